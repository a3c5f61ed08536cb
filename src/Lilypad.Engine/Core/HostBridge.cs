namespace Lilypad.Engine;

/// <summary>Raised when a call to the host activity cannot be made or the host method fails.</summary>
public sealed class HostCallException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The host application's activity, as the scene sees it: methods called by name.</summary>
public interface IHostActivity
{
    /// <summary>Calls a host method by name with no argument, one bool or one string. Throws when it is missing or fails.</summary>
    void Invoke(string method, object?[] args);
    /// <summary>A platform system service by name ("audio" gives an <see cref="IAudioManager"/>), or null.</summary>
    object? GetSystemService(string name);
    /// <summary>The content resolver handed to the device settings, or null.</summary>
    object? GetContentResolver();
}

/// <summary>The platform's audio focus listener interface (called from a platform thread).</summary>
public interface IAudioFocusChangeListener
{
    void onAudioFocusChange(int focusChange);
}

/// <summary>The platform's audio manager.</summary>
public interface IAudioManager
{
    int RequestAudioFocus(IAudioFocusChangeListener listener, int streamType, int durationHint);
}

/// <summary>The device's system settings ("accelerometer_rotation" and the like).</summary>
public interface IDeviceSettings
{
    /// <summary>Reads an integer setting; throws when it cannot be read.</summary>
    int GetInt(object? contentResolver, string name);
}

/// <summary>Settings held in memory; a missing name fails the read like a device without it.</summary>
public sealed class MemoryDeviceSettings : IDeviceSettings
{
    private readonly Dictionary<string, int> _values = new() { ["accelerometer_rotation"] = 1 };
    public void Set(string name, int value) { lock (_values) _values[name] = value; }
    public int GetInt(object? contentResolver, string name)
    {
        if (contentResolver == null) throw new HostCallException("No content resolver");
        lock (_values)
            return _values.TryGetValue(name, out var v) ? v : throw new HostCallException($"Setting not found: {name}");
    }
}

/// <summary>The system bars a phone draws around the scene.</summary>
public sealed class SystemBars
{
    public bool StatusBarVisible { get; set; } = true;
    public bool NavigationBarTranslucent { get; set; }
    public uint NavigationBarColor { get; set; } = 0xFF000000;
}

/// <summary>
/// The way from the scene to the host activity. The activity is looked up afresh on every call
/// through <see cref="ActivityProvider"/>, like the engine's published "current activity".
/// </summary>
public sealed class HostBridge
{
    public Func<IHostActivity?> ActivityProvider { get; set; } = () => null;
    public IHostActivity? Activity => ActivityProvider();
    public IDeviceSettings Settings { get; set; } = new MemoryDeviceSettings();
    public SystemBars SystemBars { get; } = new();

    // By name only inside the engine: the scene reaches the host through its declared callbacks.
    internal void Call(string method) => Invoke(method, Array.Empty<object?>());
    internal void Call(string method, bool value) => Invoke(method, new object?[] { value });
    internal void Call(string method, string value) => Invoke(method, new object?[] { value });

    internal void Invoke(string method, object?[] args)
    {
        var activity = ActivityProvider() ?? throw new HostCallException("The host activity is not available.");
        try { activity.Invoke(method, args); }
        catch (HostCallException) { throw; }
        catch (Exception ex) { throw new HostCallException(ex.Message, ex); }
    }
}

/// <summary>What a host method takes: nothing, one boolean or one text.</summary>
public enum HostArgument { None, Boolean, Text }

/// <summary>What becomes of a callback whose host method is missing or fails.</summary>
public enum CallbackFailure
{
    /// <summary>The error reaches the caller, which reports it in its own words.</summary>
    FailurePassedOn,
    /// <summary>The error stops here: the log gets "Native method NAME call error." and not the error's own text.</summary>
    FailureSwallowed,
}

