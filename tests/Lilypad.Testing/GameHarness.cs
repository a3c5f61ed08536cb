using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Scenes;

namespace Lilypad.Testing;

/// <summary>
/// A headless game for one test: an engine on the manual clock (1/60 s a frame), a recording host
/// activity published as the current activity, a captured log and every scene registered. Host
/// commands go through the engine's message channel, to "AndroidNativeBridge" unless told otherwise.
/// It is the one harness of the game's tests: the rigs of each area (the frog stage, the chat pieces,
/// the camera scene …) build their scene on it.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>
    /// Creates the game; with a scene name it loads that scene and runs <paramref name="startFrames"/>
    /// frames. <paramref name="settings"/> are the game's settings (default: those of the process).
    /// </summary>
    public GameHarness(string? scene = SceneCatalog.StartScene, int startFrames = 1, int randomSeed = 1, GameSettings? settings = null, double frameSeconds = 1.0 / 60.0)
    {
        Engine = new GameEngine(new ManualClock(frameSeconds), randomSeed);
        if (settings != null) Engine.Services.Set(settings);
        // Screenshots of a test land in a folder of its own, never in the user's pictures.
        PicturesFolder = Path.Combine(Path.GetTempPath(), "lilypad-pictures-" + Guid.NewGuid().ToString("N"));
        Engine.Files.CameraFolder = PicturesFolder;
        // Noon, so the sun and the colours it gives the island are the same whenever a test runs.
        Engine.LocalTime.Fix(Noon);
        Host = new RecordingHostActivity(() => (Engine.Time.FrameCount, Engine.Time.TimeExact));
        Engine.Host.ActivityProvider = () => HostAvailable ? Host : null;
        Log = new LogCapture();
        Engine.Log.AddSink(Log);
        SceneCatalog.RegisterAll(Engine);
        if (scene != null)
        {
            Load(scene);
            Step(startFrames);
        }
    }

    public static readonly DateTime Noon = new(2026, 6, 1, 12, 30, 0);

    /// <summary>A game running one scene built by the test, loaded and stepped once.</summary>
    public static GameHarness WithScene(Action<Scene> build, string sceneName = "TestScene", double frameSeconds = 1.0 / 60.0, int randomSeed = 1, GameSettings? settings = null)
    {
        var game = new GameHarness(scene: null, randomSeed: randomSeed, settings: settings, frameSeconds: frameSeconds);
        game.Engine.Scenes.Register(sceneName, build);
        game.Load(sceneName);
        game.Step();
        return game;
    }

    public GameEngine Engine { get; }
    /// <summary>The test's pictures folder (created only when something is saved; removed on dispose).</summary>
    public string PicturesFolder { get; }
    public RecordingHostActivity Host { get; }
    public LogCapture Log { get; }
    /// <summary>False makes the engine publish no current activity, as before the host has attached.</summary>
    public bool HostAvailable { get; set; } = true;
    public MemoryDeviceSettings Settings => (MemoryDeviceSettings)Engine.Host.Settings;

    /// <summary>Replaces the current scene at once (no frame is run).</summary>
    public void Load(string scene)
    {
        if (!Engine.Scenes.LoadNow(scene)) throw new InvalidOperationException($"Scene '{scene}' is not registered.");
    }

    public void Step(int frames = 1)
    {
        Engine.StepFrames(frames);
    }

    public void StepSeconds(double seconds)
    {
        Engine.StepSeconds(seconds);
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        return Engine.StepUntil(condition, maxFrames);
    }

    /// <summary>Runs frames until the host method has been called (counting from now), at most <paramref name="maxFrames"/>.</summary>
    public bool StepUntilCalled(string hostMethod, int maxFrames = 600)
    {
        var before = Host.Count(hostMethod);
        return StepUntil(() => Host.Count(hostMethod) > before, maxFrames);
    }

    /// <summary>
    /// Steps until the condition holds, failing after <paramref name="seconds"/> of real time. For
    /// outcomes that come from other threads (file loads, sockets), so frames are paced a little.
    /// </summary>
    public void WaitUntil(Func<bool> condition, double seconds = 10, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline) throw new TimeoutException($"{what} did not come about in time");
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames, failing if the condition holds after any of them.</summary>
    public void StepWhileNot(Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step();
            if (condition()) throw new InvalidOperationException($"the condition held after frame {i + 1} of {frames}");
        }
    }

    /// <summary>Delivers a host command now, between frames, and returns what became of it.</summary>
    public MessageOutcome Send(string operation, string? payload = null, string objectName = "AndroidNativeBridge")
    {
        return Engine.Messages.Deliver(new Message(objectName, operation, payload, null));
    }

    /// <summary>Delivers an integer host command now.</summary>
    public MessageOutcome Send(string operation, int value, string objectName = "AndroidNativeBridge")
    {
        return Engine.Messages.Deliver(new Message(objectName, operation, null, value));
    }

    /// <summary>Queues a host command for the start of the next frame, as the platform delivers them.</summary>
    public Message Post(string operation, string? payload = null, string objectName = "AndroidNativeBridge")
        => Engine.Messages.Send(objectName, operation, payload);

    public SceneObject? Find(string nameOrPath) => Engine.Find(nameOrPath);

    /// <summary>A live object by name, active or not.</summary>
    public SceneObject? FindAny(string name) => Engine.AllObjects().FirstOrDefault(o => o.Name == name);

    public T? Get<T>(string objectName) where T : class => FindAny(objectName)?.GetComponent<T>();

    public AndroidNativeBridge? Bridge => Get<AndroidNativeBridge>("AndroidNativeBridge");

    public string ActiveScene => Engine.Scenes.ActiveSceneName;

    /// <summary>The log lines written since the mark (see <see cref="LogMark"/>).</summary>
    public IReadOnlyList<string> LogSince(int mark) => Log.Texts.Skip(mark).ToArray();
    public int LogMark => Log.Texts.Count;

    public IReadOnlyList<string> HostMethods => Host.Methods;

    public void Dispose()
    {
        Engine.Quit();
        try { if (Directory.Exists(PicturesFolder)) Directory.Delete(PicturesFolder, recursive: true); }
        catch (IOException) { }
    }
}
