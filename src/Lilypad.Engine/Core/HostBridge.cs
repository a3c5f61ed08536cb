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
