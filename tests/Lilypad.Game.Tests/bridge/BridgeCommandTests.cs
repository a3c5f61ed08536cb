/*
 * Sends the host's text commands to the bridge object in a running game and checks what follows:
 * host calls, log lines, scene changes and bridge flags. Most tests send a command, read what
 * happened at once, then step the game, because a scene change takes effect only at the next
 * frame. Commands that need a controller are tried with and without it, since a failed lookup is
 * logged and not thrown. The ambient tests swap in recording fakes that write to one shared
 * journal, which shows the order of the calls.
 */
using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Tests.Spine.Fakes;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Bridge;

[Collection(AmbientJournalCollection.Name)]
public class BridgeCommandTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the shared journal is empty whenever a
    /// test begins.
    /// </summary>
    public BridgeCommandTests() => RecordingTarget.Journal.Clear();

    [Fact]
    public void Start_hides_the_status_bar_finds_the_stage_camera_and_every_active_object()
    {
        using var game = new GameHarness();
        var bridge = game.Bridge!;
        var bars = game.Engine.Host.SystemBars;
        Assert.False(bars.StatusBarVisible);
        Assert.True(bars.NavigationBarTranslucent);
        Assert.Equal(0xFF000000u, bars.NavigationBarColor);
        Assert.Same(game.Find("Camera"), bridge.camera);
        Assert.False(bridge._isInConvoMode);
        Assert.False(bridge._isNightMode);
        // The two sequences are compared element by element, so the order of the objects counts as
        // well as their number.
        Assert.Equal(game.Engine.AllActiveObjects(), bridge._allObjects);
        Assert.Equal(1, StaticDataController.Of(game.Engine).parallaxStatus);
    }

    [Fact]
    public void ARCoreSupport_reports_the_flag_as_a_boolean()
    {
        using var game = new GameHarness();
        // The mark leaves out what start-up logged, so the lines after it can be compared exactly.
        var mark = game.LogMark;
        Assert.Equal(MessageOutcome.Delivered, game.Send("ARCoreSupport"));
        Assert.Equal(new[] { "AR Core False", "Trying to call android callback onARSupportCalled..." }, game.LogSince(mark));
        Assert.False(Assert.IsType<bool>(game.Host.Calls.Single(c => c.Method == "onARSupportCalled").Args.Single()));

        StaticDataController.Of(game.Engine).arCoreSupport = true;
        game.Send("ARCoreSupport");
        Assert.Contains("AR Core True", game.Log.Texts);
        Assert.True((bool)game.Host.Calls.Last(c => c.Method == "onARSupportCalled").Args.Single()!);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("happy#1#2")]
    public void ChangeMood_changes_nothing(string? payload)
    {
        using var game = new GameHarness();
        var mark = game.LogMark;
        // Start-up may already have called the host, so the test compares with this count and not
        // with zero.
        var calls = game.Host.Calls.Count;
        Assert.Equal(MessageOutcome.Delivered, game.Send("ChangeMood", payload));
        // A frame is run so that an effect put off until the next update would show too.
        game.Step();
        Assert.Empty(game.LogSince(mark));
        Assert.Equal(calls, game.Host.Calls.Count);
        Assert.Equal(1, StaticDataController.Of(game.Engine).parallaxStatus);
    }

    [Fact]
    public void ChangeScene_loads_a_known_scene_at_the_next_frame_and_logs_an_unknown_one()
    {
        using var game = new GameHarness();
        // An unknown name must leave the current scene running, and the bridge must still take the
        // valid command that follows.
        game.Send("ChangeScene", "NoSuchScene");
        game.Step();
        Assert.Equal("HomeScene", game.ActiveScene);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchScene"));

        game.Send("ChangeScene", "ARScene");
        game.Step();
        Assert.Equal("ARScene", game.ActiveScene);
        Assert.DoesNotContain("onARSceneCalled", game.HostMethods); // a plain scene change tells the host nothing
    }

    [Fact]
    public void GoToARScene_tells_the_host_clears_the_recorded_mode_and_goes_there_and_back()
    {
        using var game = new GameHarness();
        // Any value other than -1 would do here; it makes the reset by GoToARScene visible.
        StaticDataController.Of(game.Engine).modeController = 2;
        game.Send("GoToARScene");
        Assert.Equal(-1, StaticDataController.Of(game.Engine).modeController);
        // Read before the step: the host is told while the command runs, ahead of the scene change
        // itself.
        Assert.Equal("onARSceneCalled", game.HostMethods[^1]);
        game.Step();
        Assert.Equal("ARScene", game.ActiveScene);
        Assert.NotNull(GlobalDataController.MyInstance(game.Engine)?.ARCameraGO);

        game.Send("GoToHomeScene");
        Assert.Equal("onHomeSceneCalled", game.HostMethods[^1]);
        game.Step();
        Assert.Equal("HomeScene", game.ActiveScene);
        // The global data must point at the Player of the newly loaded HomeScene, not at one left
        // from before the trip.
        Assert.Same(game.Find("Player"), GlobalDataController.MyInstance(game.Engine)?.Player);
    }

    [Fact]
    public void Scene_switch_goes_on_when_the_host_lacks_its_notice()
    {
        using var game = new GameHarness();
        // onARSceneCalled is one of the callbacks whose failure is caught and logged, so the lines
        // after it in the command still run.
        game.Host.Lack("onARSceneCalled");
        game.Send("GoToARScene");
        game.Step();
        Assert.Equal("ARScene", game.ActiveScene);
        Assert.Contains("Native method onARSceneCalled call error.", game.Log.Texts);
    }

    [Fact]
    public void Scene_commands_without_a_wired_controller_log_the_failed_lookup()
    {
        using var game = new GameHarness();
        game.Bridge!.sceneController = null;
        game.Send("GoToARScene");
        game.Send("GoToHomeScene");
        // Without this step a wrongly queued scene change would go unseen, as the active scene
        // does not change before the next frame.
        game.Step();
        Assert.Equal("HomeScene", game.ActiveScene);
        Assert.Contains(game.Log.Texts, t => t.StartsWith("GoToARScene: no SceneController"));
        Assert.Contains(game.Log.Texts, t => t.StartsWith("GoToHomeScene: no SceneController"));
        Assert.DoesNotContain("onARSceneCalled", game.HostMethods);
    }

    [Fact]
    public void Camera_scene_redirect_records_the_mode_and_goes_home_only_in_the_camera_scene()
    {
        using var game = new GameHarness();
        // Outside the camera scene the method returns false and records nothing, so the caller can
        // carry on with its command where it is.
        Assert.False(game.Bridge!.RedirectFromCameraScene(2, "ZoomOut"));
        Assert.Equal(-1, StaticDataController.Of(game.Engine).modeController);

        game.Send("ChangeScene", "ARScene");
        game.Step();
        // Read again after the switch, so the test does not rely on a reference taken in
        // HomeScene.
        var bridge = game.Bridge!;
        // Set beforehand to show that the redirect leaves the night flag as it was.
        bridge._isNightMode = true;
        Assert.True(bridge.RedirectFromCameraScene(1, "ConvoNoMedia"));
        Assert.Equal(1, StaticDataController.Of(game.Engine).modeController);
        Assert.Equal("onHomeSceneCalled", game.HostMethods[^1]);
        Assert.True(bridge._isNightMode);
        game.Step();
        Assert.Equal("HomeScene", game.ActiveScene);
    }

    [Fact]
    public void Screenshot_commands_reach_the_first_screenshot_controller()
    {
        using var game = new GameHarness();
        // HomeScene has no ScreenshotController, so both commands end in a logged lookup failure.
        game.Send("TakeScreenshot");
        Assert.Contains(game.Log.Texts, t => t.StartsWith("TakeScreenshot: no ScreenshotController"));
        game.Send("OnSaveOrCancelBtnClick", 1);
        Assert.Contains(game.Log.Texts, t => t.StartsWith("OnSaveOrCancelBtnClick: no ScreenshotController"));

        game.Send("ChangeScene", "ARScene");
        game.Step();
        game.Send("TakeScreenshot");
        // The capture takes several frames. The save or cancel command is sent only once the
        // preview is showing.
        Assert.True(game.StepUntil(() => game.FindAny(Globals.AR.Preview)!.ActiveSelf, 5));
        Assert.Equal(MessageOutcome.Delivered, game.Send("OnSaveOrCancelBtnClick", 7));
        // The list is exact: the two attempts in HomeScene made no screenshot call, and the
        // capture made its two in this order.
        Assert.Equal(new[] { "onTakingScreenshot", "onTakeScreenshotComplete" }, game.HostMethods.Where(m => m.Contains("Screenshot", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ambient_commands_without_their_controllers_log_the_failed_lookup_and_still_set_the_flag()
    {
        using var game = new GameHarness();
        // Switching the objects off is enough to make the lookups fail; they need not be
        // destroyed.
        foreach (var object_ in new[] { "Insects", "WaterRipple" }) game.Find(object_)?.SetActive(false);
        game.Send("EnableAllAnimations");
        // The flag records that animations were asked for, so it is set even though neither
        // controller was found.
        Assert.True(game.Bridge!._animationStarted);
        Assert.Contains(game.Log.Texts, t => t.StartsWith("EnableWaterRipple: no WaterRippleController"));
        Assert.Contains(game.Log.Texts, t => t.StartsWith("EnableInsectAnimation: no InsectController"));
    }

    [Fact]
    public void All_animations_run_ripples_before_insects_and_singles_leave_the_flag_alone()
    {
        using var game = new GameHarness();
        // The fakes must be in place before the first command, or the scene's own components would
        // receive it and the journal would miss it.
        FakeStage.Replace<RecordingRipples>(game.Engine, "WaterRipple");
        FakeStage.Replace<RecordingInsects>(game.Engine, "Insects");
        var bridge = game.Bridge!;

        // The single commands go insects first, the reverse of the combined command, so the
        // journal tells the two apart.
        game.Send("EnableInsectAnimation");
        game.Send("EnableWaterRipple");
        Assert.False(bridge._animationStarted);
        game.Send("EnableAllAnimations");
        Assert.True(bridge._animationStarted);
        game.Send("DisableInsectAnimation");
        Assert.True(bridge._animationStarted);
        game.Send("DisableAllAnimations");
        Assert.False(bridge._animationStarted);
        // Entries one and two come from the single enables, three and four from
        // EnableAllAnimations, five from the single disable, and the last two from
        // DisableAllAnimations, which also takes ripples first.
        Assert.Equal(new[] { "insects on", "ripples on", "ripples on", "insects on", "insects off", "ripples off", "insects off" }, RecordingTarget.Journal);
    }

    /// <summary>
    /// The enable rows expect a fixed sentence with the exception text joined directly to it, while
    /// the disable rows expect the exception text alone.
    /// </summary>
    [Theory]
    [InlineData("EnableWaterRipple", "ripples on", "There was an error when start water ripple animation.boom in ripples on")]
    [InlineData("DisableWaterRipple", "ripples off", "boom in ripples off")]
    [InlineData("EnableInsectAnimation", "insects on", "There was an error when start insect animation.boom in insects on")]
    [InlineData("DisableInsectAnimation", "insects off", "boom in insects off")]
    public void Ambient_errors_are_caught_and_logged_with_their_text(string command, string failing, string logLine)
    {
        using var game = new GameHarness();
        // Both fakes are given the same text, but only the one that notes exactly that text
        // throws, so one setup serves all four rows.
        FakeStage.Replace<RecordingRipples>(game.Engine, "WaterRipple").ThrowFrom = failing;
        FakeStage.Replace<RecordingInsects>(game.Engine, "Insects").ThrowFrom = failing;
        var mark = game.LogMark;
        // The exception stops inside the command, so the sender still sees an ordinary delivery.
        Assert.Equal(MessageOutcome.Delivered, game.Send(command));
        Assert.Equal(new[] { logLine }, game.LogSince(mark));
    }

    [Fact]
    public void An_unknown_command_has_no_receiver()
    {
        using var game = new GameHarness();
        // The two outcomes differ: here the object exists but has no such command, while below no
        // object has the name.
        Assert.Equal(MessageOutcome.NoReceiver, game.Send("NoSuchCommand", "x"));
        Assert.Equal(MessageOutcome.NoObject, game.Send("ARCoreSupport", objectName: "Nobody"));
    }
}
