using Lilypad.Testing;

namespace Lilypad.App.Tests.Channel;

/// <summary>
/// Thousands of random, malformed and hostile lines: the program must answer each with exactly one
/// ack or error, never die, and still do a normal command afterwards.
/// </summary>
public class FuzzTests
{
    [Fact]
    public void Random_and_malformed_lines_each_get_one_answer_and_the_program_survives()
    {
        using var fuzzer = new HostFuzzer(20261229, CommandSurfaceTests.HostCommands);
        using var app = LilypadProcess.Start();
        app.Ready();
        // The back key would close the app; a host without onGameQuit keeps it up whatever the fuzz presses.
        Assert.True(app.Request("{\"hostActivity\":{\"lack\":[\"onGameQuit\"]}}").Acked);
        var rssBefore = AbuseTests.ProcStatus(app.Process, "VmRSS");

        var lines = fuzzer.Lines(3000).ToList();
        var writer = new Thread(() => { foreach (var l in lines) app.Write(l); }) { IsBackground = true };
        writer.Start();

        var answers = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (answers < lines.Count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {answers} of {lines.Count} lines answered");
            var o = app.Next(TimeSpan.FromSeconds(60));
            Assert.False(o.ContainsKey("unparsable"), o.ToJsonString());
            if (o.ContainsKey("ack") || o.ContainsKey("error"))
            {
                answers++;
                Assert.DoesNotContain("internal error", (string?)o["error"] ?? "");
            }
        }
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)));
        Assert.False(app.HasExited, app.StandardError);

        // Still the same scene, answering at once, with its memory not run away.
        Assert.True(app.Request("{\"hostActivity\":{\"restore\":[\"onARSupportCalled\"]}}").Acked);
        var after = app.Request("{\"send\":\"ARCoreSupport\"}", TimeSpan.FromSeconds(10));
        Assert.True(after.Acked, after.ToString());
        Assert.Contains("AR Core False", after.Logs);
        Assert.True(app.Request("{\"step\":10}", TimeSpan.FromSeconds(10)).Acked);
        var rssAfter = AbuseTests.ProcStatus(app.Process, "VmRSS");
        Assert.True(rssAfter < rssBefore + 500_000, $"resident memory went from {rssBefore} kB to {rssAfter} kB");
        Assert.DoesNotContain("Unhandled exception", app.StandardError);
    }
}
