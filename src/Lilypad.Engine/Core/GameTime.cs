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

/// <summary>
/// Paces frames to a target rate against the wall clock and reports the real time that passed. The
/// wait sleeps (it never spins); a frame that is late moves the schedule on, an early one (run by a
/// caller that paces itself) starts it again from there.
/// </summary>
public sealed class RealClock : IFrameClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;
    private double _due;
    private bool _first = true;
    public double TargetFrameSeconds { get; set; }
    public RealClock(double targetFps = 60) { TargetFrameSeconds = targetFps > 0 ? 1.0 / targetFps : 0; }

    /// <summary>
    /// Set by a caller that waits for <see cref="SecondsUntilDue"/> itself (so it can wake for work
    /// meanwhile): <see cref="NextFrame"/> then never waits.
    /// </summary>
    public bool PacedByCaller { get; set; }

    /// <summary>Real seconds until the next frame is due; 0 or less when it is.</summary>
    public double SecondsUntilDue => _first || TargetFrameSeconds <= 0 ? 0 : _due - _watch.Elapsed.TotalSeconds;

    /// <summary>Sleeps until the next frame is due.</summary>
    public void SleepUntilDue()
    {
        double wait;
        while ((wait = SecondsUntilDue) > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000)));
    }

    public double NextFrame()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var target = TargetFrameSeconds;
        if (_first)
        {
            _first = false;
            _last = now;
            _due = now + target;
            return target > 0 ? target : 1.0 / 60;
        }
        if (!PacedByCaller && target > 0)
        {
            SleepUntilDue();
            now = _watch.Elapsed.TotalSeconds;
        }
        var dt = now - _last;
        _last = now;
        // On time: keep the cadence, so sleeping a little long does not slow the rate down.
        _due = now >= _due && now - _due < target ? _due + target : now + target;
        return dt;
    }
}

/// <summary>
/// Wakes a main thread that waits for its next frame when something arrives for it (a host line,
/// work handed back), so it need not wait for the frame's turn to take it.
/// </summary>
public sealed class FrameWake
{
    private readonly SemaphoreSlim _signal = new(0, 1);

    public void Signal()
    {
        try
        {
            if (_signal.CurrentCount == 0) _signal.Release();
        }
        catch (SemaphoreFullException)
        {
            // Two signals at once: one wake is enough.
        }
    }

    /// <summary>Waits for a signal or the timeout; true when signalled.</summary>
    public bool Wait(TimeSpan timeout) => timeout > TimeSpan.Zero && _signal.Wait(timeout);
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
