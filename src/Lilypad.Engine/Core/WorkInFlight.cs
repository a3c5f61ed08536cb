using System.Diagnostics;

namespace Lilypad.Engine;

/// <summary>
/// Work on other threads whose outcome the main thread will be handed (loads, decodes, downloads,
/// video preparation). A frame clock that must not depend on wall time waits, before each frame,
/// until all of it has handed its outcome back, so the outcome lands on the same frame however fast
/// the frames are asked for. The wait is bounded: work that takes longer is named once in the log
/// and lands when it lands, without holding up later frames again.
/// </summary>
public sealed class WorkInFlight
{
    private readonly object _gate = new();
    private readonly HashSet<Ticket> _open = new();
    private readonly List<Func<bool>> _probes = new();
    private readonly List<(Task Task, string What)> _unfinishedAtQuit = new();

    /// <summary>Work still to come back (overdue work not counted).</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _open.Count;
            }
        }
    }

    /// <summary>Marks the start of a piece of work; <see cref="Ticket.End"/> it once its outcome has been posted to the main thread.</summary>
    public Ticket Begin(string what)
    {
        var ticket = new Ticket(this, what);
        lock (_gate)
        {
            _open.Add(ticket);
        }
        return ticket;
    }

    /// <summary>
    /// Work that the main thread itself sees the end of: <paramref name="busy"/> is asked on the main
    /// thread before each frame and the work counts as in flight while it answers true. It is dropped
    /// once it answers false.
    /// </summary>
    public void Await(Func<bool> busy) => _probes.Add(busy);

    /// <summary>Waits until no work is in flight or <paramref name="bound"/> has passed; main thread only.</summary>
    public void Wait(TimeSpan bound, Logger log)
    {
        if (Count == 0 && _probes.Count == 0)
        {
            return;
        }
        var watch = Stopwatch.StartNew();
        while (true)
        {
            _probes.RemoveAll(p => !SafeBusy(p));
            var left = bound - watch.Elapsed;
            lock (_gate)
            {
                if (_open.Count == 0 && _probes.Count == 0)
                {
                    return;
                }
                if (left <= TimeSpan.Zero)
                {
                    var names = _open.Select(t => t.What).Concat(_probes.Count > 0 ? ["video preparation"] : []).Distinct().ToArray();
                    // Overdue work no longer holds frames back; it lands whenever it is done.
                    _open.Clear();
                    _probes.Clear();
                    log.Warning($"Work in flight took longer than {bound.TotalSeconds:0.#} s ({string.Join(", ", names)}); the frames go on and it lands when it is done.");
                    return;
                }
                // Probes are the main thread's own; look at them again every few milliseconds.
                Monitor.Wait(_gate, _probes.Count > 0 ? TimeSpan.FromMilliseconds(2) : left);
            }
        }
    }

    /// <summary>
    /// Work whose outcome must not be lost when the app ends (a picture the child chose to keep):
    /// quitting waits for it. Main thread only.
    /// </summary>
    public void FinishBeforeQuit(Task task, string what)
    {
        _unfinishedAtQuit.RemoveAll(w => w.Task.IsCompleted);
        _unfinishedAtQuit.Add((task, what));
    }

    /// <summary>Whether work given to <see cref="FinishBeforeQuit"/> is still under way.</summary>
    public bool HasUnfinishedBeforeQuit => _unfinishedAtQuit.Exists(w => !w.Task.IsCompleted);

    /// <summary>
    /// Waits until the work given to <see cref="FinishBeforeQuit"/> is done, or until
    /// <paramref name="bound"/> has passed: then it names what it gave up on and answers false.
    /// </summary>
    public bool WaitBeforeQuit(TimeSpan bound, TimeSpan limit, Logger log)
    {
        var open = _unfinishedAtQuit.Where(w => !w.Task.IsCompleted).ToArray();
        _unfinishedAtQuit.Clear();
        if (open.Length == 0) return true;
        try
        {
            if (Task.WaitAll(open.Select(w => w.Task).ToArray(), bound < TimeSpan.Zero ? TimeSpan.Zero : bound)) return true;
        }
        catch (AggregateException)
        {
            return true; // a piece that failed has said so itself; it is over
        }
        var names = open.Where(w => !w.Task.IsCompleted).Select(w => w.What);
        log.Warning($"Quitting without waiting longer than {limit.TotalSeconds:0.#} s for {string.Join(", ", names)}: it is lost.");
        return false;
    }

    private static bool SafeBusy(Func<bool> probe)
    {
        try
        {
            return probe();
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void End(Ticket ticket)
    {
        lock (_gate)
        {
            if (_open.Remove(ticket) && _open.Count == 0)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>One piece of work in flight.</summary>
    public sealed class Ticket
    {
        private readonly WorkInFlight _owner;
        private int _ended;

        internal Ticket(WorkInFlight owner, string what)
        {
            _owner = owner;
            What = what;
        }

        public string What { get; }

        /// <summary>The work's outcome has been handed to the main thread; ending twice does nothing.</summary>
        public void End()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0)
            {
                _owner.End(this);
            }
        }
    }
}
