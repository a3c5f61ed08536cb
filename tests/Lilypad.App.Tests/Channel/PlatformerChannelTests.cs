/*
 * Plays a fixed script of running and jumping in PlatformerScene and checks that it is repeatable.
 * Trace starts a fresh process, steps it frame by frame, asserts the movement on the way and
 * returns twelve sampled positions as text; the test runs it twice and compares the results
 * exactly.
 */
namespace Lilypad.App.Tests.Channel;

public sealed class PlatformerChannelTests
{
    private static readonly string[] Args = [.. LilypadProcess.HeadlessManualStdio, "--scene", "PlatformerScene"];

    private static string Trace()
    {
        using var app = LilypadProcess.StartRaw(Args);
        app.Ready();
        var lines = new List<string>();
        string Get(string target) => app.Request($"{{\"get\":\"{target}\"}}").Value!.ToJsonString();
        // Gives the frog 30 frames to come to rest on the ground before it is told to move.
        app.Request("{\"step\":30}");
        Assert.Equal("true", Get("Player/PlayerController.grounded.currentlyGrounded"));
        // The axes are never released, so the frog keeps running through the jump below.
        app.Request("{\"input\":{\"axis\":{\"Horizontal\":1,\"Vertical\":1}}}");
        for (int i = 0; i < 6; i++)
        {
            app.Request("{\"step\":10}");
            lines.Add(Get("Player.position"));
        }
        var move = app.Request("{\"get\":\"Player/PlayerController.moveDirection\"}").Value!.AsArray();
        float speed = MathF.Sqrt(MathF.Pow(move[0]!.GetValue<float>(), 2) + MathF.Pow(move[2]!.GetValue<float>(), 2));
        Assert.InRange(speed, 4f, 6.01f); // a keyboard diagonal is one full push, not 1.41 of one
        // Held for exactly one frame, which must count as one jump with an upward speed of 6.
        app.Request("{\"input\":{\"button\":{\"Jump\":true}}}");
        app.Request("{\"step\":1}");
        app.Request("{\"input\":{\"button\":{\"Jump\":false}}}");
        Assert.Equal("1", Get("Player/PlayerController.currentJumpNumber"));
        Assert.Equal(6f, app.Request("{\"get\":\"Player/PlayerController.moveDirection\"}").Value!.AsArray()[1]!.GetValue<float>());
        for (int i = 0; i < 6; i++)
        {
            app.Request("{\"step\":5}");
            lines.Add(Get("Player.position"));
        }
        app.Request("{\"quit\":true}");
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_host_script_runs_and_jumps_the_frog_and_the_same_lines_give_the_same_positions()
    {
        var first = Trace();
        Assert.Equal(first, Trace());
    }
}
