using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;
using Lilypad.Scenes;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Frog;

/// <summary>
/// A small island for the frog alone, on the game harness: the frog objects under their usual names, the bridge, the
/// island camera, the music and sound objects and a main camera looking at the frog. A probe on the
/// mouth object, created before the lip-sync player, records what each fixed step sees.
/// </summary>
public sealed class FrogStage : IDisposable
{
    public FrogStage(double frameSeconds = 1.0 / 60.0, Action<Scene>? extra = null)
    {
        Game = GameHarness.WithScene(scene =>
        {
            var bridge = scene.Create("AndroidNativeBridge");
            var camera = scene.Create("Camera");
            var main = scene.Create("Main Camera", camera);
            main.Tag = "MainCamera";
            main.Transform.Position = new Vec3(0f, 0.6f, -5f);
            var cam = main.AddComponent<Camera>();
            cam.FieldOfView = 30f;
            var island = scene.Create("IslandCamera", camera);
            var player = scene.Create("Player");
            var frog = scene.Create("PuddlewickFrog", player);
            var body = scene.Create("frogmain", frog);
            var mouth = scene.Create("FrogMouth", frog);
            mouth.Tag = "FrogMouth";
            mouth.AddComponent<StepProbe>();
            FrogContent.Build(scene.Engine, frog, body, mouth);
            FrogContent.AddListeningBlur(island);
            FrogContent.AddMusicPlayer(scene.Create("MusicPlayer"));
            FrogContent.AddSoundPlayer(scene.Create("SoundManager"));
            extra?.Invoke(scene);
            bridge.AddComponent<AndroidNativeBridge>();
        }, "FrogTestScene", frameSeconds);
    }

    public GameHarness Game { get; }
    public GameEngine Engine => Game.Engine;
    public FrogFiles Files { get; } = new();
    public SceneObject Mouth => Engine.FindWithTag("FrogMouth")!;
    public FrogLipSync LipSync => Mouth.GetComponent<FrogLipSync>()!;
    public MouthStateController MouthState => Mouth.GetComponent<MouthStateController>()!;
    public AudioSource Voice => Mouth.GetComponent<AudioSource>()!;
    public StepProbe Probe => Mouth.GetComponent<StepProbe>()!;
    public MusicPlayer Music => Engine.Find("MusicPlayer")!.GetComponent<MusicPlayer>()!;
    public AndroidNativeBridge Bridge => Engine.Find("AndroidNativeBridge")!.GetComponent<AndroidNativeBridge>()!;

    /// <summary>Delivers a host command to the bridge now.</summary>
    public void Send(string operation, string? payload = null)
    {
        Engine.Messages.Deliver(new Message("AndroidNativeBridge", operation, payload, null));
    }

    public void Dispose()
    {
        Game.Dispose();
        Files.Dispose();
    }
}

/// <summary>What one fixed step saw of the voice, before the lip-sync player ran in it.</summary>
public readonly record struct StepSample(long Frame, double FixedTime, bool Playing, float Position, int Index);

public sealed class StepProbe : Component
{
    public List<StepSample> Samples { get; } = new();

    protected override void FixedUpdate()
    {
        var voice = GetComponent<AudioSource>();
        var lipSync = GetComponent<FrogLipSync>();
        if (voice == null || lipSync == null || !lipSync.IsSpeaking) return;
        Samples.Add(new StepSample(Time.FrameCount, Time.FixedTimeExact, voice.IsPlaying, voice.PlaybackTime, lipSync.CurrentIndex));
    }
}
