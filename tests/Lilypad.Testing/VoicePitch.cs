namespace Lilypad.Testing;

/// <summary>A voice's pitch, measured from its sound: how high the frog's synthesised voice really is.</summary>
public static class VoicePitch
{
    /// <summary>The median, in Hz, of the autocorrelation pitch of the voiced 30 ms frames (90..450 Hz) of mono 16-bit sound.</summary>
    public static double Median(short[] samples, int rate)
    {
        var frame = rate * 3 / 100;
        int low = rate / 450, high = rate / 90;
        var pitches = new List<double>();
        for (var start = 0; start + frame + high < samples.Length; start += frame)
        {
            double energy = 0;
            for (var i = 0; i < frame; i++) energy += (double)samples[start + i] * samples[start + i];
            if (energy / frame < 300.0 * 300.0) continue; // quiet: a pause or a soft consonant
            double best = 0;
            var lag = 0;
            for (var k = low; k < high; k++)
            {
                double c = 0;
                for (var i = 0; i < frame; i++) c += (double)samples[start + i] * samples[start + i + k];
                if (c > best) { best = c; lag = k; }
            }
            if (best > 0.5 * energy) pitches.Add((double)rate / lag); // clearly periodic: voiced
        }
        pitches.Sort();
        return pitches.Count == 0 ? 0 : pitches[pitches.Count / 2];
    }
}
