/*
 * Checks how LipSyncTiming turns a timing text into phonemes, start times and mouth shapes.
 * ExtractPhonemes and ExtractTimings are called directly where their own results or errors matter.
 * The nested TimingHolder goes through SetTimingData instead, which fills three lists by reference
 * and also sets the last time to zero, so the two routes can end in different last times for the
 * same text. GetMouthShape and the MouthShape enum are pinned value by value.
 */
using Lilypad.Game.Frog;
namespace Lilypad.Game.Tests.Frog;

public sealed class LipSyncTimingTests
{
    /// <summary>
    /// The first and last times are not zero here, so the zeros expected from SetTimingData cannot
    /// have come from the text.
    /// </summary>
    private const string ThreeEntries = "header\nP,AI,0.1\nP,rest,0.4\nP,E,0.9";

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void ParsesEntriesWithEitherLineEnd(string eol)
    {
        var text = ThreeEntries.Replace("\n", eol);
        var lipSync = new TimingHolder(text);
        Assert.Equal(["AI", "rest", "E"], lipSync.Phonemes);
        // 0.1 is never read and 0.9 is overwritten, which leaves 0.4 as the one time taken from
        // the text.
        Assert.Equal([0f, 0.4f, 0f], lipSync.Timings);
        Assert.Equal([MouthShape.D, MouthShape.X, MouthShape.B], lipSync.Shapes);
    }

    [Fact]
    public void HeaderIsSkippedEvenWhenItLooksLikeAnEntry()
    {
        // The first line is dropped by position, not by content: AI is lost although its line is a
        // well-formed entry.
        Assert.Equal(["MBP"], LipSyncTiming.ExtractPhonemes("P,AI,0.1\nP,MBP,0.3"));
    }

    [Theory]
    // Only exactly "P" starts an entry; other kinds of line between entries do not shift the indices.
    [InlineData("h\np,AI,0.1\nP,O,0.2\n P,U,0.3\nW,hello,0.4\n\nP,L,0.5\n", new[] { "O", "L" }, new[] { 0f, 0.5f })]
    [InlineData("h\nP,  MBP  ,0.2\nP,FV, 0.75 ,extra,fields", new[] { "MBP", "FV" }, new[] { 0f, 0.75f })]
    // The first entry's time is never read, so it may be missing or not a number.
    [InlineData("h\nP,AI\nP,O,1.5", new[] { "AI", "O" }, new[] { 0f, 1.5f })]
    [InlineData("h\nP,AI,soon\nP,O,1.5", new[] { "AI", "O" }, new[] { 0f, 1.5f })]
    [InlineData("h\nP,WQ,7", new[] { "WQ" }, new[] { 0f })]
    // Times are kept in file order, not sorted.
    [InlineData("h\nP,A,0\nP,B,0.9\nP,C,0.3\nP,D,0.1", new[] { "A", "B", "C", "D" }, new[] { 0f, 0.9f, 0.3f, 0.1f })]
    public void ExtractsPhonemesAndTimes(string text, string[] phonemes, float[] times)
    {
        Assert.Equal(phonemes, LipSyncTiming.ExtractPhonemes(text));
        // ExtractTimings does not zero the last time. In the first case O gets 0 instead of its
        // 0.2, while L keeps 0.5.
        Assert.Equal(times, LipSyncTiming.ExtractTimings(text));
    }

    [Fact]
    public void LastTimeIsForcedToZeroAndASingleEntrySitsAtZero()
    {
        // 0.8 becomes 0 because it is last. In the single-entry text below, the first entry is
        // also the last, so 2.5 is lost too.
        Assert.Equal([0f, 0.3f, 0f], new TimingHolder("h\nP,A,0\nP,B,0.3\nP,C,0.8").Timings);
        Assert.Equal([0f], new TimingHolder("h\nP,MBP,2.5").Timings);
    }

    [Fact]
    public void AnEntryWithoutAPhonemeNameFailsPhonemeExtraction()
    {
        var ex = Assert.Throws<FormatException>(() => LipSyncTiming.ExtractPhonemes("h\nP,AI,0\nP"));
        Assert.Contains("line 2", ex.Message);
    }

