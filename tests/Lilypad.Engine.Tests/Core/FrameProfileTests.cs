namespace Lilypad.Engine.Tests.Core;

public class FrameProfileTests
{
    private sealed class SlowUpdate : Component
    {
        public int SleepMs;
        protected internal override void Update() { if (SleepMs > 0) Thread.Sleep(SleepMs); }
    }

    /// <summary>A scene whose one component sleeps 40 ms in each update, profiled above the threshold given.</summary>
    private static (GameEngine Engine, SlowUpdate Slow, StringWriter Output) SleepingScene(double thresholdMs)
    {
        SlowUpdate? slow = null;
        var (engine, _) = TestEngines.WithScene(s => slow = s.Create("Slow").AddComponent<SlowUpdate>());
        var output = new StringWriter();
        engine.Profile = new FrameProfile(thresholdMs, output);
        slow!.SleepMs = 40;
        return (engine, slow, output);
    }

    [Fact]
    public void A_frame_over_the_threshold_is_reported_with_its_phases_and_slowest_component()
    {
        var (engine, slow, output) = SleepingScene(30);
        engine.Step();
        Assert.Equal("", output.ToString()); // a frame is reported when the next one starts, once its length is known
        slow.SleepMs = 0;
        engine.Step();

        var first = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.StartsWith("frame-profile: frame 1 ", first);
        Assert.Matches(@" updates (4\d|[5-9]\d|\d{3,})\.\d (\(.*\) )?\(slowest SlowUpdate", first);
        Assert.Contains("| between ", first);
    }

    [Fact]
    public void A_frame_within_the_threshold_is_not_reported()
    {
        var (engine, _, output) = SleepingScene(60_000);
        engine.StepFrames(3);
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("20", true, false)]
    [InlineData("2.5", true, false)]
    [InlineData("0", false, true)]
    [InlineData("-5", false, true)]
    [InlineData("fast", false, true)]
    [InlineData("NaN", false, true)]
    public void The_threshold_setting_turns_the_profile_on_and_a_bad_one_says_so(string? text, bool on, bool complains)
    {
        var output = new StringWriter();
        Assert.Equal(on, FrameProfile.FromSetting(text, output) is not null);
        Assert.Equal(complains, output.ToString().Contains("is not a threshold in milliseconds"));
    }

    [Fact]
    public void Each_collector_pause_is_reported_with_the_frame_it_stopped_and_its_generation()
    {
        var (engine, slow, output) = SleepingScene(60_000);
        slow.SleepMs = 0;
        engine.Profile!.ReportCollections();
        engine.StepFrames(3);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        var frame = engine.Time.FrameCount;
        var pause = new System.Text.RegularExpressions.Regex(@"^frame-profile: collector paused frame (\d+) \d+\.\d ms: (.*, )?#\d+ gen[12] (blocking|background) \(induced\)(, #.*)?(, promoted \d+\.\d MiB)?$");
        // Other tests' collections may be reported beside it, in its own line too (a background one
        // that was under way): the one forced here is in the frame it stopped. The runtime may make a
        // forced young collection a full one (a background one, even, whose promoted bytes come later),
        // and the line says what it did. The runtime hands its events over on a thread of its own, some
        // time after the pause, so the wait is for that line, not for the first report of any collection.
        // The profile writes the runtime's reports under a lock on its writer; reading takes it too.
        string Text()
        {
            lock (output) return output.ToString();
        }
        bool Reported() => Text().Split('\n').Any(l => pause.Match(l) is { Success: true } m && long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) == frame);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!Reported() && DateTime.UtcNow < deadline)
        {
            engine.Step();
            Thread.Sleep(20);
        }
        Assert.True(Reported(), "no report of the forced collection in frame " + frame + ":\n" + Text());
    }
}
