using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Stage;

namespace Lilypad.Desktop.Tests.Island;

/// <summary>
/// The renderer's shortcuts (leaving out cameras that a later clear paints over and the frame's own
/// clear, drawing meshes from buffers on the graphics card) must not change a pixel: the home scene's
/// state is drawn twice, the slow way and the quick way, in every mode, while the frog speaks and
/// while the island is blurred for listening, and the two pictures are compared.
/// </summary>
[Collection("window")]
public sealed class DrawingShortcutTests(WindowFixture window) : HomeSceneWindowTest(window, randomSeed: 5, startFrames: 5)
{
    private CameraZoom Zoom => Engine.Find("Camera")!.GetComponent<CameraZoom>()!;

    private void Go(string command, OperationMode mode)
    {
        Engine.Messages.Deliver(new Message("AndroidNativeBridge", command, null, null));
        Assert.True(Engine.StepUntil(() => Zoom.CurrentMode == mode && !Zoom.ModeLocked, 180), $"{command} never reached {mode}");
        Engine.StepFrames(2);
    }

    /// <summary>Draws the current state without stepping the scene and reads what reached the screen.</summary>
    private Picture Draw(bool shortcuts)
    {
        var renderer = Runtime.Renderer;
        renderer.SkipHiddenWork = renderer.MeshesOnGpu = shortcuts;
        try
        {
            renderer.Draw(Engine);
            var picture = renderer.ReadScreen();
            renderer.FrameEnd(Engine);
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
    public void Every_mode_and_the_listening_blur_look_the_same_with_and_without_the_shortcuts() => Window.Run(() =>
    {
        AssertSamePicture("ZoomIn");
        // Speaking moves the mouth's blend shapes and the body's motion shapes every step.
        Engine.Messages.Deliver(new Message("AndroidNativeBridge", "DummyVoice", null, null));
        Engine.StepFrames(20);
        AssertSamePicture("ZoomIn speaking");
        Engine.StepFrames(7);
        AssertSamePicture("ZoomIn speaking, later");
        Engine.Messages.Deliver(new Message("AndroidNativeBridge", "StopTalking", null, null));
        Engine.StepFrames(5);
        Engine.Messages.Deliver(new Message("AndroidNativeBridge", "OnListening", null, null));
        Engine.StepFrames(30);
        Assert.True(Engine.Find("IslandCamera")!.GetComponent<BlurEffect>()!.IsActiveAndEnabled, "the island is blurred while listening");
        AssertSamePicture("ZoomIn listening");
        Engine.Messages.Deliver(new Message("AndroidNativeBridge", "StopListening", null, null));
        Engine.StepFrames(30);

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
}
