namespace Lilypad.App.Tests.Channel;

/// <summary>The program with its window (a virtual display when the machine has none), driven over stdio.</summary>
public class WindowTests
{
    [Fact]
    public void The_window_runs_the_scene_on_the_real_clock_and_serves_the_channel()
    {
        using var app = LilypadProcess.StartRaw(new[] { "--host", "stdio", "--size", "360x780" });
        var ready = app.Ready()[^1]["ready"]!;
        Assert.Equal("[360,780]", ready["screen"]!.ToJsonString());
        var reply = app.Request("{\"send\":\"ARCoreSupport\"}");
        Assert.Equal("onARSupportCalled", Assert.Single(reply.CallbackNames));
        var before = app.Request("{\"get\":\"engine:Time.FrameCount\"}").Value!.GetValue<long>();
        app.Request("{\"step\":10}");
        Assert.True(app.Request("{\"get\":\"engine:Time.FrameCount\"}").Value!.GetValue<long>() >= before + 10);
        Assert.True(app.Request("{\"quit\":true}").Acked);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, app.Process.ExitCode);
    }
}
