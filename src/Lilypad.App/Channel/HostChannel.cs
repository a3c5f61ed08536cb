/*
 * Answers the host's JSON lines by driving the engine, and reports the engine's logs and host
 * calls back as JSON lines. The constructor hooks up both directions: outgoing events are
 * broadcast by OnLog and OnHostCall, while incoming lines enter through Handle. Handle holds the
 * clients' output, HandleHeld parses the line and finds its one request, and the method for that
 * request checks its value, acts, and replies with Ack or Error. Requests that run frames go
 * through _stepFrame, which lets held lines out after each frame. Until and OnHostCall share
 * _calledSince and _collectCalls, so a frame run by the one can end its wait through the other.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lilypad.App.Host;
using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.App.Channel;

/// <summary>
/// The host channel: one JSON object per line in, one per line out. Every line in gets exactly one
/// "ack" after its effects, or one "error" when it is not understood; the scene goes on either way.
/// Lines are handled on the main thread, between frames.
/// </summary>
public sealed class HostChannel
{
    public const int MaxStepFrames = 216_000;     // one hour of game time
    public const double MaxRunSeconds = 3600;
    public const double MaxUntilSeconds = 600;
    public const double DefaultUntilSeconds = 10;
    /// <summary>
    /// Only an estimate for the frame budget in Run and the pacing in Until; it does not set the
    /// length of the engine's step.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// Must agree with the switch in HandleHeld: a name with no case there would get no reply, and
    /// a case whose name is absent here is never reached. Names match exactly, including case.
    /// </summary>
    private static readonly string[] Kinds =
        { "send", "step", "run", "until", "get", "watch", "unwatch", "input", "screen", "audioFocus", "setting", "focus", "hostActivity", "screenshot", "quit" };

    private readonly GameEngine _engine;
    private readonly DesktopHostActivity _host;
    private readonly ChannelTransport _transport;
    private readonly TargetResolver _resolver;
    private readonly WatchSystem _watches = new();
    private readonly Action _stepFrame;
    private readonly Func<string, string?> _screenshot;
    private readonly bool _paceUntil;
    /// <summary>
    /// Host methods called since the current "until" line began. Lock the list for each use.
    /// </summary>
    private readonly List<string> _calledSince = new();
    /// <summary>
    /// True only while Until waits, so the list does not grow with calls nobody is waiting for.
    /// </summary>
    private bool _collectCalls;

    /// <param name="stepFrame">Runs one frame (the app's frame: the engine step plus whatever the front end draws).</param>
    /// <param name="paceUntil">Whether "until" must pace its frames in real time itself (the manual clock does not sleep).</param>
    /// <param name="screenshot">Runs a frame and writes it as a PNG file; returns why it could not, or null.</param>
    public HostChannel(GameEngine engine, DesktopHostActivity host, ChannelTransport transport, Action stepFrame, Func<string, string?> screenshot, bool paceUntil)
    {
        _screenshot = screenshot;
        _engine = engine;
        _host = host;
        _transport = transport;
        // What a frame run for a line says goes out at the frame's end; the ack follows with the last frame's lines.
        _stepFrame = () =>
        {
            // The commit must follow the frame: without it a long step would keep its lines held
            // until the whole request ended.
            stepFrame();
            transport.CommitReplies();
        };
        _paceUntil = paceUntil;
        _resolver = new TargetResolver(engine);
        // A default that resizes the engine's screen alone. An object initializer runs after the
        // constructor, so a front end that sets Resize replaces it.
        Resize = (w, h) =>
        {
            engine.Screen.SetSize(w, h);
            return null;
        };
        engine.AddSystem(_watches);
        // From here on logs and host calls are broadcast, so a client can see some of them before
        // the "ready" line.
        engine.Log.AddSink(new DelegateLogSink(OnLog));
        host.Called += OnHostCall;
    }

    public const int DefaultMaxWatches = 256;

    /// <summary>Changes the screen size (the front end's: a window resizes); returns why it could not, or null.</summary>
    public Func<int, int, string?> Resize { get; init; }

    /// <summary>The most watches one client may hold; each is read again after every step.</summary>
    public int MaxWatchesPerClient { get; init; } = DefaultMaxWatches;

    /// <summary>Set by a "quit" line.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Reaches the clients connected at this moment; one that joins later does not get the line.
    /// </summary>
    public void AnnounceReady()
    {
        var line = new JsonObject
        {
            ["ready"] = new JsonObject
            {
                ["scene"] = _engine.Scenes.ActiveSceneName,
                ["screen"] = new JsonArray(_engine.Screen.Width, _engine.Screen.Height),
            },
        };
        _transport.Broadcast(JsonValues.Write(line));
    }

    // ---------------- out ----------------

    private void OnLog(LogEntry e)
    {
        // Goes to every open client, not just the one whose request caused the entry. A level
        // other than warning or error is sent as "info".
        var line = new JsonObject
        {
            ["log"] = e.Text,
            ["level"] = e.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" },
            ["frame"] = e.Frame,
            ["time"] = JsonValues.Time(e.Time),
        };
        _transport.Broadcast(JsonValues.Write(line));
    }

    private void OnHostCall(HostCall call)
    {
        // Just the method name is kept, so "until" cannot tell calls apart by their arguments.
        if (_collectCalls) lock (_calledSince) _calledSince.Add(call.Method);
        var args = new JsonArray();
        foreach (var a in call.Args) args.Add(JsonValues.From(a));
        var line = new JsonObject
        {
            ["callback"] = call.Method,
            ["args"] = args,
            ["frame"] = call.Frame,
            ["time"] = JsonValues.Time(call.Time),
        };
        _transport.Broadcast(JsonValues.Write(line));
    }

    /// <summary>
    /// Call it after the request's effects: the frame and time are read here and tell the host how
    /// far the game got.
    /// </summary>
    private void Ack(IChannelClient client, string op, JsonObject? extra = null)
    {
        var line = new JsonObject
        {
            ["ack"] = op,
            ["frame"] = _engine.Time.FrameCount,
            ["time"] = JsonValues.Time(_engine.Time.TimeExact),
        };
        // A JSON node can have only one parent, so each value is detached from extra before it
        // joins the line. The loop runs over a copy because removing entries would break a live
        // enumeration. The caller's object ends up empty.
        if (extra != null)
            foreach (var kv in extra.ToArray()) { extra.Remove(kv.Key); line[kv.Key] = kv.Value; }
        client.WriteLine(JsonValues.Write(line));
    }

    /// <summary>
    /// Answers the asking client alone. A handler must return right after it, or an ack would
    /// follow and the line would get two answers.
    /// </summary>
    private static void Error(IChannelClient client, string text) =>
        client.WriteLine(JsonValues.Write(new JsonObject { ["error"] = text }));

    // ---------------- in ----------------

    /// <summary>Handles one line; never throws. What it causes leaves in one write, its ack last.</summary>
    public void Handle(IncomingLine incoming)
    {
        _transport.HoldReplies();
        try
        {
            HandleHeld(incoming);
        }
        finally
        {
            // In a finally so that no exception can leave the clients holding their output after
            // this line.
            _transport.ReleaseReplies();
        }
    }

    private void HandleHeld(IncomingLine incoming)
    {
        var client = incoming.Client;
        // Tested before parsing, because the text of such a line was skipped and would be reported
        // as bad JSON instead of as too long.
        if (incoming.TooLong)
        {
            Error(client, $"line longer than {ChannelTransport.MaxLineLength} characters");
            return;
        }
        try
        {
            // Nesting deeper than 16 levels throws a JsonException and is answered as "not JSON".
            // The elements given to the handlers belong to this document and die with it, so a
            // handler must copy out whatever it keeps, as GetString does.
            using var doc = JsonDocument.Parse(incoming.Text, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            // Comes before any string is read: GetString throws on half a surrogate pair, which
            // would be reported as an internal error rather than a mistake in the line.
            if (JsonText.LoneSurrogateIn(root, incoming.Text) is { } where) { Error(client, where); return; }
            if (root.ValueKind != JsonValueKind.Object) { Error(client, "a line must be one JSON object"); return; }
            string? kind = null;
            // Other names are skipped here, which lets "payload" or "timeout" stand beside the
            // request. A repeated request is refused too: {"step":1,"step":2} finds a second kind,
            // so the lookup below has only one match.
            foreach (var p in root.EnumerateObject())
            {
                if (Array.IndexOf(Kinds, p.Name) < 0) continue;
                if (kind != null) { Error(client, $"a line holds one request, not both \"{kind}\" and \"{p.Name}\""); return; }
                kind = p.Name;
            }
            if (kind == null) { Error(client, "unknown line: expected one of " + string.Join(", ", Kinds)); return; }
            var value = root.GetProperty(kind);
            switch (kind)
            {
                case "send": Send(client, root, value); break;
                case "step": StepLine(client, value); break;
                case "run": Run(client, value); break;
                case "until": Until(client, root, value); break;
                case "get": Get(client, value); break;
                case "watch": WatchLine(client, value); break;
                case "unwatch": Unwatch(client, value); break;
                case "input": InputLine(client, value); break;
                case "screen": Screen(client, value); break;
                case "audioFocus": AudioFocus(client, value); break;
                case "setting": Setting(client, value); break;
                case "focus": Focus(client, value); break;
                case "hostActivity": HostActivity(client, value); break;
                case "screenshot": Screenshot(client, value); break;
                case "quit": Quit(client, value); break;
            }
        }
        catch (JsonException ex) { Error(client, "not JSON: " + ex.Message); }
        catch (Exception ex)
        {
            // A fault of the channel itself: report it and keep serving.
            Error(client, "internal error: " + ex.Message);
            // The client gets the short message, the log the full exception. Effects that took
            // place before the exception are not undone.
            _engine.Log.Error("Host channel: " + ex);
        }
    }

    /// <summary>
    /// Checks the whole request and the target before delivering, so a refused line has run no
    /// command and the error names the first thing that was wrong.
    /// </summary>
    private void Send(IChannelClient client, JsonElement root, JsonElement op)
    {
        if (op.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(op.GetString())) { Error(client, "\"send\" must be a command name"); return; }
        var name = op.GetString()!;
        string? payload = null;
        int? integer = null;
        // The target when the line has no "object".
        var objectName = AndroidNativeBridge.ObjectName;
        if (root.TryGetProperty("payload", out var p))
        {
            // An explicit null is refused as well; to send no payload, leave the property out.
            if (p.ValueKind != JsonValueKind.String) { Error(client, "\"payload\" must be a string"); return; }
            payload = p.GetString();
        }
        if (root.TryGetProperty("int", out var n))
        {
            // Fractions and numbers outside the 32-bit range fail here, such as 2.5 or 3000000000.
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var v)) { Error(client, "\"int\" must be a 32-bit integer"); return; }
            // Tests for null, not for emptiness, so "payload":"" together with "int" is refused
            // too.
            if (payload != null) { Error(client, "a command takes \"payload\" or \"int\", not both"); return; }
            integer = v;
        }
        if (root.TryGetProperty("object", out var o))
        {
            if (o.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(o.GetString())) { Error(client, "\"object\" must be an object name"); return; }
            objectName = o.GetString()!;
        }
        var target = _engine.Find(objectName);
        if (target == null) { Error(client, $"no active scene object \"{objectName}\" for command \"{name}\""); return; }
        var commands = MessageChannel.CommandsOn(target, name);
        if (commands.Count == 0) { Error(client, $"unknown command \"{name}\" on \"{objectName}\""); return; }
        // One matching command that accepts the argument is enough. With no "int" in the line,
        // integer is null here.
        if (!commands.Any(c => c.Accepts(integer))) { Error(client, $"command \"{name}\" takes an integer: send it with \"int\""); return; }
        var message = new Message(objectName, name, payload, integer);
        var outcome = _engine.Messages.Deliver(message);
        if (outcome != MessageOutcome.Delivered) { Error(client, $"command \"{name}\" was not delivered: {outcome}"); return; }
        Ack(client, name);
    }

    private void StepLine(IChannelClient client, JsonElement value)
    {
        // Zero is valid: it runs no frame and is acked at once.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var frames) || frames < 0 || frames > MaxStepFrames)
        { Error(client, $"\"step\" must be a whole number of frames, 0..{MaxStepFrames}"); return; }
        // An engine quit ends the loop early and the line is still acked; the frame number in the
        // ack shows where it stopped.
        for (var i = 0; i < frames && !_engine.QuitRequested; i++) _stepFrame();
        Ack(client, "step");
    }

    private void Run(IChannelClient client, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > MaxRunSeconds)
        { Error(client, $"\"run\" must be seconds of game time, 0..{MaxRunSeconds}"); return; }
        // The end is a point in game time, so the number of frames needed depends on how fast that
        // time advances.
        var end = _engine.Time.TimeExact + seconds;
        // Allows four times the frames expected at 1/60 s, plus four: 0.51 s is 30.6 frames,
        // rounded up to 31, giving 31 * 4 + 4 = 128. If the budget runs out first, the line is
        // acked all the same, and the time in the ack shows how far the game got. The longest run
        // needs about 864,000, which fits an int.
        var guard = (int)Math.Ceiling(seconds / FrameSeconds) * 4 + 4; // time scale 0 must not hold the line for ever
        while (!GameTime.Reached(_engine.Time.TimeExact, end) && guard-- > 0 && !_engine.QuitRequested) _stepFrame();
        Ack(client, "run");
    }

    /// <summary>
    /// Runs frames until the named host method is called or the timeout passes. The timeout counts
    /// real time, unlike the seconds of "run".
    /// </summary>
    private void Until(IChannelClient client, JsonElement root, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString())) { Error(client, "\"until\" must be a host method name"); return; }
        var method = value.GetString()!;
        var timeout = DefaultUntilSeconds;
        // An absent "timeout" leaves the default in place; a present one is written over it by
        // TryGetDouble and then checked.
        if (root.TryGetProperty("timeout", out var t)
            && (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out timeout) || !double.IsFinite(timeout) || timeout < 0 || timeout > MaxUntilSeconds))
        { Error(client, $"\"timeout\" must be seconds, 0..{MaxUntilSeconds}"); return; }
        // Calls made before this line do not count, so a callback already caused by an earlier
        // "send" will not end the wait.
        lock (_calledSince) _calledSince.Clear();
        _collectCalls = true;
        var called = false;
        try
        {
            var watch = Stopwatch.StartNew();
            var frames = 0L;
            while (!_engine.QuitRequested)
            {
                lock (_calledSince) called = _calledSince.Contains(method);
                // Checked before each frame, so no further frame runs once the call is seen. With
                // a timeout of 0 the loop ends here before running any frame.
                if (called || watch.Elapsed.TotalSeconds >= timeout) break;
                _stepFrame();
                frames++;
                if (_paceUntil)
                {
                    // Compares the time the frames should have taken with the time they took:
                    // after 30 frames (0.5 s) and 0.42 s on the watch it sleeps 0.08 s. Measuring
                    // from the start lets a slow frame be made up by shorter sleeps later. When
                    // behind, or ahead by a millisecond or less, it does not sleep.
                    var ahead = frames * FrameSeconds - watch.Elapsed.TotalSeconds;
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            // Read once more because an engine quit ends the loop before the last frame's calls
            // have been looked at.
            lock (_calledSince) called = _calledSince.Contains(method);
        }
        finally { _collectCalls = false; }
        // Running out of time is not an error: the host must read "called" to learn which way the
        // wait ended.
        Ack(client, "until", new JsonObject { ["called"] = called });
    }

    private void Get(IChannelClient client, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String) { Error(client, "\"get\" must be a target"); return; }
        var target = value.GetString()!;
        var read = _resolver.Compile(target, out var error);
        if (read == null) { Error(client, error ?? "unknown target"); return; }
        // The value has a line of its own before the ack. A read that throws still gives a value
        // line, with the error text as the value.
        client.WriteLine(JsonValues.Write(new JsonObject { ["get"] = target, ["value"] = JsonValues.From(SafeRead(read)) }));
        Ack(client, "get");
    }

    private void WatchLine(IChannelClient client, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String) { Error(client, "\"watch\" must be a target"); return; }
        var target = value.GetString()!;
        // Asked before compiling, so a client at its limit is refused without that work.
        if (!_watches.HasRoom(client, target, MaxWatchesPerClient)) { Error(client, $"too many watches: at most {MaxWatchesPerClient} per client"); return; }
        var read = _resolver.Compile(target, out var error);
        if (read == null) { Error(client, error ?? "unknown target"); return; }
        // Add registers the watch and returns the line to send, which goes to this client ahead of
        // the ack.
        client.WriteLine(_watches.Add(_engine, client, target, read));
        Ack(client, "watch");
    }

    private void Unwatch(IChannelClient client, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String) { Error(client, "\"unwatch\" must be a target"); return; }
        if (!_watches.Remove(client, value.GetString()!)) { Error(client, $"no watch on \"{value.GetString()}\""); return; }
        Ack(client, "unwatch");
    }

    /// <summary>
    /// A target that compiles can still throw when it is read; turning that into text keeps it out
    /// of the "internal error" path.
    /// </summary>
    private static object? SafeRead(Func<object?> read)
    {
        try { return read(); }
        catch (Exception ex) { return "error: " + ex.Message; }
    }

    private void InputLine(IChannelClient client, JsonElement value)
    {
        var error = InputLines.Apply(_engine.Input, value);
        if (error != null) { Error(client, error); return; }
        Ack(client, "input");
    }

    private void Screen(IChannelClient client, JsonElement value)
    {
        // The order matters: the length is checked before value[0] and value[1] are read, since
        // indexing past the end of an array throws.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
            || !value[0].TryGetInt32Safe(out var w) || !value[1].TryGetInt32Safe(out var h) || !Lilypad.Engine.Desktop.Platform.ScreenSize.IsValid(w, h))
        { Error(client, "\"screen\" must be [WIDTH, HEIGHT], both 16..16384 pixels"); return; }
        if (Resize(w, h) is { } problem) { Error(client, problem); return; }
        Ack(client, "screen");
    }

    private void AudioFocus(IChannelClient client, JsonElement value)
    {
        if (!value.TryGetInt32Safe(out var focus)) { Error(client, "\"audioFocus\" must be an integer focus change"); return; }
        _host.ChangeAudioFocus(focus);
        Ack(client, "audioFocus");
    }

    private void Setting(IChannelClient client, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) { Error(client, "\"setting\" must be an object of integer settings"); return; }
        // Collected first and applied after the loop, so one bad entry changes nothing:
        // {"a":1,"b":"x"} sets neither.
        var settings = new List<(string, int)>();
        foreach (var p in value.EnumerateObject())
        {
            if (!p.Value.TryGetInt32Safe(out var v)) { Error(client, $"setting \"{p.Name}\" must be an integer"); return; }
            settings.Add((p.Name, v));
        }
        if (_engine.Host.Settings is not MemoryDeviceSettings memory) { Error(client, "device settings are read-only here"); return; }
        foreach (var (name, v) in settings) memory.Set(name, v);
        Ack(client, "setting");
    }

    private void Focus(IChannelClient client, JsonElement value)
    {
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Error(client, "\"focus\" must be true or false"); return; }
        AppFocus.Notify(_engine, value.GetBoolean());
        Ack(client, "focus");
    }

    private void HostActivity(IChannelClient client, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) { Error(client, "\"hostActivity\" must be an object with \"lack\", \"fail\" or \"restore\" lists"); return; }
        // Gathered before any is applied, so an error in a later list leaves the host untouched.
        // They are then applied in the order written: with "fail" before "restore" for the same
        // method, Restore is called last.
        var changes = new List<(string, string)>();
        foreach (var p in value.EnumerateObject())
        {
            if (p.Name is not ("lack" or "fail" or "restore")) { Error(client, $"unknown hostActivity key \"{p.Name}\""); return; }
            if (p.Value.ValueKind != JsonValueKind.Array) { Error(client, $"\"{p.Name}\" must be a list of host method names"); return; }
            foreach (var m in p.Value.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(m.GetString())) { Error(client, $"\"{p.Name}\" must hold method names"); return; }
                changes.Add((p.Name, m.GetString()!));
            }
        }
        foreach (var (how, method) in changes)
        {
            if (how == "lack") _host.Lack(method);
            else if (how == "fail") _host.Fail(method);
            else _host.Restore(method);
        }
        Ack(client, "hostActivity");
    }

    private void Screenshot(IChannelClient client, JsonElement value)
    {
        // Only the ending is checked here; a path that cannot be written has to come back as the
        // problem text below.
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()) || !value.GetString()!.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        { Error(client, "\"screenshot\" must be the path of a .png file"); return; }
        // This moves the scene on by a frame. The call does not go through _stepFrame, so this
        // class does not commit that frame's lines separately; they can leave with the reply.
        var problem = _screenshot(value.GetString()!);
        if (problem != null) { Error(client, problem); return; }
        Ack(client, "screenshot");
    }

    private void Quit(IChannelClient client, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.True) { Error(client, "\"quit\" must be true"); return; }
        // Only sets the flag; whoever runs the main loop must look at it. It is separate from the
        // engine's own QuitRequested, which is the one that cuts "step", "run" and "until" short.
        QuitRequested = true;
        Ack(client, "quit");
    }
}
