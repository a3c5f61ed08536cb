/*
 * Drives the game through pause, resume, scene loads, focus changes and the back key, and checks
 * what happens to scene objects, screen, audio and host callbacks. Each test builds its own
 * GameHarness, acts on it with Send, Step or direct calls on game.Bridge, then reads active flags,
 * recorded host calls and the log. Tests that pass startFrames: 0 prepare objects or the fake host
 * before the first frame, so they must call Step themselves to start the scene. The recording
 * fakes write to one static journal, which outlives a single test.
 */
using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Tests.Spine.Fakes;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Bridge;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, so no other member
/// of this collection can write to the static journal during these tests.
/// </summary>
[Collection(AmbientJournalCollection.Name)]
public class LifecycleTests
{
    private static readonly string[] Hidden = { "Backgrounds", "BackgroundIsland", "Nature", "Insects", "WaterRipple", "CanvasUI", "ConvoSprite" };

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and drops
    /// entries left by earlier tests.
    /// </summary>
    public LifecycleTests() => RecordingTarget.Journal.Clear();

    [Fact]
    public void Pause_hides_the_stage_and_a_second_pause_only_notifies_again()
    {
        using var game = new GameHarness();
        game.Send("PauseGame");
        // The name doubles as the assertion message, so a failure tells which object stayed
        // active.
        foreach (var name in Hidden) Assert.False(game.FindAny(name)!.ActiveSelf, name);
        Assert.False(game.FindAny("Camera")!.ActiveSelf);
        Assert.True(game.FindAny("Player")!.ActiveSelf);
        Assert.True(game.FindAny("MusicPlayer")!.ActiveSelf);

        // ToArray takes the snapshot now; a lazy query would be evaluated after the second pause
        // and compare the later state with itself.
        var before = game.Engine.AllObjects().Select(o => (o.Name, o.ActiveSelf)).ToArray();
        game.Send("PauseGame");
        Assert.Equal(before, game.Engine.AllObjects().Select(o => (o.Name, o.ActiveSelf)).ToArray());
        // The count reaches 2 because the callback goes out on each pause command, even when the
        // stage is already hidden.
        Assert.Equal(2, game.Host.Count("onGamePaused"));
        Assert.Equal(2, game.Log.Texts.Count(t => t == "Trying to call android callback onGamePaused..."));
    }

    [Fact]
    public void Resume_in_night_mode_brings_the_stage_back_without_the_main_camera()
    {
        using var game = new GameHarness();
        // "Camera" and "Main Camera" are two objects: in night mode resume must bring back the
        // first and leave the second off.
        game.Bridge!._isNightMode = true;
        game.Send("PauseGame");
        game.Send("ResumeGame");
        foreach (var name in Hidden) Assert.True(game.FindAny(name)!.ActiveSelf, name);
        Assert.True(game.FindAny("Camera")!.ActiveSelf);
        Assert.False(game.FindAny("Main Camera")!.ActiveSelf);
        // Filtering on "onGame" removes callbacks from scene start, leaving just the pause and
        // resume pair, whose order is compared.
        Assert.Equal(new[] { "onGamePaused", "onGameResumed" }, game.HostMethods.Where(m => m.StartsWith("onGame")).ToArray());
    }

    [Fact]
    public void Resume_while_running_only_notifies_and_never_touches_objects_inactive_at_start()
    {
        // No frame has run yet, so the sleeper can be created and switched off before the scene
        // records what is active at start.
        using var game = new GameHarness(startFrames: 0);
        var sleeper = game.Engine.CreateObject("Sleeper");
        sleeper.SetActive(false);
        game.Step();
        game.Send("ResumeGame");
        Assert.Equal(1, game.Host.Count("onGameResumed"));

        game.Send("PauseGame");
        game.FindAny("Canvas")!.SetActive(false);
        game.FindAny("Player")!.SetActive(false); // hidden by some component after start: resume brings it back
        game.Send("ResumeGame");
        Assert.False(sleeper.ActiveSelf);
        Assert.False(game.FindAny("Canvas")!.ActiveSelf);
        Assert.True(game.FindAny("Player")!.ActiveSelf);
    }

    [Theory]
    [InlineData("MusicPlayer")]
    [InlineData("Canvas")]
    public void Resume_leaves_the_music_player_and_the_canvas_as_they_are(string leftAlone)
    {
        using var game = new GameHarness();
        game.Send("PauseGame");
        // Both objects are switched off by hand after the pause. Player is the control: its return
        // proves that resume did restore objects, so the other one stays off because resume skips
        // it.
        game.FindAny(leftAlone)!.SetActive(false);
        game.FindAny("Player")!.SetActive(false);
        game.Send("ResumeGame");
        Assert.False(game.FindAny(leftAlone)!.ActiveSelf);
        Assert.True(game.FindAny("Player")!.ActiveSelf); // every other object active at start comes back
    }

