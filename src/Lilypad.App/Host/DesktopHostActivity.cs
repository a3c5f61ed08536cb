using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Engine;

namespace Lilypad.App.Host;

/// <summary>
/// The host activity on a desktop: it offers every host method the scene calls, plus the platform
/// calls an Android activity answers (the audio manager, the content resolver). Each call is handed
/// to <see cref="Called"/> (the host channel, the on-screen panel, the log). "onGameQuit" closes the
/// app. For testing a host's failure paths it can be told to lack a method or to throw from one.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity, IAudioManager
{
    /// <summary>Every method a host activity must offer; all return nothing.</summary>
    public static readonly IReadOnlyList<string> HostMethods = new[]
    {
        "onGamePaused", "onGameResumed", "onUnityMusicLoaded", "onVideoPlaybackEnd", "onVideoPlaybackStarted",
        "onVideoPlaybackErrorOccurred", "onImageLoaded", "onMediaDownloadErrorOccurred", "onPlaybackEnd",
        "onZoomInComplete", "onZoomOutComplete", "onUnitySceneStart", "onARSceneCalled", "onHomeSceneCalled",
        "onARSupportCalled", "onTakeScreenshotComplete", "onTakingScreenshot", "onFrogTouch", "onZoneBtnClick",
        "onTextToSpeech", "onSearchVideo", "onChatError", "onGameQuit",
    };

    private static readonly Dictionary<string, Type?> Signatures = HostMethods.ToDictionary(
        m => m,
        m => m switch
        {
            "onARSupportCalled" => typeof(bool),
            "onTextToSpeech" or "onSearchVideo" or "onChatError" => typeof(string),
            _ => (Type?)null,
        });

    private readonly object _gate = new();
    private readonly HashSet<string> _lacking = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    private readonly List<IAudioFocusChangeListener> _focusListeners = new();
    private readonly Func<(long Frame, double Time)> _stamp;
    private readonly Action _quit;

    /// <param name="stamp">The frame and game time a call happens at.</param>
    /// <param name="quit">Closes the app (onGameQuit).</param>
    public DesktopHostActivity(Func<(long, double)> stamp, Action quit)
    {
        _stamp = stamp;
        _quit = quit;
    }

    /// <summary>A host method was called (on the engine's main thread).</summary>
    public event Action<HostCall>? Called;

    public object ContentResolver { get; } = new();

    public void Lack(string method) { lock (_gate) { _lacking.Add(method); _failing.Remove(method); } }
    public void Fail(string method) { lock (_gate) { _failing.Add(method); _lacking.Remove(method); } }
    public void Restore(string method) { lock (_gate) { _lacking.Remove(method); _failing.Remove(method); } }

    public void Invoke(string method, object?[] args)
    {
        bool lacking, failing;
        lock (_gate) { lacking = _lacking.Contains(method); failing = _failing.Contains(method); }
        if (lacking || !Signatures.TryGetValue(method, out var parameter) || !Matches(parameter, args))
            throw new HostCallException($"java.lang.NoSuchMethodError: no non-static method \"{method}\" with {Describe(args)}");
        var (frame, time) = _stamp();
        Called?.Invoke(new HostCall(method, args, frame, time));
        if (failing) throw new HostCallException($"java.lang.RuntimeException: {method} failed in the host");
        if (method == "onGameQuit") _quit();
    }

    public object? GetSystemService(string name) => name == "audio" ? this : null;
    public object? GetContentResolver() => ContentResolver;

    public int RequestAudioFocus(IAudioFocusChangeListener listener, int streamType, int durationHint)
    {
        lock (_gate) if (!_focusListeners.Contains(listener)) _focusListeners.Add(listener);
        return 1; // AUDIOFOCUS_REQUEST_GRANTED
    }

    /// <summary>Calls the focus listeners from a thread of their own, as the platform does; returns how many were called.</summary>
    public int ChangeAudioFocus(int focus)
    {
        IAudioFocusChangeListener[] listeners;
        lock (_gate) listeners = _focusListeners.ToArray();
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
        return listeners.Length;
    }

    private static bool Matches(Type? parameter, object?[] args) =>
        parameter == null ? args.Length == 0 : args.Length == 1 && args[0]?.GetType() == parameter;

    private static string Describe(object?[] args) =>
        args.Length == 0 ? "no arguments" : "arguments (" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")";
}