/// <summary>
/// One method of the host activity the scene calls (all return nothing): its name, what it takes, the
/// line logged before each call, and whether a failure is passed on or swallowed. Only a
/// <see cref="HostCallbacks"/> catalog makes them, so every callback the scene can call is one the
/// host activity is told about.
/// </summary>
public class HostCallback
{
    private protected HostCallback(string name, HostArgument argument, string? logLine, CallbackFailure failure)
    {
        Name = name; Argument = argument; LogLine = logLine; Failure = failure;
    }

    public string Name { get; }
    public HostArgument Argument { get; }
    /// <summary>Logged before every call; null logs nothing.</summary>
    public string? LogLine { get; }
    public CallbackFailure Failure { get; }

    /// <summary>Whether the arguments fit the method: none, or exactly one of its kind.</summary>
    public bool Accepts(object?[] args) => Argument switch
    {
        HostArgument.None => args.Length == 0,
        HostArgument.Boolean => args is [bool],
        _ => args is [string],
    };

    public override string ToString() => Name;

    private protected void Invoke(GameEngine engine, object?[] args)
    {
        if (LogLine != null) engine.Log.Info(LogLine);
        if (Failure == CallbackFailure.FailurePassedOn)
        {
            engine.Host.Invoke(Name, args);
            return;
        }
        try { engine.Host.Invoke(Name, args); }
        catch (Exception)
        {
            // The host only needs to know the call failed; the error's own text stays out of the log.
            engine.Log.Info($"Native method {Name} call error.");
        }
    }
}

/// <summary>A callback that takes nothing.</summary>
public sealed class PlainHostCallback : HostCallback
{
    internal PlainHostCallback(string name, string? logLine, CallbackFailure failure) : base(name, HostArgument.None, logLine, failure) { }

    /// <summary>Calls the host on the engine's main thread; throws <see cref="HostCallException"/> when the failure is passed on.</summary>
    public void Call(GameEngine engine) => Invoke(engine, Array.Empty<object?>());
}

/// <summary>A callback that takes one boolean or one text.</summary>
public sealed class HostCallback<TArgument> : HostCallback where TArgument : notnull
{
    internal HostCallback(string name, HostArgument argument, string? logLine, CallbackFailure failure) : base(name, argument, logLine, failure) { }

    /// <summary>A null text reaches the host as "": a host method is never handed a null.</summary>
    public void Call(GameEngine engine, TArgument argument) =>
        Invoke(engine, new object?[] { argument is null && Argument == HostArgument.Text ? "" : argument });
}

/// <summary>
/// The callbacks a scene may call, declared in one place: the host activity offers exactly these.
/// A name is declared once.
/// </summary>
public sealed class HostCallbacks : IReadOnlyList<HostCallback>
{
    private readonly List<HostCallback> _all = new();

    public PlainHostCallback Plain(string name, string? logLine, CallbackFailure failure) => Put(new PlainHostCallback(name, logLine, failure));
    public HostCallback<bool> Boolean(string name, string? logLine, CallbackFailure failure) => Put(new HostCallback<bool>(name, HostArgument.Boolean, logLine, failure));
    public HostCallback<string> Text(string name, string? logLine, CallbackFailure failure) => Put(new HostCallback<string>(name, HostArgument.Text, logLine, failure));

    public HostCallback? Find(string name) => _all.Find(c => c.Name == name);

    public HostCallback this[int index] => _all[index];
    public int Count => _all.Count;
    public IEnumerator<HostCallback> GetEnumerator() => _all.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private TCallback Put<TCallback>(TCallback callback) where TCallback : HostCallback
    {
        if (Find(callback.Name) != null) throw new ArgumentException($"The host callback \"{callback.Name}\" is declared twice.");
        _all.Add(callback);
        return callback;
    }
}

/// <summary>One call a host activity received.</summary>
public readonly record struct HostCall(string Method, object?[] Args, long Frame, double Time)
{
    public override string ToString() => Args.Length == 0 ? Method : $"{Method}({string.Join(", ", Args)})";
}

