using Lilypad.Engine.Audio;
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Rendering;

public enum VideoAspectRatio { NoScaling, FitVertically, FitHorizontally, FitInside, FitOutside, Stretch }

/// <summary>Where the frames go: full screen behind or in front of a camera's scene, or only into <see cref="VideoPlayer.Texture"/>.</summary>
public enum VideoRenderMode { CameraFarPlane, CameraNearPlane, PictureOnly }

public enum VideoAudioOutputMode { None, AudioSource, Direct }

public enum VideoStreamEventKind { Prepared, Started, EndReached, Error }

public readonly record struct VideoStreamEvent(VideoStreamEventKind Kind, string? Message = null);

/// <summary>One opened video address. Implementations decode off the main thread.</summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }
    int Height { get; }
    double Length { get; }
    double Time { get; }
    void Prepare();
    void Play(bool withSound);
    void Pause();
    void Stop();
    /// <summary>Volume 0..1 of the video's sound, read every frame.</summary>
    float Volume { get; set; }
    bool TryDequeueEvent(out VideoStreamEvent e);
    /// <summary>True while preparation runs and its outcome (Prepared or Error) has not been queued yet.</summary>
    bool IsPreparing => false;
    /// <summary>Copies the newest due frame into <paramref name="target"/> (Width × Height); false when none is new.</summary>
    bool TryCopyFrame(Picture target);

    /// <summary>
    /// Times playback by <see cref="AdvanceTo"/> from now on instead of by wall time, for a clock
    /// that stands for game time alone. A stream that cannot do so plays by wall time.
    /// </summary>
    void FollowGameTime() { }

    /// <summary>
    /// Moves a game-timed pass to <paramref name="seconds"/> and waits, at most <paramref name="bound"/>,
    /// until every frame due by then, and the end if it is due, has been handed over; false when the
    /// bound ran out first.
    /// </summary>
    bool AdvanceTo(double seconds, TimeSpan bound) => true;
}

/// <summary>Opens video addresses; the desktop backend registers one over ffmpeg.</summary>
public interface IVideoBackend
{
    IVideoStream Open(string url);

    /// <summary>Opens a video capture device (a camera) for live pictures.</summary>
    IVideoStream OpenCaptureDevice(string device) => throw new NotSupportedException("this runtime has no cameras");
}

/// <summary>
/// Plays a video from a file path, a file:// or an http(s):// address. Events are raised on the
/// main thread during this component's update: <see cref="PrepareCompleted"/>, <see cref="PlaybackStarted"/>,
/// <see cref="LoopPointReached"/> (the end of a pass) and <see cref="ErrorReceived"/> with a message.
/// </summary>
public sealed class VideoPlayer : Component
{
    IVideoStream? _stream;
    bool _playRequested;
    readonly bool[] _trackEnabled = [true];
    AudioSource? _audioTarget;
    bool _pendingError;
    string _pendingErrorText = "";
    // Under a clock that stands for game time alone: the pass's playback time, advanced by the
    // frames, and whether the decoder fell behind once (it is not waited for again).
    bool _gameTimed;
    double _playhead;
    bool _decoderOverdue;

    public string Url { get; set; } = "";
    /// <summary>
    /// <see cref="Url"/> names a video capture device (a camera) instead of a video. Only the app's own
    /// camera setting sets it; addresses from a host are always played as videos.
    /// </summary>
    public bool IsCaptureDevice { get; set; }
    /// <summary>Start playback as soon as the video is prepared, or when the player is switched on with an address set.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraFarPlane;
    /// <summary>The camera whose plane shows the video; the camera of the same object when null.</summary>
    public Camera? TargetCamera { get; set; }
    public float TargetCameraAlpha { get; set; } = 1;
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;
    public ushort ControlledAudioTrackCount { get; set; } = 1;
    public bool DirectAudioMute { get; set; }
    public float DirectAudioVolume { get; set; } = 1;

    /// <summary>The current frame, once prepared (rows from the top).</summary>
    public Picture? Texture { get; private set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public double PlaybackTime => _stream?.Time ?? 0;
    public double Length => _stream?.Length ?? 0;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? PlaybackStarted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public void EnableAudioTrack(ushort track, bool enabled) { if (track < _trackEnabled.Length) _trackEnabled[track] = enabled; }

    /// <summary>Sends track 0 through an audio source; the video's sound then follows its volume and mute.</summary>
    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (track == 0) _audioTarget = source;
    }

