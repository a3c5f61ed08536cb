/*
 * Runs the built program as a child process and judges it from outside, by its answers and by what
 * Linux reports of it in /proc. Run picks the scenarios; Fuzz and Soak each start an App of their
 * own, wait for its ready line, send their lines and compare the answers with the number sent.
 * Inside App one background thread counts answers and wakes callers waiting on the gate, while
 * lines go in under a separate lock. Answer counts run from the start of the process, so an
 * expected count has to include setup lines sent earlier.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Lilypad.Game.Bridge;
using Lilypad.Testing;

namespace Lilypad.Bench;

/// <summary>
/// The built program under a long hostile and a long ordinary host. "fuzz": N random host lines
/// (100,000 by default) on the manual clock, every line answered once. "soak": a host sending an
/// ordinary command every 50 ms (--interval) for M minutes (10 by default) on the real clock. Each prints lines
/// answered, resident memory, threads and open file descriptors at the start and the end (the soak
/// also after its first minute and the change since then).
/// Run: dotnet run -c Release --project bench/Lilypad.Bench -- host-soak [--lines N] [--minutes M] [--interval MS] [--only fuzz|soak]
/// </summary>
public static class HostSoak
{
    public static int Run(string[] args)
    {
        var lines = 100_000;
        var minutes = 10.0;
        var interval = 50;
        string? only = null;
        // Starts at 1 because args[0] is the name of the mode, and moves by two: an option and its
        // value.
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--lines": lines = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--only": only = args[i + 1]; break;
                case "--interval": interval = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var ok = true;
        // The &= operator does not short-circuit, so the soak still runs and prints its figures
        // after a failed fuzz.
        if (only is null or "fuzz") ok &= Fuzz(lines);
        if (only is null or "soak") ok &= Soak(TimeSpan.FromMinutes(minutes), TimeSpan.FromMilliseconds(interval));
        return ok ? 0 : 1;
    }

    private static bool Fuzz(int count)
    {
        using var fuzzer = new HostFuzzer(20261230, HostProtocol.Bridge.All.Select(c => c.Name));
        using var app = App.Start("--headless", "--clock", "manual", "--host", "stdio");
        app.WaitFor("ready", TimeSpan.FromSeconds(60));
        // This line gets an answer too, which is why the wait for 100,000 fuzz lines is for
        // 100,001 answers and then takes one off.
        app.Send("{\"hostActivity\":{\"lack\":[\"onGameQuit\"]}}");
        app.WaitAnswers(1, TimeSpan.FromSeconds(30));
        var start = app.Sample();
        var watch = Stopwatch.StartNew();
        // A write can block while the program is behind in reading its input. On a thread of its
        // own that leaves the time limit of the wait below in force, and a background thread
        // cannot keep the bench alive.
        var writer = new Thread(() =>
        {
            foreach (var line in fuzzer.Lines(count)) app.Send(line);
        })
        { IsBackground = true };
        writer.Start();
        var answered = app.WaitAnswers(count + 1, TimeSpan.FromMinutes(60)) - 1;
        var end = app.Sample();
        app.Send("{\"send\":\"ARCoreSupport\"}");
        // The setup line, the fuzz lines and this command make count + 2. Testing for equality
        // lets a surplus answer fail the run as well as a missing one.
        var alive = app.WaitAnswers(count + 2, TimeSpan.FromSeconds(30)) == count + 2 && !app.HasExited;
        Console.WriteLine($"fuzz: {answered:N0} of {count:N0} lines answered in {watch.Elapsed.TotalSeconds:0.0} s, "
            + $"{app.Errors:N0} errors, {app.InternalErrors} internal errors, responsive after: {alive}");
        Console.WriteLine($"fuzz: start {start}; end {end}");
        return answered == count && alive && app.InternalErrors == 0;
    }

    private static bool Soak(TimeSpan length, TimeSpan interval)
    {
        // From the framework folder under bench/Lilypad.Bench/bin/Release, five steps up is the
        // folder that holds bench and samples.
        var samples = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "samples"));
        var voice = Path.Combine(samples, "frog-hello.wav");
        var timing = Path.Combine(samples, "frog-hello.txt");
        // JsonObject escapes the payload, which matters where the payload is itself JSON text, as
        // for VoiceInput.
        string Send(string op, string? payload = null) =>
            (payload is null ? new JsonObject { ["send"] = op } : new JsonObject { ["send"] = op, ["payload"] = payload }).ToJsonString();
        // Twelve lines, so at 50 ms a round takes 600 ms. The watch is taken off within the round
        // that set it, so watches do not pile up and pass for a leak.
        string[] round =
        [
            Send("DynamicTalk", $"{voice}#{timing}#1"),
            "{\"get\":\"engine:Time.FrameCount\"}",
            Send("ZoomIn"),
            "{\"watch\":\"Camera.activeSelf\"}",
            Send("ConvoShowImage", "file://" + Path.Combine(samples, "convo-sample.png")),
            "{\"input\":{\"tap\":[540,1200]}}",
            "{\"unwatch\":\"Camera.activeSelf\"}",
            Send("VoiceInput", "{\"text\":\"tell me a joke\",\"access_token\":\"t\",\"profile_id\":\"p\"}"),
            Send("ZoomOut"),
            Send("ConvoCancelMedia"),
            Send("PlayOneShot", voice),
            "{\"get\":\"static:StaticDataController.parallaxStatus\"}",
        ];
        using var app = App.Start("--headless", "--host", "stdio");
        app.WaitFor("ready", TimeSpan.FromSeconds(60));
        var start = app.Sample();
        Sample? firstMinute = null;
        var watch = Stopwatch.StartNew();
        var sent = 0;
        var minute = 0;
        var next = TimeSpan.Zero;
        while (watch.Elapsed < length && !app.HasExited)
        {
            // Read once: a wait computed from two readings can come out as -1 ms, which sleeps for ever.
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
                continue;
            }
            app.Send(round[sent % round.Length]);
            sent++;
            // Advances from the planned time and not from the actual send, so the average rate
            // holds: after a 200 ms stall at 50 ms, the overdue lines go out without a sleep
            // between them.
            next += interval;
            if (watch.Elapsed >= TimeSpan.FromMinutes(minute + 1))
            {
                minute++;
                var sample = app.Sample();
                // Only the first of these samples is kept as the baseline, so memory taken while
                // warming up does not count as growth.
                firstMinute ??= sample;
                Console.WriteLine($"soak: after {minute} min {sample}");
            }
        }
        var answered = app.WaitAnswers(sent, TimeSpan.FromSeconds(60));
        var end = app.Sample();
        // A run that ended before its first minute was sampled is compared with the sample at the
        // start.
        firstMinute ??= start;
        // In percent of the baseline: from 200,000 to 206,000 KB is +3.0, which against the limit
        // of 5 prints as ratio 0.60.
        var growth = (end.RssKb - firstMinute.RssKb) * 100.0 / firstMinute.RssKb;
        Console.WriteLine($"soak: {answered:N0} of {sent:N0} lines answered over {watch.Elapsed.TotalMinutes:0.0} min, {app.Errors} errors, {app.InternalErrors} internal errors");
        Console.WriteLine($"soak: start {start}; end {end}; memory since the first minute {growth:+0.0;-0.0} %; limit 5 %, ratio {Math.Abs(growth) / 5:0.00}");
        // The absolute value makes a fall of more than 5 % fail like a rise.
        return answered == sent && Math.Abs(growth) <= 5 && app.InternalErrors == 0;
    }

    private sealed record Sample(long RssKb, int Threads, int Handles)
    {
        public override string ToString() => $"{RssKb / 1024.0:0.0} MB resident, {Threads} threads, {Handles} open handles";
    }

    /// <summary>The program, fed on standard input; its answers counted as they come.</summary>
    private sealed class App : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// ReadOut queues only "ready", so that is the one key WaitFor can find.
        /// </summary>
        private readonly ConcurrentQueue<string> _keys = new();
        /// <summary>
        /// Guards _answers and is what waiting callers sleep on; ReadOut pulses it after each
        /// change they may be waiting for.
        /// </summary>
        private readonly object _gate = new();
        private readonly StreamWriter _input;
        private int _answers;

        private App(Process process)
        {
            _process = process;
            _input = process.StandardInput;
            // With AutoFlush on, the text and its newline would each be flushed; Send flushes once
            // for the whole line.
            _input.AutoFlush = false;
            new Thread(ReadOut) { IsBackground = true }.Start();
            // Standard error is read and thrown away, since a full pipe would block the program in
            // the middle of a run.
            new Thread(() =>
            {
                while (process.StandardError.ReadLine() is not null)
                {
                }
            })
            { IsBackground = true }.Start();
        }

        /// <summary>
        /// Raised by the reader thread before it counts the same line as an answer, so a caller
        /// back from WaitAnswers sees the errors among the answers it was told of. An internal
        /// error counts in both fields.
        /// </summary>
        public int Errors;
        public int InternalErrors;

        public bool HasExited => _process.HasExited;

        public static App Start(params string[] args) => new(Process.Start(Driving.BuiltProgram.StartInfo(args))!);

        private void ReadOut()
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                // Takes the first property name without parsing the JSON: a line starting {"ack":
                // gives ack, from index 2 up to the next quote. Lines of another shape become "?"
                // and are passed over.
                var key = line.Length > 2 && line[0] == '{' && line[1] == '"' ? line[2..line.IndexOf('"', 2)] : "?";
                if (key is "ack" or "error")
                {
                    if (key == "error")
                    {
                        Interlocked.Increment(ref Errors);
                        if (line.Contains("internal error", StringComparison.Ordinal)) Interlocked.Increment(ref InternalErrors);
                    }
                    lock (_gate)
                    {
                        _answers++;
                        Monitor.PulseAll(_gate);
                    }
                }
                else if (key == "ready")
                {
                    _keys.Enqueue(key);
                    lock (_gate) Monitor.PulseAll(_gate);
                }
            }
            // The output has ended, so waiting callers are woken to check whether the program has
            // exited.
            lock (_gate) Monitor.PulseAll(_gate);
        }

        public void Send(string line)
        {
            // The fuzz writer and the main thread can both send; the lock keeps one line from
            // landing inside another.
            lock (_input)
            {
                _input.Write(line);
                _input.Write('\n');
                _input.Flush();
            }
        }

        public void WaitFor(string key, TimeSpan timeout)
        {
            // Monitor.Wait gives up the gate while it sleeps, so ReadOut can get in. Waking at
            // least every 200 ms lets the loop notice the deadline or an exit that no pulse
            // announces.
            var deadline = DateTime.UtcNow + timeout;
            lock (_gate)
            {
                while (!_keys.Contains(key) && DateTime.UtcNow < deadline && !_process.HasExited) Monitor.Wait(_gate, TimeSpan.FromMilliseconds(200));
            }
        }

        /// <summary>Waits until <paramref name="count"/> lines have been answered or the time is up; returns how many were.</summary>
        public int WaitAnswers(int count, TimeSpan timeout)
        {
            // The count is the total since the process started, not since the last call.
            var deadline = DateTime.UtcNow + timeout;
            lock (_gate)
            {
                while (_answers < count && DateTime.UtcNow < deadline && !_process.HasExited) Monitor.Wait(_gate, TimeSpan.FromMilliseconds(200));
                return _answers;
            }
        }

        public Sample Sample()
        {
            long rss = 0;
            var threads = 0;
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                // A line such as "VmRSS:   204800 kB" gives 204800; the number stays in kB until
                // Sample prints it as 200.0 MB.
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = int.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
            }
            return new Sample(rss, threads, Directory.GetFiles($"/proc/{_process.Id}/fd").Length);
        }

        public void Dispose() => Driving.BuiltProgram.Quit(_process, Send);
    }
}
