using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Lilypad.Bench.Companion.Hearing;

/// <summary>
/// "turns": the built program with its companion, headless on the real clock, driven over the host
/// channel as a child at the window would drive it (the talk key held while a --mic-file phrase
/// plays): how long after the key is let go the frog answers, in repeat mode (its first line, the
/// child's words in a frog voice) and in a chat turn; where a tapped turn ends; and the program's
/// resident memory after start and after the turns.
///
///   dotnet run -c Release --project bench/Lilypad.Bench -- turns [--app PATH/Lilypad.App.dll] [--mic WAV] [--turns N]
/// </summary>
public static class CompanionTurns
{
    private const double RepeatGoalSeconds = 1.0;

    public static int Run(string[] args)
    {
        var app = Option(args, "--app") ?? Path.Combine(AppContext.BaseDirectory, "Lilypad.App.dll");
        var mic = Option(args, "--mic") ?? Path.Combine(Path.GetTempPath(), "lilypad-hearing-dev", "child", "flite_slt", "d03.wav");
        var turns = Option(args, "--turns") is { } t ? int.Parse(t, CultureInfo.InvariantCulture) : 5;
        if (!File.Exists(mic))
        {
            Console.Error.WriteLine($"turns: no recording at {mic} (run the hearing benchmark once, or pass --mic)");
            return 2;
        }
        using var p = new HostProcess(app, ["--headless", "--companion", "--host", "stdio", "--mic-file", mic]);
        p.WaitFor(l => l.Contains("speech recogniser ready", StringComparison.Ordinal), 60);
        Thread.Sleep(6000); // past the greeting
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"turns: {Path.GetFileName(app)} with {mic}; resident memory after start {p.ResidentMegabytes():0} MB"));

        var chat = new List<double>();
        for (var i = 0; i < turns; i++) chat.Add(Turn(p, "Companion says", "(repeat)", false));
        p.Key("F5", true);
        p.Key("F5", false);
        var repeat = new List<double>();
        for (var i = 0; i < turns; i++) repeat.Add(Turn(p, "Companion says", "(repeat)", true));
        p.Key("F5", true);
        p.Key("F5", false);
        Print("chat turn: release to the frog's reply handed to the game", chat, double.NaN);
        Print("repeat mode: release to the frog's repeat handed to the game", repeat, RepeatGoalSeconds);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory after {2 * turns} turns: {p.ResidentMegabytes():0} MB"));

        // A tap: the turn ends by itself once the phrase is over and a moment of silence has passed.
        var tapped = p.Mark();
        p.Key("Tab", true);
        Thread.Sleep(100);
        p.Key("Tab", false);
        try
        {
            var end = p.WaitFor(l => l.Contains("the child stopped talking", StringComparison.Ordinal), 20, tapped);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tapped turn: ended {end.Seconds:0.00} s after the tap"));
        }
        catch (TimeoutException)
        {
            Console.WriteLine("tapped turn: did not end by itself");
        }
        return 0;
    }

    private static double Turn(HostProcess p, string log, string repeatText, bool repeat)
    {
        p.Key("Tab", true);
        Thread.Sleep(700); // a hold, not a tap
        var released = p.Mark();
        p.Key("Tab", false);
        var said = p.WaitFor(l => l.Contains(log, StringComparison.Ordinal) && l.Contains(repeatText, StringComparison.Ordinal) == repeat, 60, released);
        p.WaitFor(l => l.Contains("onPlaybackEnd", StringComparison.Ordinal), 120, said.Index);
        return said.Seconds;
    }

    private static void Print(string name, List<double> seconds, double goal)
    {
        seconds.Sort();
        var median = seconds[seconds.Count / 2];
        var limit = double.IsNaN(goal) ? "" : string.Create(CultureInfo.InvariantCulture, $" (goal <= {goal:0.0} s: {median / goal:0.00}x)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: median {median:0.00} s, max {seconds[^1]:0.00} s over {seconds.Count}{limit}"));
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The program on stdio, every line it writes (standard output and error) kept with its arrival time.</summary>
    private sealed class HostProcess : IDisposable
    {
        private readonly Process _process;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<(double Time, string Line)> _lines = [];
        private readonly BlockingCollection<int> _arrived = [];

        public HostProcess(string app, string[] args)
        {
            var psi = new ProcessStartInfo("dotnet", [app, .. args]) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            if (line == null) return;
            lock (_lines) _lines.Add((_clock.Elapsed.TotalSeconds, line));
            _arrived.Add(0);
        }

        public (double Time, int Index) Mark()
        {
            lock (_lines) return (_clock.Elapsed.TotalSeconds, _lines.Count);
        }

        /// <summary>Waits for a line after the mark; returns its time after the mark and its index.</summary>
        public (double Seconds, int Index) WaitFor(Func<string, bool> match, double seconds, (double Time, int Index) since = default)
        {
            var deadline = _clock.Elapsed.TotalSeconds + seconds;
            var from = since.Index;
            while (true)
            {
                lock (_lines)
                    for (; from < _lines.Count; from++)
                        if (match(_lines[from].Line)) return (_lines[from].Time - since.Time, from + 1);
                if (_clock.Elapsed.TotalSeconds > deadline || _process.HasExited)
                    throw new TimeoutException("not seen in time; last lines:\n" + string.Join("\n", _lines.TakeLast(20).Select(l => l.Line)));
                _arrived.TryTake(out _, 50);
            }
        }

        public (double Seconds, int Index) WaitFor(Func<string, bool> match, double seconds, int index) => WaitFor(match, seconds, (_clock.Elapsed.TotalSeconds, index));

        public void Key(string key, bool down)
        {
            var line = new JsonObject { ["input"] = new JsonObject { ["key"] = key, ["down"] = down } }.ToJsonString();
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }

        public double ResidentMegabytes()
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            return double.NaN;
        }

        public void Dispose()
        {
            try { _process.StandardInput.Close(); } catch (IOException) { }
            if (!_process.WaitForExit(10000)) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
