/*
 * Sends bridge commands to the running program and reads back the flags, recorded mode, logs and
 * music type they leave. Send wraps a request and insists on an acknowledgement, and Flags reads
 * the two mode flags from the bridge component. Steps between requests let scene changes and
 * delayed work happen before the state is read. A bad payload is still acknowledged: its rejection
 * shows in the logs or in unchanged state, not as an error reply.
 */
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Channel;

/// <summary>The bridge's flag tables, the camera-scene redirect and the payload rules, seen from the host.</summary>
public class FlagAndPayloadTests
{
    /// <summary>
    /// The two flags are read by separate requests with no step between them, so both belong to the
    /// same frame.
    /// </summary>
    private static (bool Convo, bool Night) Flags(LilypadProcess app) =>
        (app.Request("{\"get\":\"AndroidNativeBridge/AndroidNativeBridge._isInConvoMode\"}").Value!.GetValue<bool>(),
         app.Request("{\"get\":\"AndroidNativeBridge/AndroidNativeBridge._isNightMode\"}").Value!.GetValue<bool>());

    private static Reply Send(LilypadProcess app, string command, string? payload = null)
    {
        var line = new JsonObject { ["send"] = command };
        // Null leaves the key out, whereas an empty string is sent as an empty payload, as the
        // PlayOneShot row needs.
        if (payload != null) line["payload"] = payload;
        var reply = app.Request(line.ToJsonString());
        Assert.True(reply.Acked, reply.ToString());
        return reply;
    }

    [Fact]
    public void Each_stage_command_writes_the_flags_of_its_row()
    {
        // One app runs through the whole table because many rows depend on the flags left before
        // them. EnableNightMode gives (false, true), ConvoShowImage then sets only conversation
        // for (true, true), and ConvoNoMedia clears night for (true, false). Inserting or moving a
        // row changes what the next one starts from.
        using var app = LilypadProcess.Start();
        app.Ready();
        // Each row: the command, then the (conversation, night) flags it leaves, starting from the row before.
        var rows = new (string Command, string? Payload, bool Convo, bool Night)[]
        {
            ("EnableNightMode", null, false, true),
            ("ConvoShowImage", "http://127.0.0.1:1/a.png#ignored", true, true),   // leaves night mode alone
            ("ConvoNoMedia", null, true, false),
            ("EnableNightMode", null, false, true),
            ("ConvoPlayVideo", "http://127.0.0.1:1/v.mp4", true, true),            // leaves night mode alone
            ("ConvoCancelMedia", null, true, true),                                 // touches no flag
            ("ConvoPauseVideo", null, true, false),
            ("FadeInEveryThing", null, false, false),
            ("ConvoStopVideo", null, true, false),
            ("ShowFrog", null, true, false),
            ("HideFrog", null, true, false),
            ("ChangeOrientation", null, true, false),
            ("FadeOutEveryThing", null, false, false),
            ("ConvoNoMedia", null, true, false),
            ("ShowGreetings", null, false, false),
            ("ConvoNoMedia", null, true, false),
            ("ZoomOut", null, false, false),
            ("EnableNightMode", null, false, true),
            ("ZoomIn", null, false, false),
        };
        foreach (var (command, payload, convo, night) in rows)
        {
            Send(app, command, payload);
            app.Request("{\"step\":1}");
            Assert.Equal((convo, night), Flags(app));
        }
    }

    [Fact]
    public void In_the_camera_scene_ZoomIn_ZoomOut_and_ConvoNoMedia_record_the_mode_and_go_home_leaving_the_flags()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        // Each round ends in the home scene, so the next has to enter the camera scene again.
        foreach (var (command, mode) in new[] { ("ZoomIn", 0), ("ConvoNoMedia", 1), ("ZoomOut", 2) })
        {
            Send(app, "ChangeScene", "ARScene");
            app.Request("{\"step\":2}");
            Send(app, "EnableNightMode"); // no redirect for this one: the camera scene's bridge now has night mode on
            var reply = Send(app, command);
            Assert.Equal(new[] { "onHomeSceneCalled" }, reply.CallbackNames);
            Assert.Equal(mode, app.Request("{\"get\":\"static:StaticDataController.modeController\"}").Value!.GetValue<int>());
            // In the home scene ZoomIn and ZoomOut would leave (false, false) and ConvoNoMedia
            // (true, false). Having night mode on beforehand is what makes a skipped redirect
            // visible.
            Assert.Equal((false, true), Flags(app)); // untouched by the redirect
            app.Request("{\"step\":2}");
            Assert.Equal("HomeScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());
        }
        Send(app, "ChangeScene", "ARScene");
        app.Request("{\"step\":2}");
        Send(app, "TestConvoShowImage");
        Assert.Equal(3, app.Request("{\"get\":\"static:StaticDataController.modeController\"}").Value!.GetValue<int>());
        Send(app, "GoToARScene"); // in the camera scene itself: clears the recorded mode
        Assert.Equal(-1, app.Request("{\"get\":\"static:StaticDataController.modeController\"}").Value!.GetValue<int>());
    }

    /// <summary>
    /// Each row passes the earlier checks and fails at the next. Two fields fail the count; three
    /// fields with "happy" fail on mood although the files are missing too; four fields with mood 1
    /// get as far as the file check, so an extra field is tolerated.
    /// </summary>
    [Theory]
    [InlineData("DynamicTalk", "/tmp/voice.wav#/tmp/timing.txt", "Invalid hash!")]
    [InlineData("DynamicTalk", "/nonexistent/voice.wav#/nonexistent/timing.txt#happy", "Invalid mood!")]
    [InlineData("DynamicTalk", "/nonexistent/voice.wav#/nonexistent/timing.txt#1#extra", "No audio file exists!")]
    [InlineData("DynamicTalkIos", "a#b", "Invalid hash!")]
    [InlineData("PlayOneShot", "", "No audio file exists!")]
    public void Hash_payloads_are_checked_field_count_then_mood_then_file(string command, string payload, string expected)
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = Send(app, command, payload);
        // The message may come with the command's reply or within the next two frames, so both
        // sets of logs are searched.
        Assert.Contains(expected, reply.Logs.Concat(app.Request("{\"step\":2}").Logs));
    }

    /// <summary>
    /// Surrounding spaces and a leading plus are accepted, so " 1 " and "+1" both select TimesUp.
    /// "1.0" is not integer text and leaves Background playing.
    /// </summary>
    [Theory]
    [InlineData(" 1 ", "TimesUp")]
    [InlineData("1.0", "Background")]
    [InlineData("one", "Background")]
    [InlineData("+1", "TimesUp")]
    public void SetMusicType_takes_integer_text_and_ignores_anything_else(string payload, string expected)
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = Send(app, "SetMusicType", payload);
        Assert.Equal(expected, app.Request("{\"get\":\"MusicPlayer/MusicPlayer.CurrentMusicType\"}").Value!.GetValue<string>());
        // A rejected value is ignored silently, without even a log line.
        if (expected == "Background") Assert.Empty(reply.Logs);
    }
}
