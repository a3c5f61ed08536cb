namespace Lilypad.App.Companion;

/// <summary>
/// Tells when a child who tapped the talk key has finished speaking: after some speech, a stretch of
/// <see cref="SilenceSeconds"/> without any. Speech is a 20 ms frame clearly louder than the
/// background, whose level is followed as the quietest frames go by (rising slowly, so a fan or a
/// room's hum is not taken for a voice for long).
/// </summary>
public sealed class TurnEndDetector
{
    public const double SilenceSeconds = 0.8;
    /// <summary>A tapped turn ends here even if the child never stops (or never starts).</summary>
    public const double MaxSeconds = 15;
    private const int FrameSamples = Recognizer.SampleRate / 50;
    private const double FrameSeconds = 1.0 / 50;
    /// <summary>How far above the background a frame is speech.</summary>
    private const double SpeechAboveBackgroundDb = 10;
    /// <summary>Quieter than this is never speech (16-bit samples: an RMS of about 30).</summary>
    private const double QuietestSpeechDb = 30;
    /// <summary>Speech this long (in all) before a silence can end the turn: a click or a cough is not a turn.</summary>
    private const double ShortestSpeechSeconds = 0.12;
    private const double BackgroundRisePerFrame = 0.02;

    private readonly short[] _frame = new short[FrameSamples];
    private int _filled;
    private double _background = double.PositiveInfinity;
    private int _speechFrames;
    private int _frames;
    private int _lastSpeechFrame = -1;

    /// <summary>Seconds of sound heard so far.</summary>
    public double Seconds => _frames * FrameSeconds;
    public bool HeardSpeech => _speechFrames * FrameSeconds >= ShortestSpeechSeconds;
    /// <summary>The child spoke and then fell silent long enough, or the turn reached its longest.</summary>
    public bool Ended { get; private set; }
    /// <summary>Where the turn ended, in seconds from its start (meaningful once <see cref="Ended"/>).</summary>
    public double EndSeconds { get; private set; }

    /// <summary>Hears the next stretch of 16 kHz mono sound; returns <see cref="Ended"/>.</summary>
    public bool Add(ReadOnlySpan<short> samples)
    {
        foreach (var sample in samples)
        {
            if (Ended) break;
            _frame[_filled++] = sample;
            if (_filled == FrameSamples) Frame();
        }
        return Ended;
    }

    private void Frame()
    {
        _filled = 0;
        double sum = 0;
        foreach (var s in _frame) sum += (double)s * s;
        var db = 10 * Math.Log10(sum / FrameSamples + 1);
        _background = Math.Min(double.IsPositiveInfinity(_background) ? db : _background + BackgroundRisePerFrame, db);
        if (db >= QuietestSpeechDb && db >= _background + SpeechAboveBackgroundDb)
        {
            _speechFrames++;
            _lastSpeechFrame = _frames;
        }
        _frames++;
        if ((HeardSpeech && (_frames - 1 - _lastSpeechFrame) * FrameSeconds >= SilenceSeconds) || Seconds >= MaxSeconds)
        {
            Ended = true;
            EndSeconds = Seconds;
        }
    }

    /// <summary>Whether a recording holds any speech at all: more than a moment of sound clearly above silence.</summary>
    public static bool HasSpeech(short[] recording)
    {
        var detector = new TurnEndDetector();
        // From silence: a recording that is all voice has no quiet frame to learn the background from.
        _ = detector.Add(new short[FrameSamples]);
        _ = detector.Add(recording);
        return detector.HeardSpeech;
    }

    /// <summary>
    /// Where a tapped turn over this recording would end, in seconds from its start: the recording
    /// as if heard live, followed by silence.
    /// </summary>
    public static double EndOf(short[] recording)
    {
        var detector = new TurnEndDetector();
        if (detector.Add(recording)) return detector.EndSeconds;
        var silence = new short[FrameSamples];
        while (!detector.Add(silence)) { }
        return detector.EndSeconds;
    }
}
