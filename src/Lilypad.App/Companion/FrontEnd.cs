using System.Globalization;
using System.Runtime.InteropServices;
using Lilypad.App.Companion.Native;

namespace Lilypad.App.Companion;

/// <summary>
/// How the recogniser listens: the frequency warps it tries besides the plain one, the front end's
/// noise handling, and the rule between the grammar and the general model.
/// </summary>
public sealed record HearingTuning
{
    /// <summary>
    /// Warp factors tried besides the unwarped sound for a high voice (every frequency divided by
    /// the factor, so a child's higher formants land where the adult model expects them).
    /// </summary>
    public IReadOnlyList<double> Warps { get; init; } = [1.5, 1.7];
    /// <summary>A voice whose median pitch is at least this is heard through the warps as well; a lower one only plainly.</summary>
    public double ChildPitchHz { get; init; } = 180;
    /// <summary>A voice whose median pitch is at least this is heard through the warps alone, not plainly.</summary>
    public double WarpsOnlyFromHz { get; init; } = 200;
    /// <summary>pocketsphinx's spectral subtraction of steady noise.</summary>
    public bool RemoveNoise { get; init; } = true;
    /// <summary>The band a voice's words sit in, in hertz, kept before the front end (null: the whole recording).</summary>
    public (double Low, double High)? Band { get; init; } = (100, 6000);
    /// <summary>pocketsphinx's own voice-activity detection, which drops the frames it takes for silence.</summary>
    public bool RemoveSilence { get; init; } = true;
    /// <summary>Warp by playing the sound slower (every frequency divided by the factor) rather than through pocketsphinx's filter-bank warp.</summary>
    public bool WarpByResampling { get; init; } = true;
    /// <summary>
    /// How many frames' worth of the acoustic model's own starting mean is blended into each turn's
    /// cepstral mean (0: the turn's own mean alone; a short turn's own mean is a poor estimate).
    /// </summary>
    public double ModelMeanFrames { get; init; } = 100;
    /// <summary>Choose the warp by the grammar's fit and run the general model on that front end alone (less work).</summary>
    public bool WarpByGrammar { get; init; } = true;
    /// <summary>How much better a frame the grammar's path must score than the open model's for its phrase to be kept.</summary>
    public double GrammarLeadPerFrame { get; init; } = Recognizer.DefaultGrammarLeadPerFrame;
    /// <summary>Which models hear a turn and how their words are chosen.</summary>
    public HearingModels Models { get; init; } = HearingModels.GrammarOrChild;
    /// <summary>The children's trigram model's share of the mixture with the general model (0: no children's model).</summary>
    public double ChildModelWeight { get; init; } = 0.8;
    /// <summary>How the children's model is smoothed.</summary>
    public Smoothing ChildModelSmoothing { get; init; } = Smoothing.KneserNey;
    /// <summary>pocketsphinx's search settings ("-name value" pairs, e.g. its beams), over its defaults.</summary>
    public IReadOnlyList<string> DecoderSettings { get; init; } = ["-maxhmmpf", "2000", "-maxwpf", "10", "-fwdflat", "no"];
    /// <summary>Every model on every front end, for comparing the choices afterwards (much more work).</summary>
    public bool HearEverything { get; init; }
}

/// <summary>The models that hear a turn.</summary>
public enum HearingModels
{
    /// <summary>The grammar's phrase when it fits clearly better than the general model's words.</summary>
    GrammarOrGeneral,
    /// <summary>The grammar's phrase when it fits clearly better than the children's model's words.</summary>
    GrammarOrChild,
    /// <summary>The children's model (mixed with the general one) alone.</summary>
    Child,
}

/// <summary>
/// The cepstra pocketsphinx decodes, made here rather than inside the decoder so each turn can be
/// heard through more than one frequency warp, and each starts from a fresh front end (no noise
/// estimate or voice-activity state carried over from the turn before).
/// </summary>
internal sealed unsafe class FrontEnd : IDisposable
{
    private const int SamplesPerFrame = Recognizer.SampleRate / 100;
    /// <summary>The library builds a front end's filters through warp settings it keeps in globals: one at a time in the process.</summary>
    private static readonly object BuildGate = new();
    private IntPtr _config;

    public double Warp { get; }

    private readonly bool _resample;
    private readonly float[]? _mean;
    private readonly double _meanFrames;
    private (double Low, double High)? _band;

    private FrontEnd(IntPtr config, double warp, bool resample, float[]? mean, double meanFrames)
    {
        _mean = mean;
        _meanFrames = meanFrames;
        _config = config;
        Warp = warp;
        _resample = resample && Math.Abs(warp - 1) > 1e-6;
    }

    /// <summary>A front end with the acoustic model's own feature parameters and the given warp (1 for none).</summary>
    public static FrontEnd Create(string acousticModel, double warp, HearingTuning tuning)
    {
        var args = new List<string>(ModelFeatureParameters(acousticModel))
        {
            "-samprate", "16000", "-dither", "no",
            "-remove_noise", tuning.RemoveNoise ? "yes" : "no",
            "-remove_silence", tuning.RemoveSilence ? "yes" : "no",
        };
        if (Math.Abs(warp - 1) > 1e-6 && !tuning.WarpByResampling) args.AddRange(["-warp_type", "inverse_linear", "-warp_params", warp.ToString("0.###", CultureInfo.InvariantCulture)]);
        var config = Recognizer.Configure([.. args]);
        if (config == IntPtr.Zero) throw new RecognizerException("pocketsphinx did not accept the front end's configuration");
        return new FrontEnd(config, warp, tuning.WarpByResampling, tuning.ModelMeanFrames > 0 ? ModelMean(acousticModel) : null, tuning.ModelMeanFrames) { _band = tuning.Band };
    }

