using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Lilypad.Bench;

/// <summary>
/// What a host waits for one answer: the built program on the real clock, headless, driven by one
/// host that sends a line and waits for its ack before the next, over standard input/output and over
/// loopback TCP. Prints sequential round trips a second for a "get" and for a "send", each beside
/// its goal (1,000 a second) as a ratio, and TCP's rate against stdio's (goal 0.5). The same on the
/// manual clock, where no frame paces the lines and only the transport is left to compare.
/// Run: dotnet run -c Release --project bench/Lilypad.Bench -- host-rtt [--seconds S]
/// </summary>
public static class HostRoundTrips
{
    private const double RoundTripGoal = 1000;
    private const double TcpShareGoal = 0.5;

    public static int Run(string[] args)
    {
        var seconds = 3.0;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine("unknown option " + args[i]); return 2; }
        }
        var lines = new[] { ("get", "{\"get\":\"engine:Time.FrameCount\"}"), ("send", "{\"send\":\"ARCoreSupport\"}") };
        var ok = true;
        foreach (var clock in new[] { "real", "manual" })
        {
            var stdio = new Dictionary<string, double>();
            using (var app = Stdio.Start(clock))
            {
                foreach (var (name, line) in lines)
                {
                    stdio[name] = Measure(app, line, seconds);
                    ok &= Print(clock, "stdio", name, stdio[name]);
                }
            }
            using (var app = Tcp.Start(clock))
            {
                foreach (var (name, line) in lines)
                {
                    var rate = Measure(app, line, seconds);
                    ok &= Print(clock, "tcp", name, rate);
                    var share = rate / stdio[name];
                    Console.WriteLine($"host-rtt: {clock} clock, tcp/stdio {name}: {share:0.00} (goal ≥ {TcpShareGoal:0.0}: {(share >= TcpShareGoal ? "met" : "MISSED")})");
                    ok &= share >= TcpShareGoal;
                }
            }
        }
        return ok ? 0 : 1;
    }

    private static bool Print(string clock, string transport, string name, double rate)
    {
        Console.WriteLine($"host-rtt: {clock} clock, {transport} {name}: {rate:N0} round trips/s; goal {RoundTripGoal:N0}/s, ratio {rate / RoundTripGoal:0.00}");
        return rate >= RoundTripGoal;
    }

    private static double Measure(IHost host, string line, double seconds)
    {
        for (var i = 0; i < 50; i++) host.RoundTrip(line); // warm up
        var watch = Stopwatch.StartNew();
        var n = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            host.RoundTrip(line);
            n++;
        }
        return n / watch.Elapsed.TotalSeconds;
    }

    private interface IHost : IDisposable
    {
        /// <summary>Writes the line and reads up to its ack.</summary>
        void RoundTrip(string line);
    }

    private static Process Launch(params string[] args)
    {
        var process = Process.Start(Driving.BuiltProgram.StartInfo(args))!;
        new Thread(() => { while (process.StandardError.ReadLine() is not null) { } }) { IsBackground = true }.Start();
        return process;
    }

    private static void ReadUntil(TextReader reader, string key)
    {
        var prefix = "{\"" + key + "\"";
        while (reader.ReadLine() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return;
            if (line.StartsWith("{\"error\"", StringComparison.Ordinal)) throw new InvalidOperationException(line);
        }
        throw new EndOfStreamException("the program ended");
    }

    private static void Stop(Process process, TextWriter input)
    {
        try
        {
            input.WriteLine("{\"quit\":true}");
            input.Flush();
        }
        catch (IOException) { }
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    private sealed class Stdio(Process process) : IHost
    {
        public static Stdio Start(string clock)
        {
            var p = Launch("--headless", "--clock", clock, "--host", "stdio");
            ReadUntil(p.StandardOutput, "ready");
            return new Stdio(p);
        }

        public void RoundTrip(string line)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
            ReadUntil(process.StandardOutput, "ack");
        }

        public void Dispose() => Stop(process, process.StandardInput);
    }

    private sealed class Tcp(Process process, TcpClient socket, StreamReader reader, StreamWriter writer) : IHost
    {
        public static Tcp Start(string clock)
        {
            var p = Launch("--headless", "--clock", clock, "--host", "tcp:0");
            var listen = (JsonObject)JsonNode.Parse(p.StandardOutput.ReadLine()!)!;
            // A host as most are written: its own socket left as the system makes it.
            var socket = new TcpClient("127.0.0.1", listen["listen"]!.GetValue<int>());
            var stream = socket.GetStream();
            var reader = new StreamReader(stream, Encoding.UTF8);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" };
            writer.WriteLine(new JsonObject { ["token"] = listen["token"]!.GetValue<string>() }.ToJsonString());
            writer.Flush();
            ReadUntil(reader, "ready");
            return new Tcp(p, socket, reader, writer);
        }

        public void RoundTrip(string line)
        {
            writer.WriteLine(line);
            writer.Flush();
            ReadUntil(reader, "ack");
        }

        public void Dispose()
        {
            Stop(process, writer);
            socket.Dispose();
        }
    }
}
