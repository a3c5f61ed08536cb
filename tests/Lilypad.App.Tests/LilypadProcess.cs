using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests;

/// <summary>
/// The built lilypad program, started as a host application starts it and driven over its standard
/// streams, as a host application would: JSON lines in, JSON lines out. Every read is bounded; the
/// process is asked to quit on dispose and killed if it has not ended.
/// </summary>
public sealed class LilypadProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly BlockingCollection<JsonObject> _incoming = new();
    private readonly List<JsonObject> _all = new();
    private readonly List<string> _raw = new();
    private readonly List<JsonObject> _seen = new();
    private readonly StringBuilder _stderr = new();
    private readonly Thread _reader;

    /// <summary>Starts the app headless on the manual clock over stdio, with <paramref name="extraArgs"/> after those.</summary>
    public LilypadProcess(IEnumerable<string> extraArgs, IDictionary<string, string?>? environment = null)
        : this(Launch(HeadlessManualStdio.Concat(extraArgs), environment))
    {
    }

    private LilypadProcess(Process process)
    {
        _process = process;
        _reader = new Thread(ReadOut) { IsBackground = true };
        _reader.Start();
        var err = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = process.StandardError.ReadLine()) != null) lock (_stderr) _stderr.AppendLine(line);
            }
            catch (Exception) { }
        })
        { IsBackground = true };
        err.Start();
    }

    /// <summary>The app's dll beside this test assembly (the test project references the app, so the build copies it).</summary>
    public static string AppDll
    {
        get
        {
            var dir = Path.GetDirectoryName(typeof(LilypadProcess).Assembly.Location)!;
            var dll = Path.Combine(dir, "Lilypad.App.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("The built app is missing; build the App tests project.", dll);
            return dll;
        }
    }

    /// <summary>
    /// An empty config folder beside the tests, so that no run reads the developer's own
    /// ~/.config/lilypad/settings.json: the app's XDG_CONFIG_HOME in every process the tests start, and
    /// in the test process itself for the options read in place.
    /// </summary>
    public static string EmptyConfigHome
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "empty-config");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void KeepOutTheUsersSettings() =>
        Environment.SetEnvironmentVariable(Lilypad.App.Configuration.SettingsResolver.ConfigHomeVariable, EmptyConfigHome);

    /// <summary>Starts <c>dotnet Lilypad.App.dll ARGS</c>; by default headless on the manual clock over stdio.</summary>
    public static LilypadProcess Start(params string[] args) => StartRaw(args.Length > 0 ? args : HeadlessManualStdio);

    public static readonly string[] HeadlessManualStdio = { "--headless", "--clock", "manual", "--host", "stdio" };

    public static LilypadProcess StartRaw(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? workingDirectory = null) =>
        new(Launch(args, environment, workingDirectory));

    /// <summary>
    /// Starts the app from a POSIX shell that first runs <paramref name="shellSetup"/> (a resource
    /// limit, a trap): what it sets holds for the app, which the shell replaces.
    /// </summary>
    public static LilypadProcess StartUnder(string shellSetup, IEnumerable<string> args, IDictionary<string, string?>? environment = null) =>
        new(Launch(args, environment, shellSetup: shellSetup));

    private static Process Launch(IEnumerable<string> args, IDictionary<string, string?>? environment, string? workingDirectory = null, string? shellSetup = null) =>
        Process.Start(StartInfo(args, environment, workingDirectory, shellSetup)) ?? throw new InvalidOperationException("could not start dotnet");

    /// <summary>How the tests start the app with <paramref name="args"/>: every stream redirected, no user settings, noon.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? workingDirectory = null, string? shellSetup = null)
    {
        var psi = new ProcessStartInfo(shellSetup == null ? "dotnet" : "sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardInputEncoding = new UTF8Encoding(false),
            WorkingDirectory = workingDirectory ?? "",
        };
        if (shellSetup != null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(shellSetup + "; exec dotnet \"$@\"");
            psi.ArgumentList.Add("sh");
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment.Remove("LILYPAD_CHAT_URL");
        psi.Environment[Lilypad.App.Configuration.SettingsResolver.ConfigHomeVariable] = EmptyConfigHome;
        // Noon unless a test says otherwise: the sun colours the picture by the hour.
        psi.Environment["LILYPAD_NOW"] = "2026-06-01T12:30:00";
        if (environment != null) foreach (var kv in environment) psi.Environment[kv.Key] = kv.Value;
        return psi;
    }

    private void ReadOut()
    {
        try
        {
            string? line;
            while ((line = _process.StandardOutput.ReadLine()) != null)
            {
                lock (_all) _raw.Add(line);
                JsonObject? o;
                try { o = JsonNode.Parse(line) as JsonObject; }
                catch (System.Text.Json.JsonException) { o = new JsonObject { ["unparsable"] = line }; }
                o ??= new JsonObject { ["unparsable"] = line };
                lock (_all) _all.Add(o);
                _incoming.Add(o);
            }
        }
        catch (Exception) { }
        finally { _incoming.CompleteAdding(); }
    }

    public Process Process => _process;
    public bool HasExited => _process.HasExited;
    public string StandardError { get { lock (_stderr) return _stderr.ToString(); } }
    public IReadOnlyList<JsonObject> AllLines { get { lock (_all) return _all.ToArray(); } }
    public IReadOnlyList<string> RawLines { get { lock (_all) return _raw.ToArray(); } }

    /// <summary>The lines taken so far by <see cref="Next"/> and the reads built on it.</summary>
    public IReadOnlyList<JsonObject> Seen => _seen;

    public void Write(string line)
    {
        _process.StandardInput.Write(line);
        _process.StandardInput.Write('\n');
        _process.StandardInput.Flush();
    }

    /// <summary>The next line out, or a failure after <see cref="Patience"/>.</summary>
    public JsonObject Next(TimeSpan? timeout = null)
    {
        try
        {
            if (_incoming.TryTake(out var o, timeout ?? Patience))
            {
                _seen.Add(o);
                return o;
            }
        }
        catch (InvalidOperationException) { }
        throw new TimeoutException($"no line from lilypad (exited: {_process.HasExited}). stderr:\n{Tail(StandardError)}");
    }

    /// <summary>Lines up to and including the first one with the key.</summary>
    public List<JsonObject> ReadUntil(string key, TimeSpan? timeout = null)
    {
        var lines = new List<JsonObject>();
        var deadline = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"no \"{key}\" line; got: {string.Join("\n", lines.Select(l => l.ToJsonString()))}");
            var o = Next(left);
            lines.Add(o);
            if (o.ContainsKey(key)) return lines;
        }
    }

    /// <summary>Reads lines until one matches; fails the test after <paramref name="seconds"/>.</summary>
    public JsonObject WaitFor(Func<JsonObject, bool> match, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, "lilypad did not send the awaited line in time; its error output:\n" + Tail(StandardError));
            JsonObject line;
            try { line = Next(left); }
            catch (TimeoutException e) { Assert.Fail(e.Message); throw; }
            if (match(line)) return line;
        }
    }

    public static Func<JsonObject, bool> Callback(string method) => l => (string?)l["callback"] == method;

    public static Func<JsonObject, bool> Ack(string op) => l => (string?)l["ack"] == op;

    public void Send(JsonObject line) => Write(line.ToJsonString());

    /// <summary>Waits for the ready line and returns everything up to it.</summary>
    public List<JsonObject> Ready() => ReadUntil("ready");

    /// <summary>Writes a line and returns what came out for it, ending with its ack or error.</summary>
    public Reply Request(string line, TimeSpan? timeout = null)
    {
        Write(line);
        return ReadReply(timeout);
    }

    public Reply ReadReply(TimeSpan? timeout = null)
    {
        var lines = new List<JsonObject>();
        var deadline = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("no ack or error; got: " + string.Join("\n", lines.Select(l => l.ToJsonString())));
            var o = Next(left);
            lines.Add(o);
            if (o.ContainsKey("ack") || o.ContainsKey("error")) return new Reply(lines);
        }
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    private static string Tail(string text) => text.Length > 4000 ? text[^4000..] : text;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                try { Write("{\"quit\":true}"); } catch (Exception) { }
                if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>The lines a request produced; the last is its ack or error.</summary>
public sealed class Reply(List<JsonObject> lines)
{
    public IReadOnlyList<JsonObject> Lines { get; } = lines;
    public JsonObject Last => Lines[^1];
    public bool Acked => Last.ContainsKey("ack");
    public string? Error => Last["error"]?.GetValue<string>();
    public IEnumerable<string> Logs => Lines.Where(l => l.ContainsKey("log")).Select(l => l["log"]!.GetValue<string>());
    public IEnumerable<JsonObject> Callbacks => Lines.Where(l => l.ContainsKey("callback"));
    public IEnumerable<string> CallbackNames => Callbacks.Select(l => l["callback"]!.GetValue<string>());
    public JsonNode? Value => Lines.FirstOrDefault(l => l.ContainsKey("get") || l.ContainsKey("watch"))?["value"];
    public override string ToString() => string.Join("\n", Lines.Select(l => l.ToJsonString()));
}
