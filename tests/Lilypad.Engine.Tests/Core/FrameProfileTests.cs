namespace Lilypad.Engine.Tests.Core;

public class FrameProfileTests
{
    private sealed class SlowUpdate : Component
    {
        public int SleepMs;
        protected internal override void Update() => Thread.Sleep(SleepMs);
    }

    [Fact]
    public void A_frame_over_the_threshold_is_reported_with_its_phases_and_slowest_component_and_a_quick_one_is_not()
    {
        SlowUpdate? slow = null;
        var (engine, _) = TestEngines.WithScene(s => slow = s.Create("Slow").AddComponent<SlowUpdate>());
        var output = new StringWriter();
        engine.Profile = new FrameProfile(30, output);
        slow!.SleepMs = 40;
        engine.Step();
        slow.SleepMs = 0;
        engine.Step(); // the slow frame is reported when the next one starts
        engine.Step();

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("frame-profile: frame ", line);
        Assert.Matches(@" updates (4\d|[5-9]\d|\d{3,})\.\d \(.*slowest SlowUpdate", line);
        Assert.Contains("| between ", line);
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
}
