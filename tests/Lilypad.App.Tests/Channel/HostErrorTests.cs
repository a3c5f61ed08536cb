/*
 * Makes the simulated host lack a callback method or fail inside it, then checks what the game
 * logs and that it keeps working. The hostActivity line sets this up before the event that
 * triggers the callback, and step or until then lets the event play out. The spoken line test
 * finds its voice and timing files through SamplesFolder.
 */
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Channel;

/// <summary>Host methods that are missing or throw, met by the components that call them.</summary>
public class HostErrorTests
{
    [Fact]
    public void A_host_lacking_onFrogTouch_gets_the_fixed_line_and_the_touch_handling_goes_on()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        app.Request("{\"hostActivity\":{\"lack\":[\"onFrogTouch\"]}}");
        app.Request("{\"input\":{\"tap\":[540,1190]}}"); // the frog stands in the middle of the island
        var step = app.Request("{\"step\":4}");
        var logs = step.Logs.ToList();
        // IndexOf gives -1 when the line is missing, so that is asserted before the entry right
        // after it is read. The error must follow the attempt directly, with no other log between.
        var at = logs.IndexOf("Trying to call android callback OnFrogTouch...");
        Assert.True(at >= 0, step.ToString());
        Assert.Equal("Native method onFrogTouch call error.", logs[at + 1]);
        Assert.DoesNotContain("onFrogTouch", step.CallbackNames);

        // Restoring the method in the same process and tapping again shows that the earlier
        // failure did not stop touch handling.
        app.Request("{\"hostActivity\":{\"restore\":[\"onFrogTouch\"]}}");
        app.Request("{\"input\":{\"tap\":[540,1190]}}");
        Assert.Contains("onFrogTouch", app.Request("{\"step\":4}").CallbackNames);
    }

    [Fact]
    public void A_spoken_line_ends_with_onPlaybackEnd_and_a_failing_host_method_is_logged_by_the_lip_sync_player()
    {
        var samples = SamplesFolder();
        using var app = LilypadProcess.Start();
        app.Ready();
        // Unlike "lack", "fail" leaves the method in place but makes the call throw, so until
        // still reports the callback as called.
        app.Request("{\"hostActivity\":{\"fail\":[\"onPlaybackEnd\"]}}");
        var payload = $"{samples}/frog-hello.wav#{samples}/frog-hello.txt#1";
        Assert.True(app.Request(new JsonObject { ["send"] = "DynamicTalk", ["payload"] = payload }.ToJsonString()).Acked);
        // The wait of 90 seconds is longer than the 60 in the line, leaving the app time to answer
        // called false itself.
        var until = app.Request("{\"until\":\"onPlaybackEnd\",\"timeout\":60}", TimeSpan.FromSeconds(90));
        Assert.True(until.Last["called"]!.GetValue<bool>(), until.ToString());
        Assert.Contains(until.Logs, l => l == "StaticDataController.parallaxStatus 2");
        Assert.Contains(until.Logs, l => l.StartsWith("COULD NOT CALL ANDROID METHOD onPlaybackEnd. Error: ") && l.Contains("failed in the host"));
        // The status logged as 2 during the line is back at 1, so the throwing callback did not
        // cut the reset short.
        Assert.Equal(1, app.Request("{\"get\":\"static:StaticDataController.parallaxStatus\"}").Value!.GetValue<int>());
        Assert.True(app.Request("{\"send\":\"ARCoreSupport\"}").Acked);
    }

    /// <summary>The repository's committed sample files, found above the test's own folder.</summary>
    private static string SamplesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // Looks for the voice file and not just a folder named samples, so an unrelated folder
            // of that name is passed over. The climb ends when the root has no parent.
            var candidate = Path.Combine(dir.FullName, "samples");
            if (File.Exists(Path.Combine(candidate, "frog-hello.wav"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/frog-hello.wav not found above " + AppContext.BaseDirectory);
    }
}
