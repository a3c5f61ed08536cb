/*
 * Keeps the protocol tables in the Markdown docs equal to the HostProtocol catalog. Rows cuts the
 * section out of the one document that has it, Cells splits a row and Names pulls the backticked
 * names from a cell. Both tests share these helpers and tell the tables apart by width: two cells
 * for a command, three for a callback.
 */
using System.Text.RegularExpressions;
using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.App.Tests.Channel;

/// <summary>The documented command and callback tables against the catalog they describe.</summary>
public partial class ProtocolDocsTests
{
    private const string Heading = "### Commands and callbacks";

    private static string RepoFolder => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(ProtocolDocsTests).Assembly.Location)!, "..", "..", "..", "..", ".."));

    /// <summary>The table rows of the section, wherever the host protocol is documented (the README or docs/).</summary>
    private static string[] Rows()
    {
        var files = Directory.GetFiles(Path.Combine(RepoFolder, "docs"), "*.md").Prepend(Path.Combine(RepoFolder, "README.md"));
        // Single throws when no document has the heading, and also when two do, so the section
        // cannot be duplicated.
        var text = files.Select(File.ReadAllText).Single(t => t.Contains(Heading, StringComparison.Ordinal));
        var section = text[(text.IndexOf(Heading, StringComparison.Ordinal) + Heading.Length)..];
        // Any following line that begins with '#' ends the section, deeper headings included;
        // without one it runs to the end of the text.
        var end = section.IndexOf("\n#", StringComparison.Ordinal);
        if (end >= 0) section = section[..end];
        // Header and separator rows do not open with a backtick, so only rows that list names
        // remain.
        return section.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>
    /// The row "| `PauseGame` | none |" becomes "`PauseGame`" and "none". Cells are split at a pipe
    /// with a space on both sides, so a row typed without those spaces gets the wrong width and
    /// drops out of its table.
    /// </summary>
    private static string[] Cells(string row) => row.Trim().Trim('|').Split(" | ").Select(c => c.Trim()).ToArray();

    /// <summary>The names a cell lists in backticks (a quoted object name such as `"ChatBot"` is not one).</summary>
    private static IEnumerable<string> Names(string cell) => NamePattern().Matches(cell).Select(m => m.Groups[1].Value);

    [GeneratedRegex("`([A-Za-z]+)`")]
    private static partial Regex NamePattern();

    [Fact]
    public void The_documented_commands_are_the_catalogs_with_their_payload_kinds()
    {
        var rows = Rows().Where(r => Cells(r).Length == 2).ToArray();
        var documented = rows.SelectMany(r => Names(Cells(r)[0])).ToList();
        Assert.Equal(documented.Count, documented.Distinct().Count());
        // Compares in both directions: a command missing from the docs fails, and so does a
        // documented one the catalog lacks. That is why Find below can be taken as non-null.
        Assert.Equal(HostProtocol.Bridge.All.Select(c => c.Name).Order(), documented.Order());
        foreach (var row in rows)
        {
            var payload = Cells(row)[1];
            foreach (var name in Names(Cells(row)[0]))
            {
                // Only the start of the cell is checked, so an explanation may follow. The
                // remaining payload kinds are free in wording as long as they do not claim to be
                // none or int.
                var expected = HostProtocol.Bridge.Find(name)!.Payload switch
                {
                    PayloadKind.None => payload.StartsWith("none", StringComparison.Ordinal),
                    PayloadKind.Integer => payload.StartsWith("`\"int\"`", StringComparison.Ordinal),
                    _ => !payload.StartsWith("none", StringComparison.Ordinal) && !payload.StartsWith("`\"int\"`", StringComparison.Ordinal),
                };
                Assert.True(expected, $"{name}: documented payload \"{payload}\"");
            }
        }
        // Commands that go to the other object must say so somewhere in their own row.
        Assert.All(HostProtocol.ChatBot.All, c => Assert.Contains(rows, r => Names(Cells(r)[0]).Contains(c.Name) && r.Contains("\"ChatBot\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_documented_callbacks_are_the_catalogs_with_their_argument_and_failure()
    {
        var rows = Rows().Where(r => Cells(r).Length == 3).ToArray();
        var documented = rows.SelectMany(r => Names(Cells(r)[0])).ToList();
        // No separate check for duplicates is needed, as a name listed twice makes the sorted
        // lists differ.
        Assert.Equal(HostProtocol.Callbacks.Select(c => c.Name).Order(), documented.Order());
        foreach (var row in rows)
        {
            var cells = Cells(row);
            foreach (var callback in Names(cells[0]).Select(n => HostProtocol.Callbacks.Find(n)!))
            {
                var argument = callback.Argument switch { HostArgument.None => "none", HostArgument.Boolean => "a boolean", _ => "a text" };
                var failure = callback.Failure == CallbackFailure.FailurePassedOn ? "passed on" : "swallowed";
                // The failure cell may go on after a colon; "swallowed: logged" would count as
                // "swallowed". The name stands on both sides only so that a mismatch shows which
                // callback it belongs to.
                Assert.Equal((callback.Name, argument, failure), (callback.Name, cells[1], cells[2].Split(':')[0]));
            }
        }
    }
}
