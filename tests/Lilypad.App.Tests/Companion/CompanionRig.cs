using System.Diagnostics;
using Lilypad.App.Companion;
using Lilypad.App.Host;
using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Testing;

namespace Lilypad.App.Tests.Companion;

/// <summary>
/// Stands in for the game's bridge: it answers exactly the commands of the bridge's host-command
/// table, and records each one the companion sends, in order, and each line it hands over.
/// </summary>
public sealed class RecordingBridge : Component, ICommandReceiver, ILineSpeaker
{
    private static readonly CommandTable<RecordingBridge> Table = Build();

    public List<(string Operation, string? Payload)> Commands { get; } = [];

    /// <summary>The lines handed over in memory, in order.</summary>
    public List<(string Timing, Lilypad.Engine.Audio.AudioClip Clip)> Lines { get; } = [];

    public void SpeakLine(string timingData, Lilypad.Engine.Audio.AudioClip clip) => Lines.Add((timingData, clip));

    CommandTable ICommandReceiver.Commands => Table;

    private static CommandTable<RecordingBridge> Build()
    {
        var table = new CommandTable<RecordingBridge>();
        foreach (var command in HostProtocol.Bridge.All)
        {
            var name = command.Name;
            _ = command.Payload switch
            {
                PayloadKind.None => table.Add(name, b => b.Commands.Add((name, null))),
                PayloadKind.Text => table.AddText(name, (b, text) => b.Commands.Add((name, text))),
                _ => table.AddInteger(name, (b, n) => b.Commands.Add((name, n.ToString(System.Globalization.CultureInfo.InvariantCulture)))),
            };
        }
        return table;
    }
}

/// <summary>
/// The companion on the game harness's headless engine, whose scene holds only a recording bridge,
/// with the real desktop host activity between them: a test plays the game's part by calling host
/// methods.
/// </summary>
public sealed class CompanionRig : IDisposable
{
    private readonly GameHarness _game;

    public CompanionRig(CompanionSettings? settings = null, string? musicPath = null)
    {
        Folder = Directory.CreateTempSubdirectory("lilypad-companion-test-").FullName;
        _game = GameHarness.WithScene(scene => Build(scene, chat: true));
        // Stand-ins for the island and the camera room (which has nobody to chat with), for a test that changes scenes.
        Engine.Scenes.Register(Game.Common.Globals.Scenes.Home, scene => Build(scene, chat: true));
        Engine.Scenes.Register(Game.Common.Globals.Scenes.AR, scene => Build(scene, chat: false));
        Host = new DesktopHostActivity(() => (Engine.Time.FrameCount, Engine.Time.TimeExact), () => { });
        Companion = new DesktopCompanion(Engine, settings ?? new CompanionSettings { VideosDir = Path.Combine(Folder, "videos") }, musicPath);
        Companion.Attach(Host);
        Engine.Step();
    }

    private static void Build(Scene scene, bool chat)
    {
        scene.Create("AndroidNativeBridge").AddComponent<RecordingBridge>();
        // Someone to talk to: the companion listens only in a scene with a chat bot.
        if (chat) scene.Create("ChatBot").AddComponent<OpenAIChat.ChatBot>()._chatClient = scene.Create("ChatClient").AddComponent<OpenAIChat.OpenAIChatClient>();
    }

    /// <summary>Loads one of the stand-in scenes; the new scene's bridge records from then on.</summary>
    public void Load(string scene)
    {
        _game.Load(scene);
        Engine.Step();
    }

    public string Folder { get; }
    public GameEngine Engine => _game.Engine;
    public DesktopHostActivity Host { get; }
    public DesktopCompanion Companion { get; }
    /// <summary>The recording bridge of the scene now loaded.</summary>
    public RecordingBridge Bridge => _game.Get<RecordingBridge>("AndroidNativeBridge")!;
    public IReadOnlyList<string> Log => _game.Log.Texts;

    public IEnumerable<(string Operation, string? Payload)> Sent(string operation) => Bridge.Commands.Where(c => c.Operation == operation);

    /// <summary>The lines the frog was given to say.</summary>
    public IReadOnlyList<(string Timing, Lilypad.Engine.Audio.AudioClip Clip)> Spoken => Bridge.Lines;

    /// <summary>The game calls a host method (the companion hears it as the host would).</summary>
    public void Call(string method, params object?[] args) => Host.Invoke(method, args);

    /// <summary>Steps frames until the condition holds; synthesis and recognition run on other threads, so this waits in real time too.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 30, bool atFrameRate = false)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the companion did not get there in time; log:\n" + string.Join("\n", Log));
            Engine.Step();
            // A frame is 1/60 s of game time; where a wait in game time runs beside work on a worker
            // (a playback end's grace beside the next line's synthesis), the frames keep the app's pace
            // so that a busy machine's slow worker does not look like a missing playback end.
            Thread.Sleep(atFrameRate ? 16 : 1);
        }
    }

    public void StepSeconds(double seconds) => _game.StepSeconds(seconds);

    /// <summary>Holds a key for one frame, then lets it go.</summary>
    public void Press(string key)
    {
        Engine.Input.SetKey(key, true);
        Engine.Step();
        Engine.Input.SetKey(key, false);
        Engine.Step();
    }

    public void Dispose()
    {
        Companion.Dispose();
        _game.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