    public void Prepare()
    {
        if (_stream is not null) { if (IsPrepared) Engine.MainThread.Post(() => PrepareCompleted?.Invoke(this)); return; }
        var error = IsCaptureDevice ? (string.IsNullOrWhiteSpace(Url) ? "no camera is set" : null) : ValidateUrl(Url);
        if (error is not null) { QueueError(error); return; }
        var backend = Engine.Services.Get<IVideoBackend>();
        if (backend is null) { QueueError("video playback is not available in this runtime"); return; }
        try
        {
            var stream = IsCaptureDevice ? backend.OpenCaptureDevice(Url) : backend.Open(Url);
            _stream = stream;
            // A camera shows the moment; a video shows the same frames on the same frames every run.
            _gameTimed = Engine.WorkWait > TimeSpan.Zero && !IsCaptureDevice;
            _decoderOverdue = false;
            if (_gameTimed) stream.FollowGameTime();
            stream.Prepare();
            Engine.Work.Await(() => _stream == stream && stream.IsPreparing);
        }
        catch (Exception ex)
        {
            _stream?.Dispose();
            _stream = null;
            QueueError(ex.Message);
        }
    }

    /// <summary>Plays; an unprepared video is prepared first and starts when ready.</summary>
    public void Play()
    {
        if (IsPrepared && _stream is not null)
        {
            _stream.Play(WantsSound);
            if (IsPaused) { IsPaused = false; IsPlaying = true; }
            return;
        }
        _playRequested = true;
        Prepare();
    }

    public void Pause()
    {
        if (_stream is null || !IsPlaying) return;
        _stream.Pause();
        IsPaused = true;
        IsPlaying = false;
    }

    /// <summary>Stops and releases the decoder; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        _playRequested = false;
        _stream?.Dispose();
        _stream = null;
        IsPrepared = IsPlaying = IsPaused = false;
    }

    bool WantsSound => ControlledAudioTrackCount > 0 && _trackEnabled[0] && AudioOutputMode != VideoAudioOutputMode.None;

    float EffectiveVolume()
    {
        switch (AudioOutputMode)
        {
            case VideoAudioOutputMode.Direct:
                return DirectAudioMute ? 0 : DirectAudioVolume;
            case VideoAudioOutputMode.AudioSource when _audioTarget.OrNull() is { } source:
                return source.Mute || Engine.AudioPaused ? 0 : source.Volume;
            default:
                return 0;
        }
    }

    protected internal override void Update()
    {
        if (_pendingError)
        {
            _pendingError = false;
            IsPlaying = false;
            ErrorReceived?.Invoke(this, _pendingErrorText);
        }
        var stream = _stream;
        if (stream is null) return;
        stream.Volume = EffectiveVolume();
        if (_gameTimed && IsPlaying)
        {
            _playhead += Time.UnscaledDeltaTime;
            CatchUp(stream);
        }
        while (_stream == stream && stream.TryDequeueEvent(out var e))
        {
            switch (e.Kind)
            {
                case VideoStreamEventKind.Prepared:
                    IsPrepared = true;
                    if (Texture is null || Texture.Width != stream.Width || Texture.Height != stream.Height)
                        Texture = new Picture(stream.Width, stream.Height, new byte[stream.Width * stream.Height * 4]);
                    PrepareCompleted?.Invoke(this);
                    if ((_playRequested || PlayOnAwake) && _stream == stream) { _playRequested = false; stream.Play(WantsSound); }
                    break;
                case VideoStreamEventKind.Started:
                    IsPlaying = true;
                    IsPaused = false;
                    _playhead = 0;
                    if (_gameTimed) CatchUp(stream);
                    PlaybackStarted?.Invoke(this);
                    break;
                case VideoStreamEventKind.EndReached:
                    if (IsLooping)
                    {
                        stream.Stop();
                        stream.Play(WantsSound);
                    }
                    else
                    {
                        IsPlaying = false;
                    }
                    LoopPointReached?.Invoke(this);
                    break;
                case VideoStreamEventKind.Error:
                    IsPlaying = false;
                    ErrorReceived?.Invoke(this, e.Message ?? "video error");
                    break;
            }
        }
        if (_stream == stream && Texture is not null && stream.TryCopyFrame(Texture)) PictureChanges.MarkChanged(Texture);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !string.IsNullOrWhiteSpace(Url) && _stream is null) Play();
    }

    // Like a phone's player, a switched-off player stops (and lets its decoder go); it does not report that.
    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Waits, like any work in flight, until the decoder has handed over what is due at the playhead.</summary>
    void CatchUp(IVideoStream stream)
    {
        var bound = _decoderOverdue ? TimeSpan.Zero : Engine.WorkWait;
        if (stream.AdvanceTo(_playhead, bound) || _decoderOverdue) return;
        _decoderOverdue = true;
        Log.Warning($"Video \"{Url}\" was not decoded up to {_playhead:0.###} s within {bound.TotalSeconds:0.#} s; its frames go on without waiting.");
    }

    void QueueError(string message)
    {
        _pendingError = true;
        _pendingErrorText = message;
    }

    static string? ValidateUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "no video address is set";
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return null;
        if (url.Contains("://", StringComparison.Ordinal)) return $"unsupported video address \"{url}\" (use a file path, file://, http:// or https://)";
        return null;
    }
}