    [Theory]
    [InlineData("h\nP,AI,0\nP,O", "no start time")]
    [InlineData("h\nP,AI,0\nP,O,half", "not a number: 'half'")]
    [InlineData("h\nP,AI,0\nP,O,", "not a number: ''")]
    public void ALaterEntryWithoutAUsableTimeFailsTimeExtraction(string text, string messagePart)
    {
        // The same text passes phoneme extraction, so the failure below comes from the second
        // entry's time alone.
        Assert.Equal(2, LipSyncTiming.ExtractPhonemes(text).Count);
        var ex = Assert.Throws<FormatException>(() => LipSyncTiming.ExtractTimings(text));
        Assert.Contains(messagePart, ex.Message);
        Assert.Contains("line 2", ex.Message);
    }

    [Fact]
    public void ADecimalCommaSplitsTheTimeIntoTwoFields()
    {
        // Timing texts use a point; "0,5" reads as the time 0 followed by an ignored field.
        Assert.Equal([0f, 0f], LipSyncTiming.ExtractTimings("h\nP,AI,0\nP,O,0,5"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("only a header")]
    [InlineData("header\n\nW,x,1")]
    public void TextWithoutEntriesFailsAfterTheListsAreEmptied(string text)
    {
        // The holder starts with three entries, so finding empty lists afterwards proves that the
        // failing call cleared them first.
        var holder = new TimingHolder(ThreeEntries);
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => holder.Set(text));
        Assert.Empty(holder.Phonemes);
        Assert.Empty(holder.Timings);
        Assert.Empty(holder.Shapes);
    }

    [Fact]
    public void MissingTextFailsAtOnce()
    {
        Assert.Throws<ArgumentNullException>(() => new TimingHolder(null!));
    }

    [Theory]
    [InlineData("MBP", MouthShape.A)]
    [InlineData("E", MouthShape.B)]
    [InlineData("WQ", MouthShape.C)]
    [InlineData("AI", MouthShape.D)]
    [InlineData("U", MouthShape.E)]
    [InlineData("O", MouthShape.F)]
    [InlineData("FV", MouthShape.G)]
    [InlineData("L", MouthShape.H)]
    [InlineData("rest", MouthShape.X)]
    [InlineData("etc", MouthShape.Idle)]
    [InlineData("mbp", MouthShape.Idle)]
    [InlineData("Rest", MouthShape.Idle)]
    [InlineData("", MouthShape.Idle)]
    [InlineData(null, MouthShape.Idle)]
    public void MapsPhonemesToShapes(string? phoneme, MouthShape shape)
    {
        Assert.Equal(shape, LipSyncTiming.GetMouthShape(phoneme));
    }

    [Fact]
    public void ShapeNamesAndValuesAreTheTriggerContract()
    {
        // Enum.GetNames orders by value, so this and the 0 to 9 check below together fix Idle as
        // 0, A as 1 and so on up to X as 9. Inserting or reordering a member fails here.
        Assert.Equal(["Idle", "A", "B", "C", "D", "E", "F", "G", "H", "X"], Enum.GetNames<MouthShape>());
        Assert.Equal(Enumerable.Range(0, 10), Enum.GetValues<MouthShape>().Select(s => (int)s));
    }

    /// <summary>Three lists filled the way the lip-sync player fills its own.</summary>
    private sealed class TimingHolder
    {
        /// <summary>
        /// The three list fields cannot be readonly, because Set passes them by ref. The properties
        /// read the fields anew, so they show the state even after a call that threw.
        /// </summary>
        private List<string> _phonemes = [];
        private List<float> _timings = [];
        private List<MouthShape> _shapes = [];

        public TimingHolder(string text) => Set(text);
        public List<string> Phonemes => _phonemes;
        public List<float> Timings => _timings;
        public List<MouthShape> Shapes => _shapes;

        public void Set(string text) => LipSyncTiming.SetTimingData(text, ref _phonemes, ref _timings, ref _shapes);
    }
}
