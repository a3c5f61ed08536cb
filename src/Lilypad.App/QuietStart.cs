using System.Runtime;

namespace Lilypad.App;

/// <summary>
/// The first seconds after the ready line are when the workers load the recogniser and the sentence
/// model, and their allocations made the collector stop every thread, the main one too, for 20-75 ms
/// at a time on a busy machine. From just before the ready line until the first seconds have passed
/// the collector is asked to stand still (a no-collection region of <see cref="Budget"/> bytes, which
/// ends by itself if the workers allocate more); the collection it makes to begin comes before the line.
/// Only the window's frames on the real clock are watched this way.
/// </summary>
public sealed class QuietStart(Func<long> milliseconds)
{
    /// <summary>How much the process may allocate before the collector runs anyway.</summary>
    public const long Budget = 192L << 20;
    /// <summary>How long after the ready line the collector is asked to stand still.</summary>
    public const long QuietMilliseconds = 2000;
    private long _endAt = -1;

    public QuietStart() : this(() => Environment.TickCount64) { }

    /// <summary>True from <see cref="Begin"/> until <see cref="Tick"/> has ended the quiet time.</summary>
    public bool Quiet => _endAt >= 0;

    public void Begin()
    {
        try
        {
            if (GC.TryStartNoGCRegion(Budget)) _endAt = milliseconds() + QuietMilliseconds;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { }
    }

    /// <summary>Call between frames: ends the region once its time is up.</summary>
    public void Tick()
    {
        if (_endAt < 0 || milliseconds() < _endAt) return;
        _endAt = -1;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
