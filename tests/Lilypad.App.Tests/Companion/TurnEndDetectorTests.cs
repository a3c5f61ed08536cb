using Lilypad.App.Companion;

namespace Lilypad.App.Tests.Companion;

public class TurnEndDetectorTests
{
    private const int Rate = Recognizer.SampleRate;

    /// <summary>A recording from a little script: "s1.0" a second of a voice-like tone, "q0.5" of quiet, "n" for a noisy room under everything, "c" a click.</summary>
    private static short[] Recording(string script)
    {
        var noisy = script.StartsWith('n');
        var samples = new List<short>();
        var random = new Random(7);
        foreach (var part in script.TrimStart('n').Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var seconds = part[0] == 'c' ? 0.03 : double.Parse(part[1..], System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < (int)(seconds * Rate); i++)
            {
                var t = (double)samples.Count / Rate;
                var voice = part[0] is 's' or 'c' ? 6000 * Math.Sin(2 * Math.PI * 220 * t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 4 * t)) : 0;
                var noise = noisy ? random.Next(-400, 401) : 0;
                samples.Add((short)Math.Clamp(voice + noise, short.MinValue, short.MaxValue));
            }
        }
        return [.. samples];
    }

    [Theory]
    [InlineData("q0.3 s1.2 q0.3", 1.5 + TurnEndDetector.SilenceSeconds)] // ends a moment after the voice does
    [InlineData("s0.8 q0.5 s0.6 q0.3", 1.9 + TurnEndDetector.SilenceSeconds)] // a pause between words is not the end
    [InlineData("n q0.5 s1.0 q0.2", 1.5 + TurnEndDetector.SilenceSeconds)] // a steady noisy room is not a voice
    [InlineData("q2.0", TurnEndDetector.MaxSeconds)] // nothing said: the longest turn
    [InlineData("q0.5 c q1.0", TurnEndDetector.MaxSeconds)] // a click is not speech
    public void A_tapped_turn_ends_after_the_childs_last_word_and_a_moment_of_quiet(string script, double end) =>
        Assert.Equal(end, TurnEndDetector.EndOf(Recording(script)), 0.05);

    [Fact]
    public void Live_sound_is_heard_in_pieces_of_any_size()
    {
        var recording = Recording("q0.3 s1.0");
        var detector = new TurnEndDetector();
        for (var i = 0; i < recording.Length; i += 1234) Assert.False(detector.Add(recording.AsSpan(i, Math.Min(1234, recording.Length - i))));
        Assert.True(detector.HeardSpeech);
        var quiet = new short[Rate / 10];
        var pieces = 0;
        while (!detector.Add(quiet)) pieces++;
        Assert.InRange(pieces, 7, 8); // 0.8 s of quiet in tenths of a second
    }
}
