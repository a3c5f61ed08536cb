using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Channel;

/// <summary>
/// The host channel as a careless or hostile host drives it: idle and surplus connections, clients
/// that stop reading, endless lines, broken text, escaped keys, too many watches.
/// </summary>
public class AbuseTests
{
    [Fact]
    public void Idle_connections_make_room_for_the_host_and_are_closed_after_the_token_time()
    {
        // A chat address of its own: the offline assistant would otherwise be starting its web server
        // (and its threads) on a worker while the threads are counted.
        using var settings = new SettingsFile("""{"limits":{"maxPendingClients":4,"maxClients":1},"chatUrl":"http://127.0.0.1:9/"}""");
        using var app = LilypadProcess.StartRaw(["--headless", "--clock", "manual", "--host", "tcp:0", "--settings", settings.Path]);
        var listen = app.Next();
        var port = listen["listen"]!.GetValue<int>();
        var token = listen["token"]!.GetValue<string>();
        var threadsBefore = OwnThreads(app.Process);

        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 12; i++)
            {
                var c = new TcpClient();
                c.Connect("127.0.0.1", port);
                idle.Add(c);
            }
            // Each one beyond the cap closes the oldest still waiting; that is logged at most once a second, the others counted.
            Assert.True(WaitFor(() => app.StandardError.Contains("was closed to make room for a new one") && app.StandardError.Contains("more waiting connections closed")), app.StandardError);
            // Waiting sockets cost no thread each (the shared pool's workers come and go with the work).
            Assert.True(OwnThreads(app.Process) < threadsBefore + 4, $"{threadsBefore} threads before, {OwnThreads(app.Process)} with idle sockets");

            // The host gets in while the idle ones still wait: they cannot lock it out.
            using var host = Connect(port, token);
            Assert.Contains(host.Lines(200), l => l.ContainsKey("ready"));

            var watch = Stopwatch.StartNew();
            foreach (var c in idle)
            {
                c.GetStream().ReadTimeout = 15_000;
                Assert.Equal(0, ReadOrZero(c));
            }
            Assert.InRange(watch.Elapsed.TotalSeconds, 0, 12);
            // Of the four left waiting, the host's arrival closed one; the other three ran out of time.
            Assert.True(WaitFor(() => Count(app.StandardError, "sent no token within 5 s; connection closed.") == 3), app.StandardError);

            using var second = Connect(port, token);
            Assert.Equal(0, ReadOrZero(second.Socket));
            Assert.True(WaitFor(() => app.StandardError.Contains("was refused: 1 clients are already connected")), app.StandardError);
            host.Send("{\"get\":\"engine:Time.FrameCount\"}");
            Assert.Contains(host.Lines(50), l => l.ContainsKey("get"));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public void A_flood_of_lines_is_spread_over_frames_in_its_order()
    {
        using var app = LilypadProcess.StartRaw(["--headless", "--host", "stdio"]);
        app.Ready();
        const int count = 20_000;
        var flood = new StringBuilder();
        for (var i = 0; i < count; i++) flood.Append("{\"get\":\"engine:Time.FrameCount\"}\n");
        app.Process.StandardInput.Write(flood.ToString());
        app.Process.StandardInput.Flush();
        var values = new List<long>();
        var frames = new HashSet<long>();
        for (var acks = 0; acks < count;)
        {
            var line = app.Next();
            if (line.ContainsKey("get")) values.Add(line["value"]!.GetValue<long>());
            else if (line.ContainsKey("ack"))
            {
                frames.Add(line["frame"]!.GetValue<long>());
                acks++;
            }
        }
        Assert.Equal(count, values.Count);
        // The answers keep the lines' order, and frames ran between them instead of waiting for all.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second), "answers out of order");
        Assert.True(frames.Count >= 10, $"the flood was answered within {frames.Count} frames");
    }

    [Fact]
    public void A_stdio_host_that_stops_reading_for_a_while_is_waited_for_not_dropped()
    {
        using var process = Process.Start(LilypadProcess.StartInfo(LilypadProcess.HeadlessManualStdio))!;
        var stderr = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        try
        {
            var output = process.StandardOutput;
            while (output.ReadLine() is { } line && !line.Contains("\"ready\"", StringComparison.Ordinal)) { }
            // More answers than the pipe holds, then nobody reads for longer than a socket would be given.
            const int count = 3000;
            var lines = new StringBuilder();
            for (var i = 0; i < count; i++) lines.Append("{\"get\":\"engine:Scenes.ActiveSceneName\"}\n");
            process.StandardInput.Write(lines.ToString());
            process.StandardInput.Flush();
            Thread.Sleep(TimeSpan.FromSeconds(12));
            process.StandardInput.WriteLine("{\"get\":\"engine:Time.FrameCount\"}");
            process.StandardInput.Flush();
            var answers = 0;
            var reading = new Thread(() =>
            {
                while (answers <= count && output.ReadLine() is { } line)
                {
                    if (line.StartsWith("{\"get\"", StringComparison.Ordinal)) answers++;
                }
            })
            { IsBackground = true };
            reading.Start();
            Assert.True(reading.Join(TimeSpan.FromSeconds(60)), $"{answers} of {count + 1} answers came; stderr:\n{stderr}");
            Assert.Equal(count + 1, answers);
            Assert.False(process.HasExited);
            lock (stderr) Assert.DoesNotContain("does not read standard output", stderr.ToString());
        }
        finally
        {
            if (!process.HasExited)
            {
                try { process.StandardInput.Close(); } catch (IOException) { }
                if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
        }
    }

    [Fact]
    public void A_byte_order_mark_before_the_first_stdio_line_is_skipped()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = app.Request("\uFEFF{\"get\":\"engine:Scenes.ActiveSceneName\"}");
        Assert.True(reply.Acked, reply.ToString());
        Assert.Equal("HomeScene", reply.Value?.GetValue<string>());
    }

