using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Stage;
using Lilypad.Scenes;
using Lilypad.Testing;

namespace Lilypad.Desktop.Tests.Island;

/// <summary>
/// The renderer's shortcuts (leaving out cameras that a later clear paints over and the frame's own
/// clear, drawing meshes from buffers on the graphics card) must not change a pixel: the home scene's
/// state is drawn twice, the slow way and the quick way, in every mode, while the frog speaks and
/// while the island is blurred for listening, and the two pictures are compared.
/// </summary>
[Collection("window")]
public sealed class DrawingShortcutTests : IDisposable
{
    private readonly WindowFixture _window;
    private GameHarness _game = null!;
    private GameEngine _engine = null!;
    private DesktopRuntime _runtime = null!;
    private RecordingHostActivity _host = null!;

    public DrawingShortcutTests(WindowFixture window)
    {
        _window = window;
        window.Run(() =>
        {
            (_game, _runtime) = window.NewGame(randomSeed: 5);
            _engine = _game.Engine;
            _host = _game.Host;
            _engine.Scenes.LoadNow(SceneCatalog.StartScene);
            _engine.StepFrames(5);
        });
    }

    private CameraZoom Zoom => _engine.Find("Camera")!.GetComponent<CameraZoom>()!;

    private void Go(string command, OperationMode mode)
    {
        _engine.Messages.Deliver(new Message("AndroidNativeBridge", command, null, null));
        Assert.True(_engine.StepUntil(() => Zoom.CurrentMode == mode && !Zoom.ModeLocked, 180), $"{command} never reached {mode}");
        _engine.StepFrames(2);
    }

    /// <summary>Draws the current state without stepping the scene and reads what reached the screen.</summary>
    private Picture Draw(bool shortcuts)
    {
        var renderer = _runtime.Renderer;
        renderer.SkipHiddenWork = renderer.MeshesOnGpu = shortcuts;
        try
        {
            renderer.Draw(_engine);
            var picture = renderer.ReadScreen();
            renderer.FrameEnd(_engine);
            return picture;
        }
        finally { renderer.SkipHiddenWork = renderer.MeshesOnGpu = true; }
    }

    private void AssertSamePicture(string label)
    {
        var full = Draw(shortcuts: false);
        var quick = Draw(shortcuts: true);
        Assert.Equal((full.Width, full.Height), (quick.Width, quick.Height));
        var differ = 0;
        var first = -1;
        for (var i = 0; i < full.Rgba.Length; i++)
            if (full.Rgba[i] != quick.Rgba[i]) { differ++; if (first < 0) first = i / 4; }
        if (differ > 0)
        {
            // For a person to compare: the picture drawn the slow way and the quick way.
            Pixels.SaveIfAsked("LILYPAD_STAGE_SHOTS", $"shortcuts-{label}-slow.png", full);
            Pixels.SaveIfAsked("LILYPAD_STAGE_SHOTS", $"shortcuts-{label}-quick.png", quick);
        }
        Assert.True(differ == 0, $"{label}: {differ} bytes differ, first at pixel ({first % full.Width}, {first / full.Width})");
    }

    [Fact]
    public void Every_mode_and_the_listening_blur_look_the_same_with_and_without_the_shortcuts() => _window.Run(() =>
    {
        AssertSamePicture("ZoomIn");
        // Speaking moves the mouth's blend shapes and the body's motion shapes every step.
        _engine.Messages.Deliver(new Message("AndroidNativeBridge", "DummyVoice", null, null));
        _engine.StepFrames(20);
        AssertSamePicture("ZoomIn speaking");
        _engine.StepFrames(7);
        AssertSamePicture("ZoomIn speaking, later");
        _engine.Messages.Deliver(new Message("AndroidNativeBridge", "StopTalking", null, null));
        _engine.StepFrames(5);
        _engine.Messages.Deliver(new Message("AndroidNativeBridge", "OnListening", null, null));
        _engine.StepFrames(30);
        Assert.True(_engine.Find("IslandCamera")!.GetComponent<BlurEffect>()!.IsActiveAndEnabled, "the island is blurred while listening");
        AssertSamePicture("ZoomIn listening");
        _engine.Messages.Deliver(new Message("AndroidNativeBridge", "StopListening", null, null));
        _engine.StepFrames(30);

        foreach (var (command, mode) in new[]
        {
            ("ZoomOut", OperationMode.ZoomOut),
            ("ConvoNoMedia", OperationMode.ConvoNoMedia),
            ("ShowGreetings", OperationMode.Greetings),
            ("EnableNightMode", OperationMode.NightMode),
            ("ZoomIn", OperationMode.ZoomIn),
        })
        {
            Go(command, mode);
            AssertSamePicture(mode.ToString());
        }
    });

    public void Dispose() => _window.Run(() =>
    {
        _runtime.Dispose();
        _game.Dispose();
    });
}
