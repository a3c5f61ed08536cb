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

    public void Call(string method) => Invoke(method, Array.Empty<object?>());
    public void Call(string method, bool value) => Invoke(method, new object?[] { value });
    public void Call(string method, string value) => Invoke(method, new object?[] { value });

    private void Invoke(string method, object?[] args)
    {
        var activity = ActivityProvider() ?? throw new HostCallException("The host activity is not available.");
        try { activity.Invoke(method, args); }
        catch (HostCallException) { throw; }
        catch (Exception ex) { throw new HostCallException(ex.Message, ex); }
    }
}

/// <summary>One call the recording host received.</summary>
public readonly record struct HostCall(string Method, object?[] Args, long Frame, double Time)
{
    public override string ToString() => Args.Length == 0 ? Method : $"{Method}({string.Join(", ", Args)})";
}

/// <summary>
/// A host activity that offers any method and records the calls, for tests and scripted runs.
/// It can be told to lack a method (missing-method error) or to throw from one.
/// </summary>
public class RecordingHostActivity : IHostActivity, IAudioManager
{
    private readonly List<HostCall> _calls = new();
    private readonly HashSet<string> _lacking = new();
    private readonly HashSet<string> _failing = new();
    private readonly Func<(long, double)> _stamp;
    public List<IAudioFocusChangeListener> FocusListeners { get; } = new();
    public bool HasAudioManager { get; set; } = true;
    public object ContentResolver { get; } = new object();

    public RecordingHostActivity(Func<(long, double)>? stamp = null) { _stamp = stamp ?? (() => (0, 0)); }

    public event Action<HostCall>? Called;

    public IReadOnlyList<HostCall> Calls { get { lock (_calls) return _calls.ToArray(); } }
    public IReadOnlyList<string> Methods { get { lock (_calls) return _calls.Select(c => c.Method).ToArray(); } }
    public int Count(string method) { lock (_calls) return _calls.Count(c => c.Method == method); }
    public void ClearCalls() { lock (_calls) _calls.Clear(); }

    public void Lack(string method) { lock (_lacking) _lacking.Add(method); }
    public void Fail(string method) { lock (_failing) _failing.Add(method); }
    public void Restore(string method) { lock (_lacking) _lacking.Remove(method); lock (_failing) _failing.Remove(method); }

    public virtual void Invoke(string method, object?[] args)
    {
        lock (_lacking)
            if (_lacking.Contains(method))
                throw new HostCallException($"java.lang.NoSuchMethodError: no non-static method \"{method}\" with these arguments");
        var (frame, time) = _stamp();
        var call = new HostCall(method, args, frame, time);
        lock (_calls) _calls.Add(call);
        Called?.Invoke(call);
        lock (_failing)
            if (_failing.Contains(method)) throw new HostCallException($"java.lang.RuntimeException: {method} failed in the host");
    }

    public object? GetSystemService(string name) => name == "audio" && HasAudioManager ? this : null;
    public object? GetContentResolver() => ContentResolver;

    public int RequestAudioFocus(IAudioFocusChangeListener listener, int streamType, int durationHint)
    {
        lock (FocusListeners) FocusListeners.Add(listener);
        return 1;
    }

    /// <summary>Calls every registered focus listener from another thread, as the platform does, and waits for it.</summary>
    public void ChangeAudioFocus(int focus)
    {
        IAudioFocusChangeListener[] listeners;
        lock (FocusListeners) listeners = FocusListeners.ToArray();
        var t = new Thread(() => { foreach (var l in listeners) l.onAudioFocusChange(focus); }) { IsBackground = true, Name = "platform-audio-focus" };
        t.Start();
        t.Join(TimeSpan.FromSeconds(5));
    }
}
