using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Lilypad.Engine;

/// <summary>
/// A developer's account of where a long frame's time went: the frame marks its phases, and a frame
/// that took longer than the threshold (from its start to the next frame's start, what the eye sees)
/// is written to standard error as one line: each phase's milliseconds, the main thread's compiling
/// (methods and milliseconds) and the collector's pauses inside it, and the time between the frame's
/// end and the next start; and, from the environment, one line for each time the collector stopped
/// the threads (<see cref="ReportCollections"/>). Off unless LILYPAD_FRAME_PROFILE names a threshold
/// in milliseconds.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>The environment variable that turns the profile on: a threshold in milliseconds.</summary>
    public const string Variable = "LILYPAD_FRAME_PROFILE";

    private const int MaxMarks = 48;
    private readonly long _threshold;
    private readonly TextWriter _out;
    private readonly string[] _names = new string[MaxMarks];
    private readonly long[] _stamps = new long[MaxMarks];
    private readonly long[] _jitTicks = new long[MaxMarks];
    private readonly long[] _jitMethods = new long[MaxMarks];
    private readonly long[] _gcTicks = new long[MaxMarks];
    private readonly int[] _gcCounts = new int[MaxMarks];
    private readonly string?[] _slowest = new string[MaxMarks];
    private readonly long[] _slowestTicks = new long[MaxMarks];
    private string? _phaseSlowest;
    private long _phaseSlowestTicks;
    private int _count;
    private long _frame;
    private long _start;
    // The recent frames' numbers and starts, for placing a collection the runtime reports late.
    private const int RecentFrames = 1024;
    private readonly long[] _recentFrames = new long[RecentFrames];
    private readonly long[] _recentStarts = new long[RecentFrames];
    private long _begun;
    private CollectorEvents? _collector;

    public FrameProfile(double thresholdMs, TextWriter output)
    {
        _threshold = (long)(thresholdMs * Stopwatch.Frequency / 1000);
        _out = output;
    }

    /// <summary>The profile LILYPAD_FRAME_PROFILE asks for, or null.</summary>
    public static FrameProfile? FromEnvironment(TextWriter output)
    {
        var profile = FromSetting(Environment.GetEnvironmentVariable(Variable), output);
        profile?.ReportCollections();
        return profile;
    }

    /// <summary>
    /// Also writes a line for every collector pause, whatever the frame's length: the frame it
    /// stopped, how long, each collection's generation, kind and reason, and the bytes it promoted.
    /// </summary>
    public void ReportCollections() => _collector ??= new CollectorEvents(FrameAt, line =>
    {
        lock (_out)
        {
            _out.WriteLine(line);
            _out.Flush();
        }
    }, () => Volatile.Read(ref _frameThread));

    // The operating system's id of the thread that runs the frames, on Linux (0 elsewhere and before the first frame).
    private long _frameThread;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int gettid();

    /// <summary>The frame that had begun by a Stopwatch time stamp (-1 before the first, or when it is too long ago); any thread may ask.</summary>
    public long FrameAt(long stamp)
    {
        var begun = Volatile.Read(ref _begun);
        for (var i = begun - 1; i >= 0 && i >= begun - RecentFrames; i--)
        {
            var slot = (int)(i % RecentFrames);
            if (Volatile.Read(ref _recentStarts[slot]) <= stamp) return Volatile.Read(ref _recentFrames[slot]);
        }
        return -1;
    }

    /// <summary>The profile a threshold text asks for; null when empty, and for a value that is not a positive number (with a line saying so).</summary>
    public static FrameProfile? FromSetting(string? text, TextWriter output)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) && ms > 0 && double.IsFinite(ms))
            return new FrameProfile(ms, output);
        output.WriteLine($"{Variable}=\"{text}\" is not a threshold in milliseconds; frames are not profiled.");
        return null;
    }

    /// <summary>A frame starts: the one before it is reported when it ran over the threshold.</summary>
    public void BeginFrame(long frame)
    {
        var now = Stopwatch.GetTimestamp();
        if (_count > 0 && now - _start > _threshold) Report(now);
        _count = 0;
        _frame = frame;
        _start = now;
        if (_collector is not null && _frameThread == 0 && OperatingSystem.IsLinux()) Volatile.Write(ref _frameThread, gettid());
        var slot = (int)(_begun % RecentFrames);
        _recentFrames[slot] = frame;
        Volatile.Write(ref _recentStarts[slot], now);
        Volatile.Write(ref _begun, _begun + 1);
        Mark("start");
    }

    /// <summary>The phase named here has ended (names are literals: marking allocates nothing).</summary>
    public void Mark(string phase)
    {
        if (_count >= MaxMarks) return;
        _names[_count] = phase;
        _stamps[_count] = Stopwatch.GetTimestamp();
        _jitTicks[_count] = JitInfo.GetCompilationTime(currentThread: true).Ticks;
        _jitMethods[_count] = JitInfo.GetCompiledMethodCount(currentThread: true);
        _gcTicks[_count] = GC.GetTotalPauseDuration().Ticks;
        // Collections of each generation, a digit each (gen0 + 10 gen1 + 100 gen2): enough to tell them apart in one frame.
        _gcCounts[_count] = GC.CollectionCount(0) + 10 * GC.CollectionCount(1) + 100 * GC.CollectionCount(2);
        _slowest[_count] = _phaseSlowest;
        _slowestTicks[_count] = _phaseSlowestTicks;
        _phaseSlowest = null;
        _phaseSlowestTicks = 0;
        _count++;
    }

    /// <summary>One component's (or item's) call, begun at <paramref name="since"/>, ended: the phase's slowest is named in its report.</summary>
    public void Note(object what, long since)
    {
        var spent = Stopwatch.GetTimestamp() - since;
        if (spent <= _phaseSlowestTicks) return;
        _phaseSlowestTicks = spent;
        _phaseSlowest = what as string ?? what.GetType().Name;
    }

    // Counts fold into one another (a gen1 counts as a gen0 too); the highest generation collected is what paused.
    private static string GenerationsOf(int delta) => delta >= 100 ? "gen2" : delta >= 10 ? "gen1" : "gen0";

    private void Report(long next)
    {
        var ms = 1000.0 / Stopwatch.Frequency;
        var line = new StringBuilder(256);
        line.Append(CultureInfo.InvariantCulture, $"frame-profile: frame {_frame} {(next - _start) * ms:0.0} ms:");
        for (var i = 1; i < _count; i++)
        {
            var spent = (_stamps[i] - _stamps[i - 1]) * ms;
            var jit = TimeSpan.FromTicks(_jitTicks[i] - _jitTicks[i - 1]).TotalMilliseconds;
            var methods = _jitMethods[i] - _jitMethods[i - 1];
            var gc = TimeSpan.FromTicks(_gcTicks[i] - _gcTicks[i - 1]).TotalMilliseconds;
            if (spent < 0.5 && methods == 0) continue;
            line.Append(CultureInfo.InvariantCulture, $" {_names[i]} {spent:0.0}");
            if (methods > 0) line.Append(CultureInfo.InvariantCulture, $" (jit {methods} {jit:0.0})");
            if (gc > 0) line.Append(CultureInfo.InvariantCulture, $" (gc {gc:0.0} {GenerationsOf(_gcCounts[i] - _gcCounts[i - 1])})");
            if (_slowest[i] is { } slowest && _slowestTicks[i] * ms >= 1) line.Append(CultureInfo.InvariantCulture, $" (slowest {slowest} {_slowestTicks[i] * ms:0.0})");
        }
        line.Append(CultureInfo.InvariantCulture, $" | between {(next - _stamps[_count - 1]) * ms:0.0}");
        var jitNow = JitInfo.GetCompiledMethodCount(currentThread: true) - _jitMethods[_count - 1];
        if (jitNow > 0) line.Append(CultureInfo.InvariantCulture, $" (jit {jitNow})");
        if (_gcTicks[_count - 1] != _gcTicks[0])
        {
            var last = GC.GetGCMemoryInfo(GCKind.Any);
            line.Append(CultureInfo.InvariantCulture, $" | last collection: gen{last.Generation}{(last.Concurrent ? " background" : "")}{(last.Compacted ? " compacting" : "")}, promoted {last.PromotedBytes >> 20} MiB, heap {last.HeapSizeBytes >> 20} MiB");
        }
        lock (_out)
        {
            _out.WriteLine(line.ToString());
            _out.Flush();
        }
    }
}