    [Fact]
    public void Clients_that_stop_reading_never_hold_up_the_scene()
    {
        using var app = LilypadProcess.StartRaw(["--headless", "--clock", "manual", "--host", "tcp:0"]);
        var listen = app.Next();
        var port = listen["listen"]!.GetValue<int>();
        var token = listen["token"]!.GetValue<string>();
        using var host = Connect(port, token);
        Assert.Contains(host.Lines(200), l => l.ContainsKey("ready"));

        // Three clients each watch a value that changes every frame, under a hundred spellings, and never read.
        var stuck = new List<Client>();
        for (var s = 0; s < 3; s++)
        {
            var c = Connect(port, token, receiveBuffer: 4096);
            var flood = new StringBuilder();
            for (var i = 0; i < 100; i++)
            {
                var name = new string("framecount".Select((ch, k) => ((i >> k) & 1) == 1 ? char.ToUpperInvariant(ch) : ch).ToArray());
                flood.Append("{\"watch\":\"engine:Time.").Append(name).Append("\"}\n");
            }
            c.Socket.GetStream().Write(Encoding.UTF8.GetBytes(flood.ToString()));
            stuck.Add(c);
        }
        try
        {
            Thread.Sleep(1000);
            var watch = Stopwatch.StartNew();
            host.Send("{\"step\":3000}");
            var lines = host.Lines(100_000, until: l => l.ContainsKey("ack"));
            Assert.Equal("step", lines[^1]["ack"]!.GetValue<string>());
            // Writing to them blocked the scene ten seconds per client before each was dropped.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0, 20);
            Assert.True(WaitFor(() => Count(app.StandardError, "could not take its lines") == 3, 30), app.StandardError);
        }
        finally
        {
            foreach (var c in stuck) c.Dispose();
        }
    }

