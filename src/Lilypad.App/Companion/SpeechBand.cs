namespace Lilypad.App.Companion;

/// <summary>
/// A band-pass for speech: second-order Butterworth high- and low-pass sections (the audio
/// cookbook's biquads), so rumble below a voice and hiss above its words do not reach the front end.
/// </summary>
public static class SpeechBand
{
    public static short[] Filter(short[] speech, int sampleRate, double lowHz, double highHz)
    {
        var x = new double[speech.Length];
        for (var i = 0; i < x.Length; i++) x[i] = speech[i];
        if (lowHz > 0) Run(x, Section(sampleRate, lowHz, highPass: true));
        if (highHz < sampleRate / 2.0) Run(x, Section(sampleRate, highHz, highPass: false));
        var result = new short[x.Length];
        for (var i = 0; i < x.Length; i++) result[i] = (short)Math.Clamp(Math.Round(x[i]), short.MinValue, short.MaxValue);
        return result;
    }

    private static (double B0, double B1, double B2, double A1, double A2) Section(int sampleRate, double hz, bool highPass)
    {
        var w = 2 * Math.PI * hz / sampleRate;
        var alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5));
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        var (b0, b1) = highPass ? ((1 + cos) / 2, -(1 + cos)) : ((1 - cos) / 2, 1 - cos);
        return (b0 / a0, b1 / a0, b0 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    private static void Run(double[] x, (double B0, double B1, double B2, double A1, double A2) f)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var y = f.B0 * x[i] + f.B1 * x1 + f.B2 * x2 - f.A1 * y1 - f.A2 * y2;
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = y;
            x[i] = y;
        }
    }
}
