/*
 * Tests how the frog's content file is loaded: Parse throws an error naming the line, while
 * LoadOrBuiltIn turns the same failure into one warning and returns the BuiltIn copy. The first
 * test holds the shipped file against that copy and sets minimum amounts of content. The others
 * change the shipped text and write it to a temporary directory, or point the loader at paths with
 * nothing usable to read.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Lilypad.Assistant.Tests;

public sealed class AssistantContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases that write the same file name still
    /// get a directory of their own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("frog-content-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string BuiltInText() => File.ReadAllText(AssistantContent.ShippedPath);

    [Fact]
    public void TheShippedFileIsTheBuiltInCopyAndHoldsRichContent()
    {
        var warnings = new List<string>();
        // A failed load also returns BuiltIn, so without the check for no warnings the comparison
        // below could be BuiltIn against itself.
        var shipped = AssistantContent.LoadOrBuiltIn(AssistantContent.ShippedPath, warnings.Add);
        Assert.Empty(warnings);
        var builtIn = AssistantContent.BuiltIn;
        Assert.Equal(builtIn.Jokes, shipped.Jokes);

        Assert.True(builtIn.Jokes.Count + builtIn.Riddles.Count >= 40);
        Assert.True(builtIn.Stories.Count >= 20);
        // Assert.Subset takes the superset first: the content may have more topics than these ten
        // but must not lack one.
        Assert.Subset(builtIn.Stories.Select(s => s.Topic).ToHashSet(),
            new HashSet<string> { "dragon", "dinosaur", "space", "cat", "dog", "sea", "princess", "robot", "train", "friendship" });
        // Several stories for a topic, so "another dragon story" is another one.
        Assert.True(builtIn.Stories.GroupBy(s => s.Topic).Count(g => g.Count() >= 2) >= 10);
        Assert.True(builtIn.Games.Count >= 10);
        Assert.All(builtIn.Games, g => Assert.True(g.Rounds.Count >= 3, g.Name + " has too few rounds"));
        Assert.True(builtIn.Facts.Count >= 60);
        Assert.Subset(builtIn.Feelings.Select(f => f.Name).ToHashSet(), new HashSet<string> { "angry", "tired", "happy", "excited", "proud", "shy", "jealous", "silly" });
        Assert.Subset(builtIn.Safety.Worry.Select(w => w.Name).ToHashSet(), new HashSet<string> { "bullying", "friend", "family", "pet-died", "unwell", "sad", "scared" });
    }

    /// <summary>
    /// A line of -1 means the test works it out from where the replaced text first occurs. The
    /// "Croak-a-cola!" row adds three sentences to the two already there, hence 5. The last row
    /// moves the old value under "x", so the text is still well-formed JSON.
    /// </summary>
    public static TheoryData<string, string, int, string> BrokenFiles => new()
    {
        // what is done to the shipped text, the replacement, the line it should name, a fragment of the message
        { "\"version\": 1,", "\"version\": 1,,", 2, "line 2" },
        { "\"version\": 1,", "\"version\": 1, \"colour\": \"green\",", 2, "\"colour\" is not a field" },
        { "\"version\": 1,", "\"version\": \"one\",", 2, "version: must be a number" },
        { "\"version\": 1,", "\"version\": 2,", 2, "version 2" },
        { "\"accept\": [\n        \"towel\"\n      ]", "\"accept\": []", -1, "riddles[1].accept: must hold at least one entry" },
        { "\"Why are frogs so happy? They eat whatever bugs them!\"", "\"\"", -1, "jokes[0]: must not be empty" },
        { "Croak-a-cola!\"", "Croak-a-cola! One. Two. Three.\"", -1, "jokes[2]: has 5 sentences" },
        { "\"offer\": ", "\"offer\": null, \"x\": ", -1, "offer" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsAnErrorNamingItsLineAndTheBuiltInCopyIsUsed(string find, string replace, int line, string fragment)
    {
        var text = BuiltInText();
        // Without this check, rewording the shipped text would make Replace do nothing and leave
        // the row with an unbroken file.
        Assert.Contains(find, text);
        var broken = text.Replace(find, replace, StringComparison.Ordinal);
        // Where the test does not name the line, it is the line the change sits on.
        var expectedLine = line > 0 ? line : text[..text.IndexOf(find, StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        var path = Path.Combine(_dir, AssistantContent.FileName);
        File.WriteAllText(path, broken);

        var e = Assert.Throws<AssistantContentException>(() => AssistantContent.Parse(Encoding.UTF8.GetBytes(broken), "parent.json"));
        Assert.Contains($"parent.json line {expectedLine}", e.Message);
        Assert.Contains(fragment, e.Message);

        var warnings = new List<string>();
        Assert.Same(AssistantContent.BuiltIn, AssistantContent.LoadOrBuiltIn(path, warnings.Add));
        var warning = Assert.Single(warnings);
        Assert.Contains($"line {expectedLine}", warning);
        Assert.EndsWith("The built-in content is used instead.", warning);
    }

    [Fact]
    public void AJokeAParentAddsIsTold()
    {
        // JsonNode.Parse rejects comments by default, so they are skipped here. The comment line
        // written in front of the JSON below then shows that the loader accepts them.
        var json = JsonNode.Parse(BuiltInText(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        json["jokes"] = new JsonArray("What do you call a frog who wears a crown? A prince, of course!");
        var path = Path.Combine(_dir, AssistantContent.FileName);
        File.WriteAllText(path, "// Our family's jokes\n" + json.ToJsonString());

        var brain = new FrogBrain(AssistantContent.LoadOrBuiltIn(path, w => Assert.Fail(w)));
        var reply = brain.Answer(new Conversation(), "tell me a joke", true);
        Assert.Equal("What do you call a frog who wears a crown? A prince, of course! Ribbit!", reply.Words);
    }

    [Fact]
    public async Task PathsThatAreNotRegularFilesFallBackWithoutBlocking()
    {
        // Opening a pipe to read waits for a writer, and none comes here; /dev/zero has no end. A
        // plain read would hang on either.
        var fifo = Path.Combine(_dir, "fifo.json");
        using (var mk = Process.Start("mkfifo", [fifo]))
        {
            await mk.WaitForExitAsync();
        }
        var empty = Path.Combine(_dir, "empty.json");
        File.WriteAllText(empty, "");
        foreach (var path in new[] { fifo, "/dev/zero", _dir, empty })
        {
            var warnings = new List<string>();
            // The load runs on another thread so that a hang becomes a TimeoutException after ten
            // seconds.
            var loaded = await Task.Run(() => AssistantContent.LoadOrBuiltIn(path, warnings.Add)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Same(AssistantContent.BuiltIn, loaded);
            Assert.Contains(path, Assert.Single(warnings));
        }
        // A missing file is not an error: BuiltIn comes back with no warning.
        Assert.Same(AssistantContent.BuiltIn, AssistantContent.LoadOrBuiltIn(Path.Combine(_dir, "missing.json"), w => Assert.Fail(w)));
    }
}
