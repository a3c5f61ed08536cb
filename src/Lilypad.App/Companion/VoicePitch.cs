namespace Lilypad.App.Companion;

/// <summary>
/// How high a voice is: the median fundamental frequency of the louder half of a recording's
/// voiced frames, by autocorrelation. A child's voice sits well above most adults' (about 250 Hz
/// and up, against 100-200 Hz), which says whether to hear it through the child's frequency warp.
/// </summary>
public static class VoicePitch
{
    private const int Rate = 8000;
    private const int FrameSamples = Rate * 40 / 1000;
    private const int HopSamples = Rate * 10 / 1000;
    private const double LowestHz = 70;
    private const double HighestHz = 500;
    /// <summary>How alike a frame must be to itself one period later to count as voiced.</summary>
    private const double VoicedCorrelation = 0.5;

    /// <summary>The median pitch in hertz of 16 kHz mono speech; 0 when nothing in it is voiced.</summary>
    public static double MedianHz(short[] speech)
    {
        var x = Downsampled(speech);
        var frames = new List<(double Energy, double Hz)>();
        var minLag = (int)(Rate / HighestHz);
        var maxLag = (int)(Rate / LowestHz);
        for (var start = 0; start + FrameSamples + maxLag + 1 <= x.Length; start += HopSamples)
        {
            double energy = 0;
            for (var i = 0; i < FrameSamples; i++) energy += x[start + i] * x[start + i];
            if (energy <= 0) continue;
            var correlation = new double[maxLag + 2];
            var best = 0.0;
            for (var lag = minLag; lag <= maxLag + 1; lag++)
            {
                double cross = 0, shifted = 0;
                for (var i = 0; i < FrameSamples; i++)
                {
                    var b = x[start + i + lag];
                    cross += x[start + i] * b;
                    shifted += b * b;
                }
                correlation[lag] = shifted > 0 ? cross / Math.Sqrt(energy * shifted) : 0;
                if (lag <= maxLag) best = Math.Max(best, correlation[lag]);
            }
            if (best < VoicedCorrelation) continue;
            // The first peak nearly as high as the best: twice the period correlates as well, and is not the pitch.
            for (var lag = minLag + 1; lag <= maxLag; lag++)
                if (correlation[lag] >= 0.85 * best && correlation[lag] >= correlation[lag - 1] && correlation[lag] >= correlation[lag + 1])
                {
                    frames.Add((energy, (double)Rate / lag));
                    break;
                }
        }
        if (frames.Count == 0) return 0;
        // The louder half: quiet voiced frames are mostly reverb tails and noise.
        var loud = frames.OrderByDescending(f => f.Energy).Take(Math.Max(1, frames.Count / 2)).Select(f => f.Hz).Order().ToList();
        return loud[loud.Count / 2];
    }

    /// <summary>16 kHz to 8 kHz after a short low-pass (pairs averaged), enough for a voice's pitch.</summary>
    private static float[] Downsampled(short[] speech)
    {
        var x = new float[speech.Length / 2];
        for (var i = 0; i < x.Length; i++) x[i] = (speech[2 * i] + speech[2 * i + 1]) * 0.5f;
        return x;
    }
}