    [Fact]
    public void A_stdio_line_over_the_limit_is_refused_without_being_kept()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var before = ProcStatus(app.Process, "VmRSS");
        // 64 MB of a valid request without a line break; kept whole it would take well over 128 MB.
        var chunk = new string('a', 1 << 20);
        app.Process.StandardInput.Write("{\"get\":\"");
        for (var i = 0; i < 64; i++) app.Process.StandardInput.Write(chunk);
        app.Write("\"}");
        var reply = app.ReadReply(TimeSpan.FromSeconds(60));
        Assert.Equal("line longer than 1048576 characters", reply.Error);
        Assert.True(app.Request("{\"get\":\"engine:Time.FrameCount\"}").Acked);
        var peak = ProcStatus(app.Process, "VmHWM");
        Assert.True(peak - before < 100_000, $"resident memory rose from {before} kB to a peak of {peak} kB");
    }

    [Theory]
    [InlineData("{\"get\":\"\\ud800\"}", "\"get\" holds a lone surrogate escape")]
    [InlineData("{\"watch\":\"Camera.\\udfff\"}", "\"watch\" holds a lone surrogate escape")]
    [InlineData("{\"send\":\"VoiceInput\",\"payload\":\"\\udfffhi\"}", "\"payload\" holds a lone surrogate escape")]
    [InlineData("{\"send\":\"ZoomIn\",\"\\ud800\":1}", "a key in the line holds a lone surrogate escape")]
    public void Lone_surrogate_escapes_are_clean_errors(string line, string error)
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = app.Request(line);
        Assert.StartsWith(error, reply.Error);
        Assert.True(app.Request("{\"get\":\"engine:Time.FrameCount\"}").Acked);
        Assert.DoesNotContain("internal error", string.Join("\n", app.RawLines));
        Assert.DoesNotContain("   at ", app.StandardError);
    }

    [Fact]
    public void A_chat_payload_with_a_broken_text_is_logged_as_bad_input()
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = app.Request("{\"send\":\"VoiceInput\",\"payload\":\"{\\\"text\\\":\\\"\\\\udfff\\\"}\"}");
        Assert.True(reply.Acked, reply.ToString());
        Assert.Contains(reply.Logs, l => l.StartsWith("VoiceInput payload is not a valid JSON object: a text in it holds a lone surrogate"));
        Assert.DoesNotContain("   at ", app.StandardError);
    }

    [Theory]
    [InlineData("{\"text\":\"hi\",\"access\\u005ftoken\":\"SECRET-1\"}")]
    [InlineData("{\"text\":\"hi\",\"\\u0061ccess_token\":\"SECRET-2\",\"profile_id\":\"p\"}")]
    [InlineData("{\"text\":\"hi\" \"access_token\":\"SECRET-3\"}")]
    public void The_token_never_reaches_the_log_however_its_key_is_written(string payload)
    {
        using var app = LilypadProcess.Start();
        app.Ready();
        var reply = app.Request(new JsonObject { ["send"] = "VoiceInput", ["payload"] = payload }.ToJsonString());
        Assert.True(reply.Acked, reply.ToString());
        app.Request("{\"step\":30}");
        Assert.DoesNotContain(app.RawLines, l => l.Contains("SECRET"));
        Assert.DoesNotContain("SECRET", app.StandardError);
    }

    [Fact]
    public void Watches_are_capped_per_client()
    {
        using var settings = new SettingsFile("""{"limits":{"maxWatches":2}}""");
        using var app = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio.Concat(["--settings", settings.Path]));
        app.Ready();
        Assert.True(app.Request("{\"watch\":\"engine:Time.FrameCount\"}").Acked);
        Assert.True(app.Request("{\"watch\":\"Camera.activeSelf\"}").Acked);
        Assert.True(app.Request("{\"watch\":\"Camera.activeSelf\"}").Acked); // the same target again replaces its watch
        Assert.Equal("too many watches: at most 2 per client", app.Request("{\"watch\":\"Camera.position\"}").Error);
        Assert.True(app.Request("{\"unwatch\":\"Camera.activeSelf\"}").Acked);
        Assert.True(app.Request("{\"watch\":\"Camera.position\"}").Acked);
    }

    // ---------------- helpers ----------------

    internal sealed class SettingsFile : IDisposable
    {
        public SettingsFile(string json)
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"lilypad-{Guid.NewGuid():N}.json");
            File.WriteAllText(Path, json);
        }

        public string Path { get; }

        public void Dispose() => File.Delete(Path);
    }

    internal sealed class Client(TcpClient socket) : IDisposable
    {
        private readonly StreamReader _reader = new(socket.GetStream(), Encoding.UTF8);

        public TcpClient Socket { get; } = socket;

        public void Send(string line) => Socket.GetStream().Write(Encoding.UTF8.GetBytes(line + "\n"));

        /// <summary>Lines up to <paramref name="max"/>, or up to and including the first that <paramref name="until"/> accepts.</summary>
        public List<JsonObject> Lines(int max, Func<JsonObject, bool>? until = null)
        {
            var lines = new List<JsonObject>();
            until ??= l => l.ContainsKey("ready") || l.ContainsKey("get") || l.ContainsKey("ack") || l.ContainsKey("error");
            while (lines.Count < max)
            {
                var o = (JsonObject)JsonNode.Parse(_reader.ReadLine() ?? throw new EndOfStreamException())!;
                lines.Add(o);
                if (until(o)) break;
            }
            return lines;
        }

        public void Dispose() => Socket.Dispose();
    }

    internal static Client Connect(int port, string token, int receiveBuffer = 0)
    {
        var socket = new TcpClient();
        if (receiveBuffer > 0) socket.ReceiveBufferSize = receiveBuffer;
        socket.Connect("127.0.0.1", port);
        socket.GetStream().ReadTimeout = 60_000;
        var client = new Client(socket);
        client.Send(new JsonObject { ["token"] = token }.ToJsonString());
        return client;
    }

    private static int ReadOrZero(TcpClient c)
    {
        try
        {
            return c.GetStream().Read(new byte[64]);
        }
        catch (IOException)
        {
            return 0; // reset by the other side: closed as well
        }
    }

    /// <summary>The process's threads that are not workers of the runtime's shared thread pool.</summary>
    private static int OwnThreads(Process process) =>
        Directory.GetDirectories($"/proc/{process.Id}/task").Count(task =>
        {
            try
            {
                return !File.ReadAllText(Path.Combine(task, "comm")).StartsWith(".NET TP Worker", StringComparison.Ordinal);
            }
            catch (IOException)
            {
                return false; // ended meanwhile
            }
        });

    /// <summary>A number field of /proc/PID/status (threads, or memory in kB).</summary>
    internal static long ProcStatus(Process process, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var digits = new string(line[(field.Length + 1)..].Trim().TakeWhile(char.IsAsciiDigit).ToArray());
            return long.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException(field + " not in /proc status");
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    internal static bool WaitFor(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }
}
