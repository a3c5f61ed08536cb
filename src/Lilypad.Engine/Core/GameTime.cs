namespace Lilypad.Engine;

/// <summary>Frame timing as the game sees it. Game time is scaled by <see cref="TimeScale"/>; unscaled time is real.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the previous frame (the fixed step's length during a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game time at the start of this frame (the fixed time during a fixed step).</summary>
    public float Time => InFixedStep ? (float)FixedTimeExact : (float)TimeExact;
    public double TimeExact { get; internal set; }
    public float UnscaledTime => (float)UnscaledTimeExact;
    public double UnscaledTimeExact { get; internal set; }
    /// <summary>Real seconds since the engine started; with the manual clock it advances with the frames.</summary>
    public float RealtimeSinceStartup => (float)UnscaledTimeExact;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    private float _timeScale = 1f;
    public long FrameCount { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float FixedTime => (float)FixedTimeExact;
    public double FixedTimeExact { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Seconds the audio clock has run; the mixer's timeline (unscaled).</summary>
    public double AudioTime => UnscaledTimeExact;
    /// <summary>Scaled time not yet consumed by fixed steps.</summary>
    internal double FixedAccumulator;

    /// <summary>
    /// During a fixed step, the real seconds from that step's own time to the frame's audio clock: the
    /// frame's steps all run at its start, each standing for an earlier moment of the time the frame
    /// covers. 0 outside fixed steps.
    /// </summary>
    public double FixedStepAudioLead =>
        InFixedStep && _timeScale > 0 ? Math.Clamp(FixedAccumulator / _timeScale, 0, UnscaledDeltaTime) : 0;
    /// <summary>Longest frame the simulation accepts; longer gaps are clamped so fixed steps never spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// A single-precision duration as the seconds it was written as: 0.1f widened bit for bit is
    /// 0.1000000015, a hundred times more than the rounding of a sum of frame lengths, and would hold
    /// a wait of 0.1 s at 60 frames a second for a seventh frame.
    /// </summary>
    public static double Seconds(float seconds) =>
        float.IsFinite(seconds)
            ? double.Parse(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture)
            : seconds;

    /// <summary>Whether a clock reading has reached a deadline, allowing for the rounding of a sum of frame lengths.</summary>
    public static bool Reached(double now, double deadline) => now >= deadline - 1e-9;
}

/// <summary>Where frame lengths come from.</summary>
public interface IFrameClock
{
    /// <summary>Waits as needed and returns the real seconds this frame covers.</summary>
    double NextFrame();
}

/// <summary>Each frame lasts exactly <see cref="FrameSeconds"/>; nothing sleeps. Same inputs, same frames.</summary>
public sealed class ManualClock : IFrameClock
{
    public double FrameSeconds { get; }
    public ManualClock(double frameSeconds = 1.0 / 60.0) { FrameSeconds = frameSeconds; }
    public double NextFrame() => FrameSeconds;
}

/// <summary>Paces frames to a target rate against the wall clock and reports the real time that passed.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;
    private bool _first = true;
    public double TargetFrameSeconds { get; set; }
    public RealClock(double targetFps = 60) { TargetFrameSeconds = targetFps > 0 ? 1.0 / targetFps : 0; }

    public double NextFrame()
    {
        if (_first) { _first = false; _last = _watch.Elapsed.TotalSeconds; return TargetFrameSeconds > 0 ? TargetFrameSeconds : 1.0 / 60; }
        var now = _watch.Elapsed.TotalSeconds;
        var wait = TargetFrameSeconds - (now - _last);
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while ((now = _watch.Elapsed.TotalSeconds) - _last < TargetFrameSeconds) Thread.SpinWait(50);
        var dt = now - _last;
        _last = now;
        return dt;
    }
}

/// <summary>Local date and time, replaceable so tests and scripted runs can fix the hour.</summary>
public sealed class LocalClock
{
    public Func<DateTime> Source { get; set; } = () => DateTime.Now;
    public DateTime Now => Source();
    public void Fix(DateTime at) => Source = () => at;
}

/// <summary>The one seedable random source the game shares.</summary>
public sealed class SharedRandom
{
    private Random _random;
    public SharedRandom(int? seed = null) { _random = seed is { } s ? new Random(s) : new Random(); }
    public void Seed(int seed) => _random = new Random(seed);
    /// <summary>Integer in [min, max); max itself when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
}
