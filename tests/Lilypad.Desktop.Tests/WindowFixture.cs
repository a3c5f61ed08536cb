using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;

namespace Lilypad.Desktop.Tests;

/// <summary>
/// The process has one window, and its GL context belongs to the thread that opened it. The
/// fixture keeps that thread: every test that draws runs its body there through <see cref="Run"/>,
/// one at a time. The display comes from the caller: ./test.sh runs the tests
/// inside scripts/with-display.sh, which starts Xvfb and a null sound sink when there is none and stops them after.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    readonly WindowThread _thread = new();

    public WindowFixture()
    {
        Run(() => DesktopWindow.Open(ScreenSize.Default));
    }

    /// <summary>Runs a test's body on the window's thread; its failure is the test's failure.</summary>
    public void Run(Action body) => _thread.Run(body);

    /// <summary>A fresh engine attached to the window at the given size (default 540 x 1170). Call inside <see cref="Run"/>.</summary>
    public (Lilypad.Engine.GameEngine Engine, DesktopRuntime Runtime) NewEngine(ScreenSize? size = null, bool sound = false, IFrameClock? clock = null, ILogSink? log = null)
    {
        if (!_thread.IsCurrent) throw new InvalidOperationException("window work must run inside WindowFixture.Run");
        var engine = new Lilypad.Engine.GameEngine(clock ?? new ManualClock());
        if (log is not null) engine.Log.AddSink(log);
        var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = size ?? ScreenSize.Default, Sound = sound });
        return (engine, runtime);
    }

    /// <summary>A fresh game harness (no scene loaded) attached to the window. Call inside <see cref="Run"/>.</summary>
    public (Lilypad.Testing.GameHarness Game, DesktopRuntime Runtime) NewGame(int randomSeed = 1, ScreenSize? size = null)
    {
        if (!_thread.IsCurrent) throw new InvalidOperationException("window work must run inside WindowFixture.Run");
        var game = new Lilypad.Testing.GameHarness(scene: null, randomSeed: randomSeed);
        var runtime = DesktopRuntime.Attach(game.Engine, new DesktopOptions { Size = size ?? ScreenSize.Default, Sound = false });
        return (game, runtime);
    }

    public void Dispose()
    {
        try { Run(DesktopWindow.Close); }
        finally { _thread.Dispose(); }
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
