using Lilypad.Engine;

namespace Lilypad.Game.Bridge;

/// <summary>
/// A host activity outside Android: it offers exactly the methods of <see cref="HostMethods"/> with
/// their arguments, plus the platform calls an Android activity answers (the audio manager, the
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

    /// <param name="stamp">The frame and game time a call happens at (none: zero).</param>
    public HostActivity(Func<(long, double)>? stamp = null)
    {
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
        if (lacking || HostMethods.Find(method) is not { } known || !known.Accepts(args))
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
        }) { IsBackground = true, Name = "platform-audio-focus" };
        thread.Start();
        thread.Join(TimeSpan.FromSeconds(5));
        return listeners.Count;
    }

    private static string Describe(object?[] args) =>
        args.Length == 0 ? "no arguments" : "arguments (" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")";
}
