/*
 * Sends the stage's commands by name through the harness and checks the bridge's two flags, the
 * renderers, the log and the calls recorded by the host. Send delivers a command at once, between
 * frames, while Post queues it for the next frame, so tests of immediate effects use Send and the
 * ordering test uses Post. Transitions finish only over later frames, so tests that need a settled
 * stage step until the mode is reached and the lock is free. The last tests cover the camera scene
 * and a stage whose camera object is switched off.
 */
using Lilypad.Engine;
using Lilypad.Game.AR;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Tests.Stage;

/// <summary>The stage's host commands as the host sends them: flags, routing and the camera-scene redirect.</summary>
public class StageCommandTests
{
    [Theory]
    [InlineData("ZoomIn", false, false)]
    [InlineData("ZoomOut", false, false)]
    [InlineData("ConvoNoMedia", true, false)]
    [InlineData("ConvoPauseVideo", true, false)]
    [InlineData("ConvoStopVideo", true, false)]
    [InlineData("FadeInEveryThing", false, false)]
    [InlineData("FadeOutEveryThing", false, false)]
    [InlineData("ShowGreetings", false, false)]
    [InlineData("EnableNightMode", false, true)]
    public void Commands_set_the_bridge_flags(string command, bool convo, bool night)
    {
        using var w = new StageWorld();
        var bridge = w.Game.Bridge!;
        // Both flags start opposite to the expected values, so the asserts pass only if the
        // command wrote them. For ConvoNoMedia they go from false and true to true and false.
        bridge._isInConvoMode = !convo;
        bridge._isNightMode = !night;
        Assert.Equal(MessageOutcome.Delivered, w.Game.Send(command));
        Assert.Equal(convo, bridge._isInConvoMode);
        Assert.Equal(night, bridge._isNightMode);
    }

    [Theory]
    [InlineData("ShowFrog")]
    [InlineData("HideFrog")]
    [InlineData("ChangeOrientation")]
    [InlineData("ConvoCancelMedia")]
    public void Commands_that_leave_the_flags_alone(string command)
    {
        using var w = new StageWorld();
        var bridge = w.Game.Bridge!;
        // Both flags start true, so a command that cleared either one would fail here.
        bridge._isInConvoMode = true;
        bridge._isNightMode = true;
        w.Game.Send(command);
        Assert.True(bridge._isInConvoMode);
        Assert.True(bridge._isNightMode);
    }

    [Fact]
    public void Picture_commands_pass_the_default_background_flag_and_keep_night_mode()
    {
        using var w = new StageWorld();
        var bridge = w.Game.Bridge!;
        w.Game.Send("EnableNightMode");
        // The night transition must be over first, so that the picture request comes from a
        // settled mode outside conversation.
        w.Game.StepUntil(() => w.Zoom.CurrentMode == OperationMode.NightMode && !w.Zoom.ModeLocked, 30);
        // Full alpha is set by hand, so the 0 read below can only come from the picture command;
        // no frame runs in between.
        w.ConvoRenderer.Color = Color.White;
        w.Game.Send("ConvoShowImage", "file:///no/such/picture.png");
        // first picture request after a non-conversation mode hides the old picture at once
        Assert.Equal(0f, w.ConvoRenderer.Color.A);
        Assert.True(bridge._isInConvoMode);
        Assert.True(bridge._isNightMode);
        // Alpha goes back to 1 to show that a second picture request, now within conversation,
        // leaves the old picture visible.
        w.ConvoRenderer.Color = Color.White;
        w.Game.Send("ConvoShowImage", "file:///no/such/other.png");
        Assert.Equal(1f, w.ConvoRenderer.Color.A);
        w.Game.Send("ConvoNoMedia");
        Assert.False(bridge._isNightMode);
        Assert.Equal(0f, w.ConvoRenderer.Color.A);
    }

    [Fact]
    public void Zoom_commands_over_the_channel_reach_the_host_in_order()
    {
        using var w = new StageWorld();
        w.Game.Post("ZoomOut");
        w.Game.Post("ZoomIn");
        // Both commands are only queued so far, so counting calls from here misses none. Zoom-in
        // is the later request, and its notice ends the wait.
        Assert.True(w.Game.StepUntilCalled("onZoomInComplete", 60));
        Assert.Equal(new[] { "onZoomOutComplete", "onZoomInComplete" }, w.Host.Methods.Where(m => m.StartsWith("onZoom")).ToArray());
    }