/// <summary>
/// A host activity outside Android: it offers exactly the host methods it is given (the game's list)
/// with their arguments, plus the platform calls an Android activity answers (the audio manager, the
/// content resolver). Every call made is handed to <see cref="Called"/>. To try a host's failure paths
/// it can be told to lack a method (the call fails as a missing method and is not made) or to fail in
/// one (the call is made, then throws); the last of lack, fail and restore for a method holds.
/// </summary>
public class HostActivity : IHostActivity, IAudioManager
{
    private readonly object _gate = new();
    private readonly HashSet<string> _lacking = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    private readonly List<IAudioFocusChangeListener> _focusListeners = new();
    private readonly Func<(long Frame, double Time)> _stamp;
    private readonly Dictionary<string, HostCallback> _methods;

    /// <param name="methods">The methods it offers.</param>
    /// <param name="stamp">The frame and game time a call happens at (none: zero).</param>
    public HostActivity(IEnumerable<HostCallback> methods, Func<(long, double)>? stamp = null)
    {
        _methods = methods.ToDictionary(m => m.Name, StringComparer.Ordinal);
        _stamp = stamp ?? (static () => (0, 0));
    }

    /// <summary>A host method was called (on the engine's main thread).</summary>
    public event Action<HostCall>? Called;

    public object ContentResolver { get; } = new();

    /// <summary>False makes "audio" an unknown system service, as on a platform without one.</summary>
    public bool HasAudioManager { get; set; } = true;

    public void Lack(string method) { lock (_gate) { _lacking.Add(method); _failing.Remove(method); } }
    public void Fail(string method) { lock (_gate) { _failing.Add(method); _lacking.Remove(method); } }
    public void Restore(string method) { lock (_gate) { _lacking.Remove(method); _failing.Remove(method); } }

    public void Invoke(string method, object?[] args)
    {
        bool lacking, failing;
        lock (_gate) { lacking = _lacking.Contains(method); failing = _failing.Contains(method); }
        if (lacking || !_methods.TryGetValue(method, out var known) || !known.Accepts(args))
            throw new HostCallException($"java.lang.NoSuchMethodError: no non-static method \"{method}\" with {Describe(args)}");
        var (frame, time) = _stamp();
        var call = new HostCall(method, args, frame, time);
        Called?.Invoke(call);
        if (failing) throw new HostCallException($"java.lang.RuntimeException: {method} failed in the host");
        Answer(call);
    }

    /// <summary>What this host does about a call that was made and did not fail.</summary>
    protected virtual void Answer(HostCall call) { }

    public object? GetSystemService(string name) => name == "audio" && HasAudioManager ? this : null;
    public object? GetContentResolver() => ContentResolver;

    public int RequestAudioFocus(IAudioFocusChangeListener listener, int streamType, int durationHint)
    {
        lock (_gate) if (!_focusListeners.Contains(listener)) _focusListeners.Add(listener);
        return 1; // AUDIOFOCUS_REQUEST_GRANTED
    }

    /// <summary>The listeners that asked for audio focus, in the order they asked.</summary>
    public IReadOnlyList<IAudioFocusChangeListener> FocusListeners { get { lock (_gate) return _focusListeners.ToArray(); } }

    /// <summary>Calls the focus listeners from a thread of their own, as the platform does, and waits (bounded); returns how many were called.</summary>
    public int ChangeAudioFocus(int focus)
    {
        var listeners = FocusListeners;
        var thread = new Thread(() =>
        {
            foreach (var l in listeners)
            {
                try { l.onAudioFocusChange(focus); }
                catch (Exception) { /* a listener's fault stays on the platform's thread */ }
            }
        })
        { IsBackground = true, Name = "platform-audio-focus" };
        thread.Start();
        thread.Join(TimeSpan.FromSeconds(5));
        return listeners.Count;
    }

    private static string Describe(object?[] args) =>
        args.Length == 0 ? "no arguments" : "arguments (" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")";
}
