/*
 * Exercises the channel line by line against a freshly started app in each test. Request sends one
 * line and returns all lines up to its answer, so a test reads values, logs and callbacks from the
 * reply to the line that caused them. Game time moves only with step, run and until; other lines
 * take effect at once or wait for the next frame, and many assertions depend on that difference.
 */
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Channel;

/// <summary>The host channel's own lines: reading values, watching, input, screen, platform calls, quitting.</summary>
public class ProtocolTests
{
    [Fact]
    public void Get_reads_object_properties_component_members_and_class_level_fields_as_json()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        // Each read must be acked and echo its target; a null value is still a successful answer,
        // which the missing object below relies on.
        JsonNode? Get(string target)
        {
            var reply = app.Request(new JsonObject { ["get"] = target }.ToJsonString());
            Assert.True(reply.Acked, reply.ToString());
            Assert.Equal(target, reply.Lines[0]["get"]!.GetValue<string>());
            return reply.Value;
        }
        Assert.True(Get("Camera.activeSelf")!.GetValue<bool>());
        Assert.True(Get("/Player/PuddlewickFrog.activeInHierarchy")!.GetValue<bool>());
        Assert.True(Get("tag:FrogMouth.activeSelf")!.GetValue<bool>());
        Assert.Equal(3, Get("Player.position")!.AsArray().Count);
        Assert.Equal("[1,1,1]", Get("Player.localScale")!.ToJsonString());
        Assert.Equal(1, Get("static:StaticDataController.parallaxStatus")!.GetValue<int>());
        Assert.Equal(-1, Get("static:Lilypad.Game.Bridge.StaticDataController.modeController")!.GetValue<int>());
        Assert.False(Get("AndroidNativeBridge/AndroidNativeBridge._isInConvoMode")!.GetValue<bool>());
        // A reference to an engine object is answered with the object's name, not with its
        // contents.
        Assert.Equal("Camera", Get("AndroidNativeBridge/AndroidNativeBridge.camera")!.GetValue<string>());
        Assert.Equal("SceneController", Get("AndroidNativeBridge/AndroidNativeBridge.sceneController")!.GetValue<string>());
        Assert.True(Get("AndroidNativeBridge/AndroidAudioFocusManager.m_FocusListener.HasAudioFocus")!.GetValue<bool>());
        Assert.Equal("AutoRotation", Get("engine:Screen.Orientation")!.GetValue<string>()); // the focus gain at start read the setting (1)
        Assert.Equal("Player", Get("GlobalDataController/GlobalDataController.player")!.GetValue<string>());
        Assert.Null(Get("Nobody.activeSelf"));
        Assert.Null(Get("Camera/SceneController.enabled")); // the object exists but carries no such component

