using Lilypad.App.Channel;

namespace Lilypad.App.Tests.Channel;

public class BoundedLineReaderTests
{
    [Theory]
    [InlineData("a\nbb\n", 4, "a|bb")]
    [InlineData("a\r\nbb\r\n", 2, "a|bb")]            // a CR before the newline is not part of the line or its length
    [InlineData("last without newline", 40, "last without newline")]
    [InlineData("\n\nx", 4, "||x")]
    [InlineData("abcde\nok\n", 4, "<too long>|ok")]
    [InlineData("abcd\nabcd\r\nabcd\rx\n", 4, "abcd|abcd|<too long>")]
    [InlineData("", 4, "")]
    public void LinesAreSplitAndThoseOverTheLimitAreFlagged(string text, int max, string expected)
    {
        // A tiny buffer refill size puts line ends on every possible boundary.
        var reader = new StringReader(text);
        var lines = new BoundedLineReader((memory, _) => new ValueTask<int>(reader.Read(memory.Span[..Math.Min(3, memory.Length)])), max);
        var seen = new List<string>();
        while (lines.ReadLine() is ({ } line, var tooLong)) seen.Add(tooLong ? "<too long>" : line);
        Assert.Equal(expected, string.Join("|", seen));
    }
}