    [Fact]
    public void Resume_restarts_ambient_animations_only_after_EnableAllAnimations()
    {
        using var game = new GameHarness(startFrames: 0);
        // The recording components go in before the first Step, so the scene starts with them and
        // their on and off calls reach the journal.
        FakeStage.Replace<RecordingRipples>(game.Engine, "WaterRipple");
        FakeStage.Replace<RecordingInsects>(game.Engine, "Insects");
        game.Step();
        game.Send("EnableInsectAnimation");
        game.Send("PauseGame");
        game.Send("ResumeGame");
        // The first entry comes from EnableInsectAnimation and the two "off" entries from the
        // pause. Resume adds nothing, because switching on insects alone leaves _animationStarted
        // false.
        Assert.Equal(new[] { "insects on", "ripples off", "insects off" }, RecordingTarget.Journal);
        Assert.False(game.Bridge!._animationStarted);

        RecordingTarget.Journal.Clear();
        game.Send("EnableAllAnimations");
        game.Send("PauseGame");
        game.Send("ResumeGame");
        // Three pairs, one each from EnableAllAnimations, pause and resume, with ripples before
        // insects every time.
        Assert.Equal(new[] { "ripples on", "insects on", "ripples off", "insects off", "ripples on", "insects on" }, RecordingTarget.Journal);
        Assert.True(game.Bridge!._animationStarted);
    }

    [Fact]
    public void Pause_freezes_the_frog_s_body_animation_and_resume_restarts_it_only_while_Player_is_there()
    {
        using var game = new GameHarness();
        var animator = game.Get<FrogAnimationStateController>("PuddlewickFrog")!.frogAnimator!;
        game.Send("PauseGame");
        Assert.False(animator.Enabled);
        game.Send("ResumeGame");
        Assert.True(animator.Enabled);

        game.FindAny("Player")!.SetActive(false); // no active "Player": the animation step is skipped
        // Sets a known starting value, so a pause that still froze the animator would show up as
        // false. The camera check below proves that the rest of the pause ran.
        animator.Enabled = true;
        game.Send("PauseGame");
        Assert.True(animator.Enabled);
        Assert.False(game.FindAny("Camera")!.ActiveSelf);
    }

    [Fact]
    public void Host_errors_of_pause_and_resume_are_logged_and_the_scene_goes_on()
    {
        using var game = new GameHarness();
        // Two different failures: Lack makes the method missing, Fail makes the call throw. Both
        // must end in the log instead of stopping the command.
        game.Host.Lack("onGamePaused");
        game.Host.Fail("onGameResumed");
        game.Send("PauseGame");
        Assert.Contains(game.Log.Texts, t => t.Contains("no non-static method \"onGamePaused\""));
        game.Send("ResumeGame");
        Assert.Contains(game.Log.Texts, t => t.StartsWith("COULD NOT CALL ANDROID METHOD onGameResumed. Error: ") && t.Contains("onGameResumed failed"));
        Assert.True(game.FindAny("Camera")!.ActiveSelf);
    }

    [Fact]
    public void Without_a_stage_camera_pause_and_resume_do_nothing_at_all()
    {
        using var game = new GameHarness("ARScene");
        game.Send("PauseGame");
        game.Send("ResumeGame");
        // Not even the callbacks go out here, unlike a repeated pause or an unneeded resume on a
        // stage with a camera, which still notify.
        Assert.DoesNotContain(game.HostMethods, m => m.StartsWith("onGame"));
    }

    [Fact]
    public void Scene_start_reaches_the_host_once_at_the_end_of_the_first_frame()
    {
        using var game = new GameHarness(startFrames: 0);
        Assert.Empty(game.HostMethods);
        game.Step();
        // The frog's zone choice at start also tells the host ("onZoneBtnClick"); only the scene start matters here.
        Assert.Equal(new[] { "onUnitySceneStart" }, game.HostMethods.Where(m => m == "onUnitySceneStart"));
        // Single also fails on a second call, and frame 1 pins the call to the first Step.
        Assert.Equal(1, game.Host.Calls.Single(c => c.Method == "onUnitySceneStart").Frame);

        // Leaves for another scene, returns, then loads HomeScene over itself. The count must stay
        // at 1, so the callback belongs to the first start of the game and not to each scene load.
        game.Send("ChangeScene", "ARScene");
        game.Send("ChangeScene", "HomeScene");
        game.Step(3);
        game.Send("ChangeScene", "HomeScene");
        game.Step(3);
        Assert.Equal(1, game.Host.Count("onUnitySceneStart"));
        Assert.Equal(1, game.Log.Texts.Count(t => t == "Trying to call android callback onUnitySceneStart..."));
    }

    [Fact]
    public void A_failing_scene_start_is_logged_and_not_repeated()
    {
        using var game = new GameHarness(startFrames: 0);
        game.Host.Lack("onUnitySceneStart");
        game.Step();
        Assert.Contains(game.Log.Texts, t => t.StartsWith("COULD NOT CALL onUnitySceneStart METHOD. Error: "));
        // With the method back, a retry on the next scene load would succeed and be counted; zero
        // shows that the failed attempt is not made up for later.
        game.Host.Restore("onUnitySceneStart");
        game.Send("ChangeScene", "HomeScene");
        game.Step(2);
        Assert.Equal(0, game.Host.Count("onUnitySceneStart"));
    }

