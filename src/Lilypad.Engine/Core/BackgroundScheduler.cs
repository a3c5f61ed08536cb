using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Lilypad.Engine;

/// <summary>
/// Threads for work nobody is waiting for yet (painting the backdrops of modes not shown): on Linux
/// they run at nice 10, so on a busy machine they take what the frames leave over instead of an
/// equal share. The frames' own threads (the main thread and the software renderer's) stand at the
/// process's priority; .NET's thread priorities do not reach the system scheduler there.
/// </summary>
public sealed class BackgroundScheduler : TaskScheduler
{
    /// <summary>How far below the calling thread's nice value the workers run (at most 19).</summary>
    private const int Nice = 10;
    private readonly BlockingCollection<Task> _tasks = new();
    private readonly int _threads;
    [ThreadStatic] private static bool t_worker;

    /// <summary>A quarter of the processors (at least one).</summary>
    public static BackgroundScheduler Shared { get; } = new(Math.Max(1, Environment.ProcessorCount / 4));

    private BackgroundScheduler(int threads)
    {
        _threads = threads;
        for (var i = 0; i < threads; i++)
        {
            new Thread(Work) { IsBackground = true, Name = "background worker" }.Start();
        }
    }

    public override int MaximumConcurrencyLevel => _threads;

    /// <summary>
    /// Puts the calling thread below the frames' threads in the system's scheduler (where it can;
    /// otherwise nothing); work of this scheduler it waits for may then run on it.
    /// </summary>
    public static void LowerCurrentThread()
    {
        t_worker = true;
        if (!OperatingSystem.IsLinux()) return;
        // On Linux the nice value is the thread's own, and "who" 0 is the calling thread; the value
        // is absolute, so it is counted from the thread's own (a program started under nice stays below it).
        try { _ = SetPriority(0, 0, Math.Min(19, GetPriority(0, 0) + Nice)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private void Work()
    {
        LowerCurrentThread();
        foreach (var task in _tasks.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task) => _tasks.Add(task);

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => t_worker && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _tasks.ToArray();

    [DllImport("libc", EntryPoint = "getpriority")]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int prio);
}
