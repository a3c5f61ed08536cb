using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Engine;

namespace Lilypad.Game.Tests.Frog;

/// <summary>
/// A headless engine with a manual clock, a captured log and a recording host, running one scene
/// built by the test. Frame stepping that waits on file loads is bounded by real time, since the
/// loads run on worker threads.
/// </summary>
public sealed class FrogWorld : IDisposable
{
    public FrogWorld(Action<Scene> build, string sceneName = "FrogTestScene", double frameSeconds = 1.0 / 60.0)
    {
        Harness.GameHarness.ResetClassState();
        Engine = new GameEngine(new ManualClock(frameSeconds));
        Engine.Log.AddSink(Log);
        Host = new RecordingHostActivity(() => (Engine.Time.FrameCount, Engine.Time.TimeExact));
        Engine.Host.ActivityProvider = () => Host;
        Engine.Scenes.Register(sceneName, build);
        Engine.Scenes.LoadNow(sceneName);
        Engine.Step();
    }

    public GameEngine Engine { get; }
    public LogCapture Log { get; } = new();
    public RecordingHostActivity Host { get; }

    public void Step(int frames = 1)
    {
        Engine.StepFrames(frames);
    }

    /// <summary>Steps until the condition holds; fails the test after <paramref name="seconds"/> of real time.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Engine.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"{what} did not come about in time");
    }

    /// <summary>Keeps stepping for a while and checks the condition never held (bounded by frames).</summary>
    public void StepWhileNot(Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step();
            Assert.False(condition());
        }
    }

    public void Dispose()
    {
        Engine.Quit();
        Harness.GameHarness.ResetClassState();
    }
}

/// <summary>Class-level state of the frog and audio code, reset with the rest between tests.</summary>
internal static class FrogClassState
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Harness.GameHarness.RegisterReset(Reset);

    internal static void Reset()
    {
        SoundPlayer.DefaultVolume = 1.0f;
    }
}