    /// <summary>
    /// Of the values tried, 1 alone turns rotation on; 2 is handled like 0 and locks the screen to
    /// portrait.
    /// </summary>
    [Theory]
    [InlineData(1, true, ScreenOrientation.AutoRotation)]
    [InlineData(0, false, ScreenOrientation.Portrait)]
    [InlineData(2, false, ScreenOrientation.Portrait)]
    public void Focus_gain_follows_the_auto_rotation_setting(int setting, bool rotates, ScreenOrientation orientation)
    {
        using var game = new GameHarness();
        var screen = game.Engine.Screen;
        // Preset to true and expected to be true in all three cases, which shows that gaining
        // focus leaves this one flag alone.
        screen.AutorotateToPortraitUpsideDown = true;
        game.Settings.Set("accelerometer_rotation", setting);
        game.Bridge!.OnApplicationFocus(true);
        Assert.Equal(orientation, screen.Orientation);
        Assert.Equal(rotates, screen.AutorotateToPortrait);
        Assert.Equal(rotates, screen.AutorotateToLandscapeLeft);
        Assert.Equal(rotates, screen.AutorotateToLandscapeRight);
        Assert.True(screen.AutorotateToPortraitUpsideDown);
    }

    [Fact]
    public void Focus_loss_and_an_unreadable_setting_change_nothing()
    {
        using var game = new GameHarness();
        var screen = game.Engine.Screen;
        // With the setting at 0, a focus gain would force Portrait, so starting from LandscapeLeft
        // makes an unwanted update visible.
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        game.Settings.Set("accelerometer_rotation", 0);
        game.Bridge!.OnApplicationFocus(false);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);

        // Without a host the setting cannot be read, so the handler logs that and keeps the
        // current orientation and flags.
        game.HostAvailable = false;
        game.Bridge!.OnApplicationFocus(true);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.True(screen.AutorotateToLandscapeLeft);
        Assert.Contains(game.Log.Texts, t => t.StartsWith("Could not read the auto-rotation setting: "));
    }

    [Fact]
    public void Back_key_sends_onGameQuit_once_on_release()
    {
        using var game = new GameHarness();
        // Five frames with the key held must send nothing; the release sends one callback, and the
        // further frames do not repeat it.
        game.Engine.Input.SetKey("Escape", true);
        game.Step(5);
        Assert.Equal(0, game.Host.Count("onGameQuit"));
        game.Engine.Input.SetKey("Escape", false);
        game.Step(5);
        Assert.Equal(1, game.Host.Count("onGameQuit"));
        Assert.Empty(game.Host.Calls.Single(c => c.Method == "onGameQuit").Args);
    }

    [Fact]
    public void Any_loss_of_audio_focus_pauses_all_audio_until_focus_returns()
    {
        using var game = new GameHarness();
        var listener = Assert.Single(game.Host.FocusListeners);
        Assert.Equal("MyAwesomeAudioListener", ((AndroidAudioFocusManager.AudioFocusListener)listener).toString());
        // Pairs of focus value and expected pause state, applied in order to the same game.
        // Negative values pause; 1 and 2 end a pause, and 0 after 2 leaves audio running. The step
        // from -1 to -2 shows that a second loss keeps the pause.
        foreach (var (focus, paused) in new[] { (-3, true), (1, false), (-1, true), (-2, true), (2, false), (0, false) })
        {
            game.Host.ChangeAudioFocus(focus);
            game.Step(2); // at least one fixed step
            Assert.Equal(paused, game.Engine.AudioPaused);
        }
    }

    [Fact]
    public void Without_an_audio_manager_audio_is_never_paused()
    {
        // A null scene delays loading, so the audio manager can be taken away before HomeScene
        // starts and asks for it.
        using var game = new GameHarness(scene: null);
        game.Host.HasAudioManager = false;
        game.Load("HomeScene");
        game.Step(3);
        Assert.Empty(game.Host.FocusListeners);
        Assert.False(game.Engine.AudioPaused);
        // The listener object exists although the host never received it, and it reports focus, so
        // nothing pauses the audio.
        Assert.True(game.Get<AndroidAudioFocusManager>("AndroidNativeBridge")!.m_FocusListener!.HasAudioFocus);
    }

    [Fact]
    public void Registry_is_the_loaded_scene_s_own()
    {
        using var game = new GameHarness();
        var home = GlobalDataController.MyInstance(game.Engine);
        Assert.Same(game.Find("Player"), home?.Player);
        // The registry must be looked up again after a scene change: the instance held in home
        // belongs to the old scene, and the new one points at the AR scene's own camera.
        game.Send("ChangeScene", "ARScene");
        game.Step();
        var ar = GlobalDataController.MyInstance(game.Engine);
        Assert.NotNull(ar);
        Assert.NotSame(home, ar);
        Assert.Same(game.Find("AR Camera"), ar!.ARCameraGO);
    }
}
