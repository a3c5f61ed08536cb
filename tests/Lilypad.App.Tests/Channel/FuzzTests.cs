using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Text;
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Channel;

/// <summary>
/// Thousands of random, malformed and hostile lines: the program must answer each with exactly one
/// ack or error, never die, and still do a normal command afterwards.
/// </summary>
public class FuzzTests
{
    // "until" is left out here: without a timeout it runs its default ten seconds, which is right but slow.
    private static readonly string[] Kinds = { "send", "step", "run", "get", "watch", "unwatch", "input", "screen", "audioFocus", "setting", "focus", "hostActivity", "bogus" };
    private static readonly string[] Pieces = { "#", "##", "/tmp/none.wav", "/tmp/none.txt", "1", "-1", " 1 ", "1.5", "x", "", "{", "}", "\"", "\\", "\u0000", "é", "🐸", "file:///", "http://127.0.0.1:1/x.png", "ARScene", "HomeScene", "\n" };
    private static readonly string[] Targets = { "Camera.activeSelf", "Player.position", "static:StaticDataController.parallaxStatus", "engine:Time.FrameCount", "AndroidNativeBridge/AndroidNativeBridge._isNightMode", "Nobody.x", "a/b/c.d", "static:", "tag:.", "/.position" };

    [Fact]
    public void Random_and_malformed_lines_each_get_one_answer_and_the_program_survives()
    {
        var random = new Random(20261229);
        using var app = LilypadProcess.Start();
        app.Ready();
        // The back key would close the app; a host without onGameQuit keeps it up whatever the fuzz presses.
        Assert.True(app.Request("{\"hostActivity\":{\"lack\":[\"onGameQuit\"]}}").Acked);

        var lines = new List<string>();
        for (var i = 0; i < 3000; i++) lines.Add(Line(random));
        var writer = new Thread(() => { foreach (var l in lines) app.Write(l); }) { IsBackground = true };
        writer.Start();

        var answers = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(4);
        while (answers < lines.Count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {answers} of {lines.Count} lines answered");
            var o = app.Next(TimeSpan.FromSeconds(60));
            Assert.False(o.ContainsKey("unparsable"), o.ToJsonString());
            if (o.ContainsKey("ack") || o.ContainsKey("error")) answers++;
        }
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)));
        Assert.False(app.HasExited, app.StandardError);

        Assert.True(app.Request("{\"hostActivity\":{\"restore\":[\"onARSupportCalled\"]}}").Acked);
        var after = app.Request("{\"send\":\"ARCoreSupport\"}");
        Assert.True(after.Acked, after.ToString());
        Assert.Contains("AR Core False", after.Logs);
    }

    private static string Line(Random r)
    {
        switch (r.Next(10))
        {
            case 0: return Garbage(r);
            case 1: return "{\"send\":" + Json(RandomText(r)) + "}";
            case 2:
            case 3:
            case 4:
                {
                    var command = CommandSurfaceTests.HostCommands[r.Next(CommandSurfaceTests.HostCommands.Length)];
                    var o = new JsonObject { ["send"] = command };
                    switch (r.Next(5))
                    {
                        case 0: break;
                        case 1: o["payload"] = Payload(r); break;
                        case 2: o["int"] = r.Next(int.MinValue, int.MaxValue); break;
                        case 3: o["payload"] = "{\"text\":" + Json(RandomText(r)) + ",\"access_token\":\"t\",\"profile_id\":" + Json(RandomText(r)) + "}"; break;
                        default: o["payload"] = r.Next(2) == 0 ? JsonValue.Create(r.NextDouble()) : new JsonArray(1, 2); break;
                    }
                    if (r.Next(8) == 0) o["object"] = r.Next(2) == 0 ? "Camera" : RandomText(r);
                    return o.ToJsonString();
                }
            case 5:
                return r.Next(4) switch
                {
                    0 => "{\"step\":" + r.Next(-3, 6) + "}",
                    1 => "{\"run\":" + (r.NextDouble() * 0.2 - 0.05).ToString(System.Globalization.CultureInfo.InvariantCulture) + "}",
                    2 => "{\"until\":" + Json(RandomText(r)) + ",\"timeout\":" + (r.Next(3) == 0 ? "1e9" : "0.01") + "}",
                    _ => "{\"step\":" + (r.Next(2) == 0 ? "1e12" : "\"3\"") + "}",
                };
            case 6: return "{\"" + (r.Next(2) == 0 ? "get" : "watch") + "\":" + Json(r.Next(3) == 0 ? RandomText(r) : Targets[r.Next(Targets.Length)]) + "}";
            case 7:
                return r.Next(6) switch
                {
                    0 => "{\"input\":{\"tap\":[" + r.Next(-50, 2000) + "," + r.Next(-50, 3000) + "]}}",
                    1 => "{\"input\":{\"touch\":{\"phase\":" + Json(new[] { "began", "moved", "stationary", "ended", "up" }[r.Next(5)]) + ",\"pos\":[1,2]}}}",
                    2 => "{\"input\":{\"key\":" + Json(new[] { "Escape", "Space", "A", "" }[r.Next(4)]) + ",\"down\":" + (r.Next(2) == 0 ? "true" : "false") + "}}",
                    3 => "{\"input\":{\"gyro\":[" + r.NextDouble() + ",1e40,0]}}",
                    4 => "{\"input\":{\"axis\":{\"Horizontal\":" + (r.NextDouble() * 4 - 2).ToString(System.Globalization.CultureInfo.InvariantCulture) + "},\"button\":{\"Jump\":true}}}",
                    _ => "{\"input\":" + Garbage(r) + "}",
                };
            case 8:
                return r.Next(5) switch
                {
                    0 => "{\"screen\":[" + r.Next(-10, 5000) + "," + r.Next(-10, 5000) + "]}",
                    1 => "{\"audioFocus\":" + r.Next(-3, 3) + "}",
                    2 => "{\"setting\":{\"accelerometer_rotation\":" + r.Next(-1, 3) + "}}",
                    3 => "{\"focus\":" + (r.Next(2) == 0 ? "true" : "1") + "}",
                    _ => "{\"hostActivity\":{\"" + new[] { "lack", "fail", "restore", "x" }[r.Next(4)] + "\":[" + Json(new[] { "onARSupportCalled", "onGamePaused", "onHomeSceneCalled", "onUnitySceneStart" }[r.Next(4)]) + "]}}",
                };
            default:
                {
                    var o = new JsonObject();
                    var n = r.Next(0, 3);
                    for (var i = 0; i < n; i++) o[Kinds[r.Next(Kinds.Length)] + (r.Next(4) == 0 ? "x" : "")] = RandomText(r);
                    return o.ToJsonString();
                }
        }
    }

    private static string Payload(Random r)
    {
        var sb = new StringBuilder();
        var n = r.Next(0, 6);
        for (var i = 0; i < n; i++) sb.Append(Pieces[r.Next(Pieces.Length)]);
        if (r.Next(20) == 0) sb.Append('#', r.Next(1, 5000));
        return sb.ToString();
    }

    private static string RandomText(Random r)
    {
        var n = r.Next(0, 12);
        var chars = new char[n];
        for (var i = 0; i < n; i++) chars[i] = (char)r.Next(1, 0x3000);
        return new string(chars).Replace('\n', ' ').Replace('\r', ' ');
    }

    private static string Json(string text) => JsonValue.Create(text).ToJsonString();

    private static string Garbage(Random r)
    {
        var sb = new StringBuilder();
        var n = r.Next(0, 40);
        for (var i = 0; i < n; i++) sb.Append((char)r.Next(32, 127));
        return sb.ToString();
    }
}