    /// <summary>The model's starting cepstral mean (its feat.params' -cmninit), or null when it names none.</summary>
    public static float[]? ModelMean(string acousticModel)
    {
        var path = Path.Combine(acousticModel, "feat.params");
        if (!File.Exists(path)) return null;
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split([' ', '\t'], 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && parts[0] == "-cmninit")
                return [.. parts[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture))];
        }
        return null;
    }

    /// <summary>The "-name value" pairs of the model's feat.params (the decoder reads them itself; a front end of our own must be told).</summary>
    private static IEnumerable<string> ModelFeatureParameters(string acousticModel)
    {
        var path = Path.Combine(acousticModel, "feat.params");
        if (!File.Exists(path)) yield break;
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split([' ', '\t'], 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Only the front end's own settings: the feature and normalisation ones belong to the decoder.
            if (parts.Length == 2 && parts[0] is "-lowerf" or "-upperf" or "-nfilt" or "-transform" or "-lifter" or "-ncep" or "-alpha" or "-wlen" or "-nfft")
            {
                yield return parts[0];
                yield return parts[1];
            }
        }
    }

    /// <summary>The cepstra of one utterance, a row per 10 ms frame (frames taken for silence dropped when so tuned).</summary>
    public Cepstra Compute(short[] speech)
    {
        ObjectDisposedException.ThrowIf(_config == IntPtr.Zero, this);
        // Played slower by the factor: a child's formants, higher by about that much, fall where an adult's are.
        if (_resample) speech = WavFile.Resample(speech, Recognizer.SampleRate, (int)Math.Round(Recognizer.SampleRate * Warp));
        if (_band is { } band) speech = SpeechBand.Filter(speech, Recognizer.SampleRate, band.Low, band.High);
        speech = Dithered(speech);
        IntPtr fe;
        lock (BuildGate) fe = PocketSphinx.FrontEndInit(_config);
        if (fe == IntPtr.Zero) throw new RecognizerException("pocketsphinx could not make its front end");
        try
        {
            _ = PocketSphinx.FrontEndStartUtterance(fe);
            var width = PocketSphinx.FrontEndOutputSize(fe);
            var capacity = speech.Length / SamplesPerFrame + 2;
            var values = new float[(capacity + 1) * width];
            var count = 0;
            fixed (float* v = values)
            fixed (short* s = speech)
            {
                var rows = new IntPtr[capacity + 1];
                for (var i = 0; i < rows.Length; i++) rows[i] = (IntPtr)(v + i * width);
                var next = s;
                var left = (nuint)speech.Length;
                fixed (IntPtr* r = rows)
                    while (left > 0 && count < capacity)
                    {
                        var room = capacity - count;
                        var before = left;
                        int first;
                        if (PocketSphinx.FrontEndProcessFrames(fe, &next, &left, r + count, &room, &first) < 0) throw new RecognizerException("pocketsphinx's front end failed");
                        count += room;
                        if (room == 0 && left == before) break;
                    }
                var last = 0;
                _ = PocketSphinx.FrontEndEndUtterance(fe, v + count * width, &last);
                count += last;
            }
            if (_mean is { } prior) Normalise(values, width, count, prior, _meanFrames);
            return new Cepstra(values, width, count);
        }
        finally
        {
            lock (BuildGate) _ = PocketSphinx.FrontEndFree(fe);
        }
    }

    /// <summary>Subtracts the turn's cepstral mean, blended with the model's by the given weight in frames.</summary>
    private static void Normalise(float[] values, int width, int count, float[] prior, double priorFrames)
    {
        var mean = new double[width];
        for (var f = 0; f < count; f++)
            for (var c = 0; c < width; c++) mean[c] += values[f * width + c];
        for (var c = 0; c < width; c++) mean[c] = (mean[c] + priorFrames * (c < prior.Length ? prior[c] : 0)) / Math.Max(1, count + priorFrames);
        for (var f = 0; f < count; f++)
            for (var c = 0; c < width; c++) values[f * width + c] -= (float)mean[c];
    }

    /// <summary>
    /// The speech with a least-significant bit of noise: stretches of digital silence (zeros) would
    /// otherwise give cepstra far from any speech and drag the utterance's mean. The same noise
    /// every time (a fixed seed), made here because the library's own dither shares one generator
    /// between threads.
    /// </summary>
    private static short[] Dithered(short[] speech)
    {
        var random = new Random(1);
        var result = new short[speech.Length];
        for (var i = 0; i < speech.Length; i++) result[i] = (short)Math.Clamp(speech[i] + random.Next(-1, 2), short.MinValue, short.MaxValue);
        return result;
    }

    public void Dispose()
    {
        if (_config == IntPtr.Zero) return;
        _ = PocketSphinx.FreeConfig(_config);
        _config = IntPtr.Zero;
    }
}

/// <summary>Cepstral frames of one utterance, <see cref="Width"/> values each.</summary>
internal sealed unsafe class Cepstra(float[] values, int width, int frames)
{
    public int Width => width;
    public int Frames => frames;

    /// <summary>Runs the action with the frames as the row pointers pocketsphinx reads.</summary>
    public T With<T>(Func<IntPtr[], T> action)
    {
        var handle = GCHandle.Alloc(values, GCHandleType.Pinned);
        try
        {
            var start = (float*)handle.AddrOfPinnedObject();
            var rows = new IntPtr[Math.Max(1, frames)];
            for (var i = 0; i < frames; i++) rows[i] = (IntPtr)(start + i * width);
            return action(rows);
        }
        finally
        {
            handle.Free();
        }
    }
}
