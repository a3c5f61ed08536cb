using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Lilypad.Engine;

/// <summary>
/// The runtime's own account of each collector pause, for the long-frame profile: every time the
/// collector stopped the threads, one line with the frame it stopped, how long, which collections ran
/// in it (generation, kind, why) and how much they kept; and each method the frames' thread had to
/// compile, by name (what ahead-of-time compiling left for the frames). The runtime hands its events over on a thread
/// of its own some time after they happen, so the frame is found from the event's time stamp among
/// the frames' recent starts rather than from the frame running when the line is written.
/// </summary>
internal sealed class CollectorEvents : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1, JitKeyword = (EventKeywords)0x10;
    private const int GcStart = 1, GcEnd = 2, RestartEnd = 3, HeapStats = 4, SuspendBegin = 9, JittingStarted = 145;

    // The runtime's numbering of why a collection ran.
    private static readonly string[] Reasons =
    [
        "small allocation", "induced", "low memory", "empty", "large allocation", "small heap out of space",
        "large heap out of space", "induced, not forced", "stress", "low memory, blocking", "induced compacting",
        "host's low memory", "provisional full", "host's low memory, blocking", "background tuning, small heap",
        "background tuning, large heap", "background stepping", "induced aggressive",
    ];

    private static readonly string[] Kinds = ["blocking", "background", "foreground"];

    private readonly Func<long, long> _frameAt;
    private readonly Action<string> _write;
    private readonly Func<long> _mainThread;
    private readonly long _anchorStamp = Stopwatch.GetTimestamp();
    private readonly DateTime _anchorTime = DateTime.UtcNow;
    private readonly List<string> _collections = [];
    private DateTime? _suspended;
    private long _promoted = -1;
    private bool _enabled;

    /// <param name="frameAt">The frame that was running at a Stopwatch time stamp.</param>
    /// <param name="write">Where each pause's line goes (called on the runtime's event thread).</param>
    /// <param name="mainThread">The operating system's id of the thread that runs the frames (0 while not known): the methods it compiles are named too.</param>
    public CollectorEvents(Func<long, long> frameAt, Action<string> write, Func<long> mainThread)
    {
        _frameAt = frameAt;
        _write = write;
        _mainThread = mainThread;
        // Sources that existed before this listener are offered from the base constructor, before
        // the fields above were set; they are enabled again here, where the listener is whole.
        foreach (var source in EventSource.GetSources()) OnEventSourceCreated(source);
        _enabled = true;
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource && _write is not null) EnableEvents(eventSource, EventLevel.Verbose, GcKeyword | JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_enabled) return;
        switch (e.EventId)
        {
            case JittingStarted when e.OSThreadId == _mainThread() && _mainThread() != 0:
                var frameOf = _frameAt(_anchorStamp + (long)((e.TimeStamp - _anchorTime).TotalSeconds * Stopwatch.Frequency));
                _write($"frame-profile: frame {frameOf} compiled {Text(e, "MethodNamespace")}.{Text(e, "MethodName")}");
                break;
            case SuspendBegin:
                _suspended = e.TimeStamp;
                _collections.Clear();
                break;
            case GcStart:
                var reason = Number(e, "Reason");
                var kind = Number(e, "Type");
                _collections.Add(string.Create(CultureInfo.InvariantCulture,
                    $"#{Number(e, "Count")} gen{Number(e, "Depth")} {(kind < Kinds.Length ? Kinds[kind] : "kind " + kind)} ({(reason < Reasons.Length ? Reasons[reason] : "reason " + reason)})"));
                break;
            case HeapStats:
                _promoted = Number(e, "TotalPromotedSize0") + Number(e, "TotalPromotedSize1") + Number(e, "TotalPromotedSize2")
                    + Number(e, "TotalPromotedSize3") + Number(e, "TotalPromotedSize4");
                break;
            case GcEnd:
                break;
            case RestartEnd when _suspended is { } from:
                var pause = (e.TimeStamp - from).TotalMilliseconds;
                var frame = _frameAt(_anchorStamp + (long)((from - _anchorTime).TotalSeconds * Stopwatch.Frequency));
                var what = _collections.Count > 0 ? string.Join(", ", _collections) : "the end of a background collection";
                var kept = _promoted >= 0 ? string.Create(CultureInfo.InvariantCulture, $", promoted {_promoted / (1024.0 * 1024):0.0} MiB") : "";
                _write(string.Create(CultureInfo.InvariantCulture, $"frame-profile: collector paused frame {frame} {pause:0.0} ms: {what}{kept}"));
                _suspended = null;
                _promoted = -1;
                break;
        }
    }

    private static string Text(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload?[i] as string ?? "" : "";
    }

    private static long Number(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 && e.Payload?[i] is IConvertible value ? value.ToInt64(CultureInfo.InvariantCulture) : 0;
    }
}
