/*
 * Follows typed commands by both routes to a component. Send hands over a ready value, which must
 * arrive as the same object while the message still carries its text form; Deliver passes host
 * text, which Spot parses on arrival. Marker collects what its operations receive, so an empty
 * list shows that a payload was stopped on the way.
 */
namespace Lilypad.Engine.Tests.Core;

/// <summary>Commands with a payload type of their own: read from a host's text, or handed over as a value.</summary>
public class TypedCommandTests
{
    /// <summary>"x,y": two whole numbers.</summary>
    private sealed record Spot(int X, int Y) : IHostPayload<Spot>
    {
        /// <summary>
        /// "5,6" splits into two integers and is read, while empty text is dropped. Anything else
        /// is refused, including "1,2,3" with its three parts.
        /// </summary>
        public static PayloadReading<Spot> ReadHostText(string text) =>
            text.Split(',') is [var x, var y] && int.TryParse(x, out var a) && int.TryParse(y, out var b)
                ? PayloadReading<Spot>.Read(new Spot(a, b))
                : text == "" ? PayloadReading<Spot>.Drop() : PayloadReading<Spot>.Refuse("Bad spot!");

        public string ToHostText() => $"{X},{Y}";
    }

    private sealed class Marker : Component, ICommandReceiver
    {
        /// <summary>
        /// Static fields are initialised in textual order, so the table must stay above the
        /// commands declared on it.
        /// </summary>
        public static readonly CommandTable<Marker> Table = new();
        public static readonly Command<Spot> Mark = Table.Declare<Spot>("Mark", (m, spot) => m.Marks.Add(spot));
        public static readonly Command<int> Count = Table.DeclareInteger("Count", (m, n) => m.Marks.Add(new Spot(n, n)));
        public readonly List<Spot> Marks = [];
        public CommandTable Commands => Table;
    }

    [Fact]
    public void A_value_sent_in_the_process_arrives_as_it_is_and_its_message_carries_the_host_text()
    {
        Marker? marker = null;
        var (engine, _) = TestEngines.WithScene(s => marker = s.Create("Board").AddComponent<Marker>());
        var spot = new Spot(3, 4);
        var sent = engine.Messages.Send("Board", Marker.Mark, spot);
        var counted = engine.Messages.Send("Board", Marker.Count, 7);
        Assert.Equal("3,4", sent.Text);
        Assert.Equal((null, 7), (counted.Text, counted.Integer)); // an integer command's value travels as the integer
        engine.Step();
        // Same object, not merely equal: the value was not rebuilt from its text.
        Assert.Same(spot, marker!.Marks[0]);
        Assert.Equal(new Spot(7, 7), marker.Marks[1]);
    }

    [Theory]
    [InlineData("5,6", true, null)]
    [InlineData("5;6", false, "Bad spot!")] // refused: its line in the log, the operation does not run
    [InlineData("", false, null)]           // dropped: no line, no effect
    public void A_host_text_is_read_when_delivered_and_one_that_does_not_read_goes_no_further(string text, bool marked, string? line)
    {
        Marker? marker = null;
        var (engine, log) = TestEngines.WithScene(s => marker = s.Create("Board").AddComponent<Marker>());
        engine.Step();
        // Lines logged before the delivery are skipped, so only its own output is compared.
        var mark = log.Texts.Count;
        // The outcome is Delivered even for refused or dropped text; only the marks and the log
        // tell these cases apart.
        Assert.Equal(MessageOutcome.Delivered, engine.Messages.Deliver(new Message("Board", "Mark", text, null)));
        Assert.Equal(marked, marker!.Marks.Count == 1);
        Assert.Equal(line == null ? [] : new[] { line }, log.Texts.Skip(mark));
    }
}
