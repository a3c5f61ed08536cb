using Lilypad.App.Companion;

namespace Lilypad.App.Tests.Companion;

public class SpeechBandTests
{
    [Theory]
    [InlineData(30, 0.0, 0.15)] // rumble below the voice
    [InlineData(300, 0.9, 1.05)] // a voice's pitch and formants pass
    [InlineData(2000, 0.9, 1.05)]
    [InlineData(7800, 0.0, 0.3)] // hiss above the words
    public void Tones_outside_the_band_of_speech_are_cut_and_those_inside_pass(double hz, double lowest, double highest)
    {
        const int Rate = 16000;
        var tone = Enumerable.Range(0, Rate).Select(i => (short)(10000 * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray();
        var filtered = SpeechBand.Filter(tone, Rate, 100, 6000);
        Assert.Equal(tone.Length, filtered.Length);
        // After the filters have settled: the level kept, as a share of the tone's.
        var kept = Rms(filtered[(Rate / 2)..]) / Rms(tone[(Rate / 2)..]);
        Assert.InRange(kept, lowest, highest);
    }

    private static double Rms(short[] x) => Math.Sqrt(x.Average(v => (double)v * v));
}
