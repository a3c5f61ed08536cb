using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Lilypad.Bench.Driving;

/// <summary>
/// The built lilypad program, driven over its host channel on standard input and output as a host
/// application would: every line out is kept with the moment it was read, so a benchmark times what
/// the host sees. The program is the one built beside the benchmark, or the one in the folder
/// LILYPAD_BENCH_APP names (to measure another build, such as the one before a change, side by side).
/// </summary>
public sealed class BuiltProgram : IDisposable
{
    /// <summary>One line out of the program, with the bench's clock when it was read.</summary>
    public readonly record struct Line(string Text, TimeSpan At, JsonObject? Json);

    private readonly Process _process;
    private readonly List<Line> _lines = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly StreamWriter _input;

    private BuiltProgram(Process process)
    {
        _process = process;
        _input = process.StandardInput;
        new Thread(ReadOut) { IsBackground = true, Name = "program out" }.Start();
        new Thread(() => { while (process.StandardError.ReadLine() is { } line) OnLogLine?.Invoke(line); }) { IsBackground = true, Name = "program log" }.Start();
    }

    /// <summary>Called on a reader thread with each line of the program's own log (standard error).</summary>
    public Action<string>? OnLogLine { get; set; }

    public int ProcessId => _process.Id;
    public bool HasExited => _process.HasExited;
    /// <summary>The bench's clock, the one every line's <see cref="Line.At"/> is read on.</summary>
    public TimeSpan Now => _clock.Elapsed;

    /// <summary>The folder holding Lilypad.App.dll.</summary>
    public static string AppFolder => Environment.GetEnvironmentVariable("LILYPAD_BENCH_APP") is { Length: > 0 } other ? other : AppContext.BaseDirectory;

