using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Lilypad.Engine.Desktop.Platform;

/// <summary>
/// A thread that owns the window. The window's GL context is current only on the thread that
/// opened it, so code that may be called from changing threads (test frameworks, for one) hands
/// its window work to this thread with <see cref="Run"/>; each call waits (bounded) for its work.
/// </summary>
public sealed class WindowThread : IDisposable
{
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;

    public WindowThread(string name = "window")
    {
        _thread = new Thread(() => { foreach (var job in _work.GetConsumingEnumerable()) job(); }) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Runs <paramref name="work"/> on the window's thread; its exception is rethrown here.</summary>
    public void Run(Action work, TimeSpan? limit = null)
    {
        if (IsCurrent) { work(); return; }
        var wait = limit ?? TimeSpan.FromMinutes(3);
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? error = null;
        _work.Add(() =>
        {
            try { work(); }
            catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        if (!done.Wait(wait)) throw new TimeoutException($"window work did not finish within {wait.TotalSeconds:0} s");
        error?.Throw();
    }

    public T Run<T>(Func<T> work, TimeSpan? limit = null)
    {
        T result = default!;
        Run(() => { result = work(); }, limit);
        return result;
    }

    public void Dispose() => _work.CompleteAdding();
}
