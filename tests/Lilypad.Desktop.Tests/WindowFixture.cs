using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;

namespace Lilypad.Desktop.Tests;

/// <summary>
/// The process has one window, and its GL context belongs to the thread that opened it. The
/// fixture keeps that thread: every test that draws runs its body there through <see cref="Run"/>,
/// one at a time. Without a display it starts Xvfb and a PulseAudio null sink (headless-env.sh).
/// </summary>
public sealed class WindowFixture : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;

    public WindowFixture()
    {
        var why = HeadlessDisplay.Ensure();
        if (why is not null) throw new InvalidOperationException(why);
        _thread = new Thread(() => { foreach (var job in _work.GetConsumingEnumerable()) job(); }) { IsBackground = true, Name = "window" };
        _thread.Start();
        Run(() => DesktopWindow.Open(ScreenSize.Default));
    }

    /// <summary>Runs a test's body on the window's thread; its failure is the test's failure.</summary>
    public void Run(Action body)
    {
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? error = null;
        _work.Add(() =>
        {
            try { body(); }
            catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        if (!done.Wait(Limit)) throw new TimeoutException($"the window's work did not finish within {Limit.TotalMinutes} minutes");
        error?.Throw();
    }

    /// <summary>A fresh engine attached to the window at the given size (default 540 x 1170). Call inside <see cref="Run"/>.</summary>
    public (Lilypad.Engine.Engine Engine, DesktopRuntime Runtime) NewEngine(ScreenSize? size = null, bool sound = false, IFrameClock? clock = null, ILogSink? log = null)
    {
        if (Thread.CurrentThread != _thread) throw new InvalidOperationException("window work must run inside WindowFixture.Run");
        var engine = new Lilypad.Engine.Engine(clock ?? new ManualClock());
        if (log is not null) engine.Log.AddSink(log);
        var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = size ?? ScreenSize.Default, Sound = sound });
        return (engine, runtime);
    }

    public void Dispose()
    {
        try { Run(DesktopWindow.Close); }
        finally { _work.CompleteAdding(); }
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