    [Fact]
    public void Change_orientation_in_conversation_without_media_re_places_the_stage()
    {
        using var w = new StageWorld();
        w.Game.Send("ConvoNoMedia");
        w.Game.StepUntil(() => w.Zoom.CurrentMode == OperationMode.ConvoNoMedia && !w.Zoom.ModeLocked, 30);
        // Turning the screen takes the expected half height from 12.18 (1080 x 2340) to about
        // 5.62: 2436 / 2340 * 1080 / 100 / 2.
        w.Engine.Screen.SetSize(2340, 1080);
        w.Game.Step();
        float landscape = StageGeometry.OrthoHalfHeight(Globals.BackgroundSize.Original, 2340, 1080);
        // A frame with the new size does not re-place the camera by itself; the command below
        // does, without a further frame.
        Assert.NotEqual(landscape, w.IslandCamera.OrthographicSize);
        w.Game.Send("ChangeOrientation");
        Assert.Equal(landscape, w.IslandCamera.OrthographicSize);
        Assert.Equal(landscape, w.MainCamera.OrthographicSize);
        Assert.Equal(35f, w.MainCamera.FieldOfView);
    }

    [Theory]
    [InlineData("ZoomIn", 0)]
    [InlineData("ConvoNoMedia", 1)]
    [InlineData("ZoomOut", 2)]
    [InlineData("TestConvoShowImage", 3)]
    public void In_the_camera_scene_stage_commands_go_home_and_leave_the_flags(string command, int mode)
    {
        using var w = new StageWorld();
        w.Game.Send("ChangeScene", "ARScene");
        w.Game.Step(2);
        Assert.Equal("ARScene", w.Game.ActiveScene);
        var bridge = w.Game.Bridge!;
        bridge._isInConvoMode = true;
        bridge._isNightMode = true;
        w.Game.Send(command);
        // The requested mode is kept as a number in the static data, while the bridge flags stay
        // as they were set above.
        Assert.Equal(mode, StaticDataController.Of(w.Game.Engine).modeController);
        Assert.True(bridge._isInConvoMode);
        Assert.True(bridge._isNightMode);
        Assert.Contains("onHomeSceneCalled", w.Host.Methods);
        // The host is told before the scene changes; the home scene is active only after these
        // frames.
        w.Game.Step(2);
        Assert.Equal("HomeScene", w.Game.ActiveScene);
    }

    [Theory]
    [InlineData("ZoomIn", 0)]
    [InlineData("TestConvoShowImage", 3)]
    public void In_the_camera_scene_without_a_scene_switcher_the_failed_lookup_is_logged(string command, int mode)
    {
        using var w = new StageWorld();
        w.Game.Send("ChangeScene", "ARScene");
        w.Game.Step(2);
        w.Game.FindAny("SceneController")!.GetComponent<SceneController>()!.Destroy();
        w.Game.Step();
        // The mark is taken after the component is gone and a frame has run, so only lines caused
        // by the command are searched.
        int mark = w.Game.LogMark;
        w.Game.Send(command);
        Assert.Equal(mode, StaticDataController.Of(w.Game.Engine).modeController);
        Assert.Contains(w.Game.LogSince(mark), l => l.StartsWith(command + ": no SceneController"));
        Assert.DoesNotContain("onHomeSceneCalled", w.Host.Methods);
        Assert.Equal("ARScene", w.Game.ActiveScene);
    }

    [Fact]
    public void Without_the_stage_camera_a_command_does_nothing_and_says_so()
    {
        using var w = new StageWorld();
        w.Game.FindAny("Camera")!.SetActive(false);
        int mark = w.Game.LogMark;
        w.Game.Send("ZoomOut");
        // A full transition takes two frames, so five are enough for a wrongly started zoom-out to
        // send its notice.
        w.Game.Step(5);
        Assert.DoesNotContain("onZoomOutComplete", w.Host.Methods);
        Assert.Contains(w.Game.LogSince(mark), l => l.StartsWith("ZoomOut: no CameraZoom"));
    }
}
