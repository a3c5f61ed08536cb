/*
 * Checks how the built program takes its options and serves TCP clients. Tests that need an exit
 * code, a socket or the running scene start a LilypadProcess and exchange one JSON object per line
 * with it; the others call AppOptions.Parse in process and read the error it hands back. A TCP
 * client must send its token line first and may then send commands, while a stdio test waits for
 * the ready line before its first request. Settings go through temporary files that are deleted in
 * a finally block. Standard error is polled through WaitFor, because it arrives independently of
 * the channel.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Channel;

/// <summary>The TCP host channel and the command line, through the built program.</summary>
public class TransportAndOptionsTests
{
    /// <summary>
    /// One client with a wrong token and then one with the right token use the same running
    /// program, so the refusal is also shown not to stop the listener.
    /// </summary>
    [Fact]
    public void Tcp_listens_on_loopback_and_serves_only_a_client_with_the_token()
    {
        // Port 0 lets the system pick a free port, so runs beside each other do not collide. The
        // port really taken, and the token, are known only from the first line the program writes.
        using var app = LilypadProcess.StartRaw(new[] { "--headless", "--clock", "manual", "--host", "tcp:0" });
        var listen = app.Next();
        var port = listen["listen"]!.GetValue<int>();
        var token = listen["token"]!.GetValue<string>();
        Assert.True(token.Length >= 32);

        // The wrong token and a command go out in one write, so the command is already waiting
        // when the token is judged. A read of 0 bytes means the other end closed the connection:
        // any answer would give a positive count, and silence would run into the ten second
        // timeout and throw.
        using (var intruder = new TcpClient())
        {
            intruder.Connect("127.0.0.1", port);
            var s = intruder.GetStream();
            s.Write(Encoding.UTF8.GetBytes("{\"token\":\"wrong\"}\n{\"send\":\"ARCoreSupport\"}\n"));
            s.ReadTimeout = 10_000;
            var buffer = new byte[256];
            Assert.Equal(0, s.Read(buffer)); // closed without a word
        }
        // The message travels through another pipe than the socket's close and may come after it,
        // so it is waited for instead of being checked once.
        Assert.True(WaitFor(() => app.StandardError.Contains("gave no valid token; connection closed.")), app.StandardError);

        using var host = new TcpClient();
        host.Connect("127.0.0.1", port);
        var stream = host.GetStream();
        stream.ReadTimeout = 30_000;
        var reader = new StreamReader(stream, Encoding.UTF8);
        // UTF8Encoding(false) keeps a byte order mark from being sent ahead of the token line.
        // AutoFlush matters because each command must leave before its answer is awaited, and the
        // fixed newline keeps carriage returns out on every platform.
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        writer.WriteLine(new JsonObject { ["token"] = token }.ToJsonString());
        // Reads on until a line has the key and drops the lines before it, so callers must ask for
        // keys in the order in which the lines arrive. A closed connection or 200 lines without
        // the key throws, which fails the test instead of looping on.
        JsonObject ReadUntil(string key)
        {
            for (var i = 0; i < 200; i++)
            {
                var o = (JsonObject)JsonNode.Parse(reader.ReadLine() ?? throw new EndOfStreamException())!;
                if (o.ContainsKey(key)) return o;
            }
            throw new TimeoutException(key);
        }
        Assert.Equal("HomeScene", ReadUntil("ready")["ready"]!["scene"]!.GetValue<string>());
        writer.WriteLine("{\"send\":\"ARCoreSupport\"}");
        // The callback line comes before the acknowledgement. Asking for the ack first would throw
        // the callback away, and this read would then find nothing.
        Assert.Equal("onARSupportCalled", ReadUntil("callback")["callback"]!.GetValue<string>());
        Assert.Equal("ARCoreSupport", ReadUntil("ack")["ack"]!.GetValue<string>());
        writer.WriteLine("{\"quit\":true}");
        Assert.Equal("quit", ReadUntil("ack")["ack"]!.GetValue<string>());
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_tcp_client_that_stops_reading_is_dropped_and_the_others_are_still_served()
    {
        using var app = LilypadProcess.StartRaw(new[] { "--headless", "--clock", "manual", "--host", "tcp:0" });
        var listen = app.Next();
        var port = listen["listen"]!.GetValue<int>();
        var tokenLine = new JsonObject { ["token"] = listen["token"]!.GetValue<string>() }.ToJsonString();

        // The stuck client asks for far more answers than any socket buffer holds and never reads them:
        // a hundred watches (the same value under differently cased names) that change every frame.
        using var stuck = new TcpClient { ReceiveBufferSize = 4096 };
        stuck.Connect("127.0.0.1", port);
        // Token, watches and step are gathered into one text and sent in one write, since this
        // client reads nothing between its commands.
        var flood = new StringBuilder(tokenLine).Append('\n');
        for (var i = 0; i < 100; i++)
        {
            // Bit k of i decides whether letter k is upper case: i = 5 is binary 101, so letters 0
            // and 2 are raised and the name is FrAmecount. Numbers below 100 fit in seven bits, so
            // the first seven letters are enough to make every name different.
            var name = new string("framecount".Select((c, k) => ((i >> k) & 1) == 1 ? char.ToUpperInvariant(c) : c).ToArray());
            flood.Append("{\"watch\":\"engine:Time.").Append(name).Append("\"}\n");
        }
        flood.Append("{\"step\":20000}\n");
        stuck.GetStream().Write(Encoding.UTF8.GetBytes(flood.ToString()));
        // Gives the program time to take in the flood before the second client connects. The frame
        // count expected below holds only if the 20,000 steps are taken up before that client's
        // get.
        Thread.Sleep(1000);

        using var host = new TcpClient();
        host.Connect("127.0.0.1", port);
        var stream = host.GetStream();
        stream.ReadTimeout = 60_000;
        var reader = new StreamReader(stream, Encoding.UTF8);
        stream.Write(Encoding.UTF8.GetBytes(tokenLine + "\n{\"get\":\"engine:Time.FrameCount\"}\n"));
        JsonObject? answer = null;
        // Lines without a get key are passed over, up to 10,000 of them. If no answer is among
        // them, answer stays null and the assertion after the loop fails.
        for (var i = 0; i < 10_000 && answer == null; i++)
        {
            var o = (JsonObject)JsonNode.Parse(reader.ReadLine() ?? throw new EndOfStreamException())!;
            if (o.ContainsKey("get")) answer = o;
        }
        Assert.Equal(20_001, answer!["value"]!.GetValue<long>()); // the stuck client's step ran to its end
        Assert.True(WaitFor(() => app.StandardError.Contains("could not take its lines")), app.StandardError);
    }

    /// <summary>
    /// Each row is a whole command line. Some hold a bad value; others are wrong as a combination,
    /// such as a manual clock without a host to drive it. The Atlantis row is otherwise complete,
    /// so only the scene's name can be at fault. /dev/zero never ends, so reading it to its end
    /// would overrun the thirty second wait.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--clock", "sometimes")]
    [InlineData("--host", "udp:9")]
    [InlineData("--host", "tcp:70000")]
    [InlineData("--size", "12x34")]
    [InlineData("--captions", "maybe")]
    [InlineData("--scene", "Atlantis", "--headless", "--clock", "manual", "--host", "stdio")]
    [InlineData("--headless", "--clock", "manual")]
    [InlineData("--settings", "/nonexistent/lilypad.json")]
    [InlineData("--settings", "/dev/zero")]
    [InlineData("--settings", "/tmp")]
    [InlineData("--headless=false")]
    [InlineData("--chat-url", "ftp://x", "--headless")]
    public void A_bad_command_line_ends_with_a_message_and_code_2(params string[] args)
    {
        using var app = LilypadProcess.StartRaw(args);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, app.Process.ExitCode);
        // Text written just before the exit can still be on its way through the pipe, so it is
        // polled for even though the process has ended.
        Assert.True(WaitFor(() => app.StandardError.Trim().Length > 0));
    }

    /// <summary>
    /// The second argument is the key that the error must name, in quotes; for a value inside
    /// limits it is the inner key. The rows cover wrong types, values out of range (0, a fraction,
    /// and 3000000000, which is above the 2147483647 of a 32-bit integer), an unknown limit, and
    /// keys given twice, which are refused even though each value alone would do.
    /// </summary>
    [Theory]
    [InlineData("{\"clock\":5}", "clock")]
    [InlineData("{\"host\":true}", "host")]
    [InlineData("{\"scene\":null}", "scene")]
    [InlineData("{\"size\":[720,1280]}", "size")]
    [InlineData("{\"chatUrl\":{\"url\":\"http://127.0.0.1:9/\"}}", "chatUrl")]
    [InlineData("{\"deviceSettings\":[1]}", "deviceSettings")]
    [InlineData("{\"limits\":[1]}", "limits")]
    [InlineData("{\"limits\":{\"maxClients\":0}}", "maxClients")]
    [InlineData("{\"limits\":{\"maxWatches\":1.5}}", "maxWatches")]
    [InlineData("{\"limits\":{\"manualWaitSeconds\":3000000000}}", "manualWaitSeconds")]
    [InlineData("{\"limits\":{\"maxSocks\":3}}", "maxSocks")]
    [InlineData("{\"captions\":\"no\"}", "captions")]
    [InlineData("{\"clock\":\"real\",\"clock\":\"manual\"}", "clock")]
    [InlineData("{\"scene\":\"ARScene\",\"scene\":\"HomeScene\"}", "scene")]
    [InlineData("{\"limits\":{\"maxClients\":2,\"maxClients\":3}}", "maxClients")]
    [InlineData("{\"chatUrl\":\"ftp://x\"}", "chatUrl")]
    [InlineData("{\"chatUrl\":\"\"}", "chatUrl")]
    public void A_settings_value_of_the_wrong_kind_is_an_error_not_a_silent_default(string json, string key)
    {
        // The random part of the name keeps rows and parallel runs from writing or deleting each
        // other's file.
        var settings = Path.Combine(Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, json);
        try
        {
            Assert.Null(AppOptions.Parse(new[] { "--settings", settings }, out var error));
            Assert.Contains($"\"{key}\"", error);
        }
        finally { File.Delete(settings); }
    }

    [Theory]
    [InlineData("--headless=false")]
    [InlineData("--panel=0")]
    [InlineData("--chat-url", "ftp://x")]
    [InlineData("--chat-url", "")]
    public void A_switch_given_a_value_or_a_chat_address_that_is_not_http_is_an_error(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        // The error must name the option without its value: --headless=false is cut to --headless,
        // while --chat-url has no equals sign and stays whole.
        Assert.Contains(args[0].Split('=')[0], error);
    }

    [Fact]
    public void A_chat_address_in_the_environment_that_is_not_http_ends_with_code_2()
    {
        // The command line itself is good here, so exit code 2 and the variable's name in the
        // message can only come from the environment's address.
        using var app = LilypadProcess.StartRaw(new[] { "--headless" }, new Dictionary<string, string?> { ["LILYPAD_CHAT_URL"] = "ftp://x" });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, app.Process.ExitCode);
        Assert.True(WaitFor(() => app.StandardError.Contains("LILYPAD_CHAT_URL", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A null file is written as an empty object, so the first two rows show the default and the
    /// command line alone. In the last row the file says false and the command line says on, and
    /// the command line wins.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], true)]
    [InlineData(null, new[] { "--captions", "off" }, false)]
    [InlineData("{\"captions\":false}", new string[0], false)]
    [InlineData("{\"captions\":false}", new[] { "--captions=on" }, true)]
    public void Captions_are_on_unless_the_command_line_or_else_the_settings_file_turns_them_off(string? file, string[] args, bool shown)
    {
        var settings = Path.Combine(Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, file ?? "{}");
        try
        {
            // The row's own arguments stand before --settings, so the last row also shows that an
            // option beats the file by its kind and not by coming later on the line.
            var options = AppOptions.Parse([.. args, "--settings", settings], nowVariable: null, out var error);
            Assert.True(options != null, error);
            Assert.Equal(shown, options.Captions);
        }
        finally { File.Delete(settings); }
    }

    [Fact]
    public void Scene_size_settings_file_and_chat_address_come_from_the_command_line_and_the_file()
    {
        var settings = Path.Combine(Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, "{\"scene\":\"ARScene\",\"size\":\"720x1280\",\"chatUrl\":\"http://127.0.0.1:9/\",\"deviceSettings\":{\"accelerometer_rotation\":0}}");
        try
        {
            // The file and the command line both give a size, and 600x900 from the command line
            // must win over 720x1280. Scene and chat address are given only in the file, so they
            // show that its other values still count.
            using var app = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio.Concat(new[] { "--settings", settings, "--size", "600x900" }));
            var ready = app.Ready()[^1]["ready"]!;
            Assert.Equal("ARScene", ready["scene"]!.GetValue<string>());
            Assert.Equal("[600,900]", ready["screen"]!.ToJsonString());
            Assert.Equal("http://127.0.0.1:9/", app.Request("{\"get\":\"service:GameSettings.ChatBaseUrl\"}").Value!.GetValue<string>());
            Assert.Equal("Portrait", app.Request("{\"get\":\"engine:Screen.Orientation\"}").Value!.GetValue<string>());
        }
        finally { File.Delete(settings); }

        using var fromEnv = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio, new Dictionary<string, string?> { ["LILYPAD_CHAT_URL"] = "http://127.0.0.1:8/" });
        fromEnv.Ready();
        Assert.Equal("http://127.0.0.1:8/", fromEnv.Request("{\"get\":\"service:GameSettings.ChatBaseUrl\"}").Value!.GetValue<string>());

        // Both the environment and the command line give an address here; port 7 in the answer
        // shows that the command line is preferred to port 8 from the environment.
        using var fromArg = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio.Concat(new[] { "--chat-url", "http://127.0.0.1:7/" }), new Dictionary<string, string?> { ["LILYPAD_CHAT_URL"] = "http://127.0.0.1:8/" });
        fromArg.Ready();
        Assert.Equal("http://127.0.0.1:7/", fromArg.Request("{\"get\":\"service:GameSettings.ChatBaseUrl\"}").Value!.GetValue<string>());

        // With no address given by this test, the service must still point at the machine itself.
        // Only the start is compared, because the port is not known beforehand.
        using var offline = LilypadProcess.Start();
        offline.Ready();
        Assert.StartsWith("http://127.0.0.1:", offline.Request("{\"get\":\"service:GameSettings.ChatBaseUrl\"}").Value!.GetValue<string>());
    }

    [Fact]
    public void The_local_time_comes_from_the_command_line_then_the_environment_then_the_settings_file()
    {
        var settings = Path.Combine(Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, "{\"now\":\"2026-12-29T21:15\",\"panel\":true}");
        try
        {
            // The variable is passed in as a lookup, so a LILYPAD_NOW set on the machine running
            // the tests cannot change the result. The three calls add one source at a time: file
            // alone, then variable over file, then option over both.
            var fromFile = AppOptions.Parse(new[] { "--settings", settings }, Now(null), out _)!;
            Assert.Equal(new DateTime(2026, 12, 29, 21, 15, 0), fromFile.Now);
            Assert.True(fromFile.PanelShown);
            Assert.Equal(new DateTime(2026, 12, 29, 3, 0, 0, 500), AppOptions.Parse(new[] { "--settings", settings }, Now("2026-12-29T03:00:00.5"), out _)!.Now);
            Assert.Equal(new DateTime(2026, 1, 2, 12, 30, 45), AppOptions.Parse(new[] { "--now", "2026-01-02T12:30:45", "--settings", settings }, Now("2026-12-29T03:00"), out _)!.Now);
        }
        finally { File.Delete(settings); }
        var plain = AppOptions.Parse(Array.Empty<string>(), Now(null), out _)!;
        Assert.Null(plain.Now);
        Assert.False(plain.PanelShown);
    }

    /// <summary>
    /// One of the two arguments is null in each row, and the error must name the source that was
    /// used. The option rows are a day-first date, a time with an offset, which is refused because
    /// a local time is wanted, and a thirteenth month.
    /// </summary>
    [Theory]
    [InlineData("29/12/2026 03:00", null)]
    [InlineData("2026-12-29T03:00:00+01:00", null)]
    [InlineData("2026-13-29T03:00", null)]
    [InlineData(null, "tomorrow")]
    public void A_bad_local_time_is_an_error(string? option, string? variable)
    {
        var args = option == null ? Array.Empty<string>() : new[] { "--now", option };
        Assert.Null(AppOptions.Parse(args, Now(variable), out var error));
        Assert.Contains(option == null ? "LILYPAD_NOW" : "--now", error);
    }

    [Fact]
    public void The_scene_reads_the_given_local_time()
    {
        using var app = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio.Concat(new[] { "--now", "2026-12-29T04:00:00" }));
        app.Ready();
        Assert.Equal(1, app.Request("{\"get\":\"DayNight/DayNightController.AppliedSlot\"}").Value!.GetValue<int>());
        using var bad = LilypadProcess.StartRaw(new[] { "--headless", "--now", "soon" });
        Assert.True(bad.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, bad.Process.ExitCode);
    }

    [Fact]
    public void Closing_stdin_ends_the_program()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        // End of input counts as an ordinary end, so the exit code is 0 without any quit command.
        app.Process.StandardInput.Close();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, app.Process.ExitCode);
    }

    /// <summary>
    /// Builds an environment lookup that knows a single variable: it returns the value for
    /// AppOptions.NowVariable and null for every other name.
    /// </summary>
    private static Func<string, string?> Now(string? value) => name => name == AppOptions.NowVariable ? value : null;

    /// <summary>
    /// Checks every 20 ms for up to 20 seconds and returns false on timeout instead of throwing, so
    /// the caller has to assert the result. The last check after the loop counts a condition that
    /// came true during the final sleep.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }
}