    /// <summary>The sample files: LILYPAD_SAMPLES (as for the app), else the repository's samples folder.</summary>
    public static string Samples => Environment.GetEnvironmentVariable("LILYPAD_SAMPLES") is { Length: > 0 } dir ? dir
        : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "samples"));

    /// <summary>Starts the program with <paramref name="args"/> and the app's defaults (no user settings file, the built-in assistant).</summary>
    public static BuiltProgram Start(params string[] args) => new(Process.Start(StartInfo(args))!);

    /// <summary>How to start the program with <paramref name="args"/>: every stream redirected, the app's defaults.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        psi.ArgumentList.Add(Path.Combine(AppFolder, "Lilypad.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("LILYPAD_CHAT_URL");
        psi.Environment[Lilypad.App.Configuration.SettingsResolver.ConfigHomeVariable] =
            Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"lilypad-bench-config-{Environment.ProcessId}")).FullName;
        return psi;
    }

    private void ReadOut()
    {
        while (_process.StandardOutput.ReadLine() is { } text)
        {
            JsonObject? json = null;
            try { json = JsonNode.Parse(text) as JsonObject; }
            catch (System.Text.Json.JsonException) { }
            lock (_lines)
            {
                _lines.Add(new Line(text, _clock.Elapsed, json));
                Monitor.PulseAll(_lines);
            }
        }
        lock (_lines) Monitor.PulseAll(_lines);
    }

    /// <summary>How many lines have come out so far (a mark for <see cref="WaitFor"/> and <see cref="Since"/>).</summary>
    public int Mark { get { lock (_lines) return _lines.Count; } }

    public void Send(string line)
    {
        lock (_input)
        {
            _input.Write(line);
            _input.Write('\n');
            _input.Flush();
        }
    }

    /// <summary>Sends a host command (optionally with a text payload) to the bridge or another object.</summary>
    public void SendCommand(string op, string? payload = null, string? target = null)
    {
        var line = new JsonObject { ["send"] = op };
        if (payload is not null) line["payload"] = payload;
        if (target is not null) line["object"] = target;
        Send(line.ToJsonString());
    }

    /// <summary>The first line at or after <paramref name="from"/> that matches, or null when the time is up or the program ended.</summary>
    public Line? WaitFor(Func<Line, bool> match, int from, TimeSpan timeout) => WaitForAt(match, from, timeout)?.Line;

    /// <summary>As <see cref="WaitFor"/>, with the line's place among all lines out.</summary>
    public (Line Line, int Index)? WaitForAt(Func<Line, bool> match, int from, TimeSpan timeout)
    {
        var deadline = _clock.Elapsed + timeout;
        lock (_lines)
        {
            var i = from;
            while (true)
            {
                for (; i < _lines.Count; i++)
                    if (match(_lines[i])) return (_lines[i], i);
                var left = deadline - _clock.Elapsed;
                if (left <= TimeSpan.Zero || _process.HasExited) return null;
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The lines that came out from <paramref name="from"/> on.</summary>
    public List<Line> Since(int from)
    {
        lock (_lines) return _lines.GetRange(from, _lines.Count - from);
    }

    /// <summary>Matches a line whose first key is <paramref name="key"/> (ready, ack, error, watch, ...).</summary>
    public static Func<Line, bool> Key(string key) => l => l.Text.StartsWith("{\"" + key + "\"", StringComparison.Ordinal);

    /// <summary>Matches the host callback <paramref name="method"/>.</summary>
    public static Func<Line, bool> Callback(string method) => l => l.Json?["callback"]?.GetValue<string>() == method;

    /// <summary>Starts the program and waits for its ready line; throws when it does not come.</summary>
    public static BuiltProgram StartReady(TimeSpan timeout, params string[] args) => StartReady(StartInfo(args), timeout);

    /// <summary>As <see cref="StartReady(TimeSpan, string[])"/>, with a start that the caller has changed (its environment, say).</summary>
    public static BuiltProgram StartReady(ProcessStartInfo start, TimeSpan timeout)
    {
        var program = new BuiltProgram(Process.Start(start)!);
        if (program.WaitFor(Key("ready"), 0, timeout) is null)
        {
            program.Dispose();
            throw new InvalidOperationException("the program did not announce ready within " + timeout.TotalSeconds + " s: lilypad " + string.Join(' ', start.ArgumentList.Skip(1)));
        }
        return program;
    }

    /// <summary>Resident memory in MB (VmRSS of /proc/PID/status).</summary>
    public double ResidentMb() => ProcMemory.ResidentKb(_process.Id) / 1024.0;

    public void Dispose() => Quit(_process, Send);

    /// <summary>Asks the program to quit over its channel, ends it when it does not within 15 s, and lets it go.</summary>
    public static void Quit(Process process, Action<string> send)
    {
        try
        {
            if (!process.HasExited)
            {
                send("{\"quit\":true}");
                if (!process.WaitForExit(TimeSpan.FromSeconds(15))) process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
        process.Dispose();
    }
}

/// <summary>What a process holds in memory, read from /proc without the runtime's diagnostics.</summary>
public static class ProcMemory
{
    public static long ResidentKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>
    /// Resident memory by where it lives: the runtime's managed heap (its one huge anonymous
    /// reservation), the C library's malloc arenas (64 MB reservations on a 64 MB boundary, one per
    /// group of threads; the main thread's heap among them), other anonymous memory (the renderer's
    /// textures and large native buffers, thread stacks, the runtime's own), and files mapped in
    /// (code and data files), the larger ones by name.
    /// </summary>
    public static string Breakdown(int pid, int files = 6)
    {
        var maps = new List<(long From, long To, string Name, long RssKb)>();
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                var bounds = parts[0].Split('-');
                maps.Add((long.Parse(bounds[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture), long.Parse(bounds[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    parts.Length >= 6 ? string.Join(' ', parts[5..]) : "", 0));
            }
            else if (parts[0] == "Rss:" && maps.Count > 0)
                maps[^1] = maps[^1] with { RssKb = long.Parse(parts[1], CultureInfo.InvariantCulture) };
        }
        const long ArenaSize = 64L << 20;
        long gcHeap = 0, arenas = 0, anonymous = 0, mapped = 0;
        var byFile = new Dictionary<string, long>();
        // Anonymous mappings that follow one another make one range; the runtime reserves its managed
        // heap as one range of many gigabytes (split into mappings as parts of it are committed).
        long rangeEnd = -1, rangeSize = 0, rangeRss = 0;
        void CloseRange()
        {
            if (rangeSize > 4L * 1024 * 1024 * 1024) gcHeap += rangeRss; else anonymous += rangeRss;
            rangeEnd = -1;
            rangeSize = rangeRss = 0;
        }
        for (var i = 0; i < maps.Count; i++)
        {
            var (from, to, name, kb) = maps[i];
            if (name == "[heap]") { arenas += kb; continue; }
            if (name.Length == 0)
            {
                // An arena: its used part and the reserved rest, together 64 MB from a 64 MB boundary.
                if (from % ArenaSize == 0 && (to - from == ArenaSize
                    || (i + 1 < maps.Count && maps[i + 1].Name.Length == 0 && maps[i + 1].From == to && maps[i + 1].To - from == ArenaSize)))
                {
                    CloseRange();
                    arenas += kb + (to - from == ArenaSize ? 0 : maps[++i].RssKb);
                    continue;
                }
                if (from != rangeEnd) CloseRange();
                rangeEnd = to;
                rangeSize += to - from;
                rangeRss += kb;
            }
            else if (name.StartsWith('/') || name.StartsWith("memfd:", StringComparison.Ordinal))
            {
                mapped += kb;
                var file = Path.GetFileName(name.Replace(" (deleted)", "", StringComparison.Ordinal));
                byFile[file] = byFile.GetValueOrDefault(file) + kb;
            }
            else anonymous += kb;
        }
        CloseRange();
        var largest = string.Join(", ", byFile.OrderByDescending(p => p.Value).Take(files).Select(p => $"{p.Key} {p.Value / 1024.0:0.0}"));
        return $"managed heap {gcHeap / 1024.0:0.0} MB, malloc arenas {arenas / 1024.0:0.0} MB, other anonymous {anonymous / 1024.0:0.0} MB, mapped files {mapped / 1024.0:0.0} MB ({largest})";
    }
}