        // An absent object or component reads as null, but an unknown member or type, or a target
        // without a dot, is an error. A mistyped name therefore cannot pass for a missing object.
        foreach (var bad in new[] { "Camera.colour", "Camera/NoSuchType.x", "AndroidNativeBridge/AndroidNativeBridge.nothing", "static:Nope.x", "static:StaticDataController.Reset", "", "justaword" })
        {
            var reply = app.Request(new JsonObject { ["get"] = bad }.ToJsonString());
            Assert.False(reply.Acked, bad);
            Assert.NotNull(reply.Error);
        }
    }

    [Fact]
    public void Watch_answers_at_once_and_again_on_every_change()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var watch = app.Request("{\"watch\":\"Camera.activeSelf\"}");
        // The current value comes as the first line of the reply, before any frame is stepped.
        var first = watch.Lines[0];
        Assert.Equal("Camera.activeSelf", first["watch"]!.GetValue<string>());
        Assert.True(first["value"]!.GetValue<bool>());
        Assert.True(first.ContainsKey("frame") && first.ContainsKey("time"));

        // Gathers the reported values in order, so an empty array means that no change was
        // announced.
        static bool[] Seen(Reply r) => r.Lines.Where(l => l.ContainsKey("watch")).Select(l => l["value"]!.GetValue<bool>()).ToArray();
        Assert.Empty(Seen(app.Request("{\"send\":\"PauseGame\"}"))); // checked after steps and frames, not between them
        Assert.Equal(new[] { false }, Seen(app.Request("{\"step\":1}")));
        Assert.Empty(Seen(app.Request("{\"step\":5}"))); // an unchanged value says nothing
        // Again nothing is reported until the step that follows.
        app.Request("{\"send\":\"ResumeGame\"}");
        Assert.Equal(new[] { true }, Seen(app.Request("{\"step\":1}")));

        Assert.True(app.Request("{\"unwatch\":\"Camera.activeSelf\"}").Acked);
        // The first unwatch removed the target, so a second one has nothing to remove and is
        // refused.
        Assert.NotNull(app.Request("{\"unwatch\":\"Camera.activeSelf\"}").Error);
    }

    [Fact]
    public void Back_key_release_sends_onGameQuit_which_closes_the_app()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        Assert.True(app.Request("{\"input\":{\"key\":\"Escape\",\"down\":true}}").Acked);
        // Holding the key for three frames does nothing; only the release triggers the callback.
        Assert.Empty(app.Request("{\"step\":3}").CallbackNames);
        Assert.True(app.Request("{\"input\":{\"key\":\"Escape\",\"down\":false}}").Acked);
        var step = app.Request("{\"step\":3}");
        Assert.Equal(new[] { "onGameQuit" }, step.CallbackNames);
        // The default host closes the app in answer to onGameQuit, and this must be a normal exit
        // with code 0.
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, app.Process.ExitCode);
    }

    [Fact]
    public void A_host_lacking_onGameQuit_keeps_the_app_running()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        app.Request("{\"hostActivity\":{\"lack\":[\"onGameQuit\"]}}");
        app.Request("{\"input\":{\"key\":\"Escape\",\"down\":true}}");
        // Puts press and release in different frames, so that the release is seen as its own
        // event.
        app.Request("{\"step\":1}");
        app.Request("{\"input\":{\"key\":\"Escape\",\"down\":false}}");
        var step = app.Request("{\"step\":2}");
        // The failed call must be logged at error level and name the missing method; the command
        // after it shows that the app still answers.
        Assert.Contains(step.Lines, l => l["level"]?.GetValue<string>() == "error" && l["log"]!.GetValue<string>().Contains("onGameQuit"));
        Assert.True(app.Request("{\"send\":\"ChangeMood\"}").Acked);
        Assert.False(app.HasExited);
    }

    [Fact]
    public void Audio_focus_loss_pauses_all_audio_at_the_next_fixed_step_until_focus_returns()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        Assert.True(app.Request("{\"audioFocus\":-3}").Acked);
        // The focus flag changes with the line itself, before any frame runs, while the pause of
        // the audio waits for the steps below.
        Assert.False(app.Request("{\"get\":\"AndroidNativeBridge/AndroidAudioFocusManager.m_FocusListener.m_HasAudioFocus\"}").Value!.GetValue<bool>());
        app.Request("{\"step\":2}");
        Assert.True(app.Request("{\"get\":\"engine:AudioPaused\"}").Value!.GetValue<bool>());
        app.Request("{\"audioFocus\":1}");
        app.Request("{\"step\":2}");
        Assert.False(app.Request("{\"get\":\"engine:AudioPaused\"}").Value!.GetValue<bool>());
    }

    [Theory]
    [InlineData(0, "Portrait", false)]
    [InlineData(1, "AutoRotation", true)]
    public void Focus_gain_applies_the_auto_rotation_setting(int setting, string orientation, bool landscape)
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        // Storing the setting comes first, because it is read when focus is gained.
        Assert.True(app.Request($"{{\"setting\":{{\"accelerometer_rotation\":{setting}}}}}").Acked);
        Assert.True(app.Request("{\"focus\":true}").Acked);
        Assert.Equal(orientation, app.Request("{\"get\":\"engine:Screen.Orientation\"}").Value!.GetValue<string>());
        Assert.Equal(landscape, app.Request("{\"get\":\"engine:Screen.AutorotateToLandscapeLeft\"}").Value!.GetValue<bool>());
        // Upside-down rotation stays off whichever way the setting stands.
        Assert.False(app.Request("{\"get\":\"engine:Screen.AutorotateToPortraitUpsideDown\"}").Value!.GetValue<bool>());
    }

    [Fact]
    public void Screen_input_and_time_lines_take_effect_and_report_frame_and_time()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        Assert.True(app.Request("{\"screen\":[800,600]}").Acked);
        Assert.Equal(800, app.Request("{\"get\":\"engine:Screen.Width\"}").Value!.GetValue<int>());
        Assert.True(app.Request("{\"input\":{\"gyro\":[0.1,0.2,0.3],\"axis\":{\"Horizontal\":0.5},\"button\":{\"Jump\":true}}}").Acked);
        Assert.True(app.Request("{\"input\":{\"tap\":[10,20]}}").Acked);
        Assert.True(app.Request("{\"input\":{\"touch\":{\"phase\":\"began\",\"pos\":[5,5]}}}").Acked);
        var step = app.Request("{\"step\":1}");
        // The app is at frame 1 once ready, so one step gives 2; none of the lines before it
        // advanced a frame.
        Assert.Equal(2, step.Last["frame"]!.GetValue<long>());
        Assert.Equal("[0.1,0.2,0.3]", app.Request("{\"get\":\"engine:Input.GyroRotationRate\"}").Value!.ToJsonString());

        var run = app.Request("{\"run\":1}");
        // One second is 60 frames, so 2 becomes 62, and the time is 62 / 60 = 1.033333.
        Assert.Equal(62, run.Last["frame"]!.GetValue<long>());
        Assert.Equal(1.033333, run.Last["time"]!.GetValue<double>(), 5);
        // Nothing is being spoken, so the wait runs out. That is a normal answer with called
        // false, and the frames spent waiting still count.
        var until = app.Request("{\"until\":\"onPlaybackEnd\",\"timeout\":0.2}");
        Assert.False(until.Last["called"]!.GetValue<bool>());
        Assert.True(until.Last["frame"]!.GetValue<long>() > 62);
    }

    [Fact]
    public void Until_stops_as_soon_as_the_callback_came()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        app.Request("{\"input\":{\"key\":\"Escape\",\"down\":true}}");
        // A throwing onGameQuit does not close the app, so it can still answer, yet the call
        // counts for until.
        app.Request("{\"hostActivity\":{\"fail\":[\"onGameQuit\"]}}");
        app.Request("{\"step\":1}");
        app.Request("{\"input\":{\"key\":\"Escape\",\"down\":false}}");
        var until = app.Request("{\"until\":\"onGameQuit\",\"timeout\":20}");
        Assert.True(until.Last["called"]!.GetValue<bool>());
        Assert.Equal("onGameQuit", Assert.Single(until.CallbackNames));
        // The step leaves frame 2 and the release is handled soon after, so 4 is a tight bound;
        // waiting out the 20 seconds would take about 1200 frames.
        Assert.True(until.Last["frame"]!.GetValue<long>() <= 4);
    }

    /// <summary>
    /// The rows cover broken JSON, unknown or conflicting keys, wrong types, values out of range
    /// and refused screenshot paths. Each runs in its own process, so one bad line cannot hide the
    /// effect of another.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{}")]
    [InlineData("{\"hello\":1}")]
    [InlineData("{\"step\":-1}")]
    [InlineData("{\"step\":1.5}")]
    [InlineData("{\"step\":999999999}")]
    [InlineData("{\"run\":\"x\"}")]
    [InlineData("{\"until\":\"onPlaybackEnd\",\"timeout\":100000}")]
    [InlineData("{\"step\":1,\"run\":1}")]
    [InlineData("{\"input\":{\"tap\":[1]}}")]
    [InlineData("{\"input\":{\"touch\":{\"phase\":\"sideways\",\"pos\":[1,1]}}}")]
    [InlineData("{\"input\":{\"fly\":true}}")]
    [InlineData("{\"screen\":[0,10]}")]
    [InlineData("{\"audioFocus\":\"loss\"}")]
    [InlineData("{\"setting\":{\"accelerometer_rotation\":\"on\"}}")]
    [InlineData("{\"hostActivity\":{\"lack\":\"onFrogTouch\"}}")]
    [InlineData("{\"quit\":false}")]
    [InlineData("{\"screenshot\":\"/tmp/lilypad-headless.png\"}")]
    [InlineData("{\"screenshot\":\"/tmp/not-a-picture.txt\"}")]
    public void Lines_that_are_not_understood_answer_one_error_and_the_scene_goes_on(string line)
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = app.Request(line);
        Assert.NotNull(reply.Error);
        // One bad line gives one answer, which lets a host match answers to lines by counting.
        Assert.Single(reply.Lines);
        // The frame count is still 1, so a rejected line has not been carried out in part; a line
        // holding both step and run, for example, advances nothing.
        Assert.Equal(1, app.Request("{\"get\":\"engine:Time.FrameCount\"}").Value!.GetValue<long>());
        Assert.True(app.Request("{\"send\":\"ARCoreSupport\"}").Acked);
    }
}
