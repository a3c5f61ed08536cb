using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;

namespace Lilypad.Desktop.Tests;

/// <summary>
/// The process has one window; every test that draws shares it through this fixture, one test at a
/// time. Without a display the fixture starts Xvfb and a PulseAudio null sink (headless-env.sh).
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        var why = HeadlessDisplay.Ensure();
        if (why is not null) throw new InvalidOperationException(why);
        DesktopWindow.Open(ScreenSize.Default);
    }

    /// <summary>A fresh engine attached to the window at the given size (default 540 x 1170).</summary>
    public (Lilypad.Engine.Engine Engine, DesktopRuntime Runtime) NewEngine(ScreenSize? size = null, bool sound = false, IFrameClock? clock = null, ILogSink? log = null)
    {
        var engine = new Lilypad.Engine.Engine(clock ?? new ManualClock());
        if (log is not null) engine.Log.AddSink(log);
        var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = size ?? ScreenSize.Default, Sound = sound });
        return (engine, runtime);
    }

    public void Dispose() => DesktopWindow.Close();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
