/*
 * Starts the built program anew for each test and talks to it line by line, as a host would,
 * checking acknowledgements, errors, logs and callbacks. Ready must be called before the first
 * request and returns the start-up lines, which one test inspects. A reply gathers the lines
 * belonging to one request and is acked or carries an error. HostCommands comes from the protocol
 * catalog, so a command added there is covered by the acceptance test without an edit here.
 */
using System.Text.Json.Nodes;
using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.App.Tests.Channel;

/// <summary>The bridge's command surface as a host sees it through the built program.</summary>
public class CommandSurfaceTests
{
    /// <summary>The bridge's commands, as the catalog declares them.</summary>
    public static readonly string[] HostCommands = HostProtocol.Bridge.All.Select(c => c.Name).ToArray();

    [Fact]
    public void Every_command_name_is_accepted_and_unknown_names_answer_an_error_while_the_scene_goes_on()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        foreach (var command in HostCommands)
        {
            var line = new JsonObject { ["send"] = command };
            // Integer commands are refused without an "int", so they get one. Text commands are
            // sent bare and must still be acknowledged.
            if (HostProtocol.Bridge.Find(command)!.Payload == PayloadKind.Integer) line["int"] = 1;
            var reply = app.Request(line.ToJsonString());
            Assert.True(reply.Acked, $"{command}: {reply}");
            // The acknowledgement closes the reply and repeats the command's name.
            Assert.Equal(command, reply.Last["ack"]!.GetValue<string>());
        }
        // "zoomin" differs from a real command only in case. The others are names that methods
        // commonly carry, such as ToString, and show that a send is matched against the catalog
        // and not against whatever methods exist.
        foreach (var unknown in new[] { "NoSuchCommand", "zoomin", "Start", "Update", "OnEnable", "Awake", "FixedUpdate", "OnApplicationFocus", "LookupFailed", "Destroy", "ToString" })
        {
            var reply = app.Request(new JsonObject { ["send"] = unknown }.ToJsonString());
            Assert.False(reply.Acked, unknown);
            Assert.Contains("unknown command", reply.Error);
        }
        var after = app.Request("{\"send\":\"ARCoreSupport\"}");
        Assert.True(after.Acked);
        Assert.Contains("onARSupportCalled", after.CallbackNames);
    }

    [Fact]
    public void ARCoreSupport_logs_False_and_passes_a_boolean_false()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = app.Request("{\"send\":\"ARCoreSupport\"}");
        // The whole list is compared, so an extra line or a changed order fails the test.
        Assert.Equal(new[] { "AR Core False", "Trying to call android callback onARSupportCalled..." }, reply.Logs);
        var callback = Assert.Single(reply.Callbacks);
        Assert.Equal("[false]", callback["args"]!.ToJsonString());
    }

    /// <summary>
    /// In the second row 4294967296 is 2 to the power of 32, above the 32-bit maximum of
    /// 2147483647. In the third the quoted "0" is not converted to a number. The last row is a
    /// well-formed command that fails only because its target object is not in the scene.
    /// </summary>
    [Theory]
    [InlineData("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":1.5}", "\"int\" must be a 32-bit integer")]
    [InlineData("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":4294967296}", "\"int\" must be a 32-bit integer")]
    [InlineData("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":\"0\"}", "\"int\" must be a 32-bit integer")]
    [InlineData("{\"send\":\"ChangeScene\",\"payload\":7}", "\"payload\" must be a string")]
    [InlineData("{\"send\":\"ChangeScene\",\"payload\":\"x\",\"int\":1}", "a command takes \"payload\" or \"int\", not both")]
    [InlineData("{\"send\":\"\"}", "\"send\" must be a command name")]
    [InlineData("{\"send\":\"OnSaveOrCancelBtnClick\",\"payload\":\"0\"}", "command \"OnSaveOrCancelBtnClick\" takes an integer: send it with \"int\"")]
    [InlineData("{\"send\":\"ARCoreSupport\",\"object\":\"Nobody\"}", "no active scene object \"Nobody\" for command \"ARCoreSupport\"")]
    public void Malformed_send_lines_answer_an_error_and_change_nothing(string line, string error)
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = app.Request(line);
        Assert.Equal(error, reply.Error);
        // The error is the only line of the reply: nothing was logged and no callback made before
        // the refusal.
        Assert.Single(reply.Lines);
        Assert.True(app.Request("{\"send\":\"ChangeMood\"}").Acked);
    }

    [Fact]
    public void Integer_and_text_payloads_reach_their_operations()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        // No screenshot controller in the island: the integer command reaches the bridge and logs the failed look-up.
        var screenshot = app.Request("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":0}");
        Assert.True(screenshot.Acked);
        Assert.Contains(screenshot.Logs, l => l.StartsWith("OnSaveOrCancelBtnClick: no ScreenshotController"));

        var scene = app.Request("{\"send\":\"ChangeScene\",\"payload\":\"ARScene\"}");
        Assert.True(scene.Acked);
        Assert.Empty(scene.CallbackNames); // a plain scene change tells the host nothing
        // The scene change takes effect with the next frame, so the active scene is read only
        // after a step.
        app.Request("{\"step\":1}");
        Assert.Equal("ARScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());

        var unknown = app.Request("{\"send\":\"ChangeScene\",\"payload\":\"Atlantis\"}");
        // The level is tested first because lines without one, such as the acknowledgement, also
        // pass through here and may have no "log" to read.
        Assert.Contains(unknown.Lines, l => l["level"]?.GetValue<string>() == "error" && l["log"]!.GetValue<string>().Contains("Atlantis"));
        app.Request("{\"step\":1}");
        // A name that matches no scene leaves the current one active, even after the frame in
        // which a change would have happened.
        Assert.Equal("ARScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());
    }

    [Fact]
    public void Scene_start_reaches_the_host_once_across_two_scene_loads()
    {
        using var app = LilypadProcess.Start();
        var start = app.Ready();
        // The frog's zone choice at start also tells the host ("onZoneBtnClick"); only the scene start counts here.
        Assert.Equal(new[] { "onUnitySceneStart" }, start.Where(l => l.ContainsKey("callback")).Select(l => l["callback"]!.GetValue<string>()).Where(m => m == "onUnitySceneStart"));
        Assert.Contains(start, l => l["log"]?.GetValue<string>() == "Trying to call android callback onUnitySceneStart...");
        // The ready line is the last one of the start-up output.
        var ready = start[^1]["ready"]!;
        Assert.Equal("HomeScene", ready["scene"]!.GetValue<string>());
        Assert.Equal("[1080,2340]", ready["screen"]!.ToJsonString());

        var later = new List<string>();
        // Both trips load a new scene, and three steps after each give a repeated scene-start call
        // time to appear.
        foreach (var line in new[] { "{\"send\":\"GoToARScene\"}", "{\"step\":3}", "{\"send\":\"GoToHomeScene\"}", "{\"step\":3}" })
        {
            var reply = app.Request(line);
            Assert.True(reply.Acked, reply.ToString());
            later.AddRange(reply.CallbackNames);
            Assert.DoesNotContain(reply.Logs, l => l.Contains("onUnitySceneStart"));
        }
        // Zone callbacks are filtered out because they may come with a scene's start; what remains
        // must be just these two, in this order.
        Assert.Equal(new[] { "onARSceneCalled", "onHomeSceneCalled" }, later.Where(m => m != "onZoneBtnClick"));
        Assert.Equal("HomeScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());
        Assert.Equal(-1, app.Request("{\"get\":\"static:StaticDataController.modeController\"}").Value!.GetValue<int>());
    }

    [Fact]
    public void Caught_host_errors_are_logged_in_fixed_words_and_passed_ones_by_their_caller()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        // The two lists simulate different faults: a method under "lack" does not exist in the
        // host, while one under "fail" exists and fails when called. That is why the first kind
        // leaves no callback behind and the second still shows one.
        Assert.True(app.Request("{\"hostActivity\":{\"lack\":[\"onARSupportCalled\",\"onGameResumed\"],\"fail\":[\"onGamePaused\",\"onARSceneCalled\"]}}").Acked);

        var ar = app.Request("{\"send\":\"ARCoreSupport\"}");
        Assert.Equal(new[] { "AR Core False", "Trying to call android callback onARSupportCalled...", "Native method onARSupportCalled call error." }, ar.Logs);
        Assert.Empty(ar.Callbacks);

        var pause = app.Request("{\"send\":\"PauseGame\"}");
        Assert.Equal("onGamePaused", Assert.Single(pause.CallbackNames)); // a failing method was still called
        Assert.Contains(pause.Logs, l => l.Contains("onGamePaused failed in the host"));

        var resume = app.Request("{\"send\":\"ResumeGame\"}");
        // Here the log carries the host's own error, in contrast to the fixed sentence that
        // ARCoreSupport and GoToARScene log.
        Assert.Contains(resume.Logs, l => l.StartsWith("COULD NOT CALL ANDROID METHOD onGameResumed. Error: ") && l.Contains("NoSuchMethodError"));
        // The camera object is active after ResumeGame although the host call failed.
        Assert.True(app.Request("{\"get\":\"Camera.activeSelf\"}").Value!.GetValue<bool>());

        var go = app.Request("{\"send\":\"GoToARScene\"}");
        Assert.Contains("Native method onARSceneCalled call error.", go.Logs);
        app.Request("{\"step\":1}");
        // The failed onARSceneCalled does not hold up the scene change.
        Assert.Equal("ARScene", app.Request("{\"get\":\"engine:Scenes.ActiveSceneName\"}").Value!.GetValue<string>());

        Assert.True(app.Request("{\"hostActivity\":{\"restore\":[\"onARSupportCalled\"]}}").Acked);
        Assert.Equal("onARSupportCalled", Assert.Single(app.Request("{\"send\":\"ARCoreSupport\"}").CallbackNames));
    }

    [Fact]
    public void InitChatBot_logs_its_payload_with_the_token_masked()
    {
        // The value is distinctive enough that a plain text search of all output can tell whether
        // it leaked.
        const string secret = "tok-SECRET-4242";
        using var app = LilypadProcess.Start();
        app.Ready();
        var payload = "{\"text\":\"hello\",\"access_token\":\"" + secret + "\",\"profile_id\":\"kid-1\"}";
        var reply = app.Request(new JsonObject { ["send"] = "InitChatBot", ["payload"] = payload }.ToJsonString());
        Assert.True(reply.Acked);
        var line = Assert.Single(reply.Logs, l => l.StartsWith("InitChatBot payload: "));
        Assert.Contains("\"profile_id\":\"kid-1\"", line);
        // The token's value must begin with an asterisk while the neighbouring profile_id stays
        // readable, so only the token is masked.
        Assert.Contains("\"access_token\":\"*", line);

        // This payload stops inside the token, with no closing quote or brace. Masking therefore
        // cannot depend on the text being valid JSON.
        var broken = app.Request(new JsonObject { ["send"] = "VoiceInput", ["payload"] = "{\"access_token\":\"" + secret }.ToJsonString());
        Assert.True(broken.Acked);
        Assert.Contains(broken.Logs, l => l.StartsWith("VoiceInput payload: "));
        // Half a second is run and the app is ended before the search, so that lines written later
        // by either command are also in the output being checked.
        app.Request("{\"run\":0.5}");
        app.Request("{\"quit\":true}");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.DoesNotContain(app.RawLines, l => l.Contains(secret));
        Assert.DoesNotContain(secret, app.StandardError);
    }
}
