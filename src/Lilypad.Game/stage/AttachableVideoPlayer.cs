/*
 * Starts playback in two stages: Play only asks the engine's player to prepare, and the prepared
 * callback then starts it, after which Started is raised. Start must run first, because it finds
 * or adds the video player and audio source and subscribes the handlers; until then the public
 * methods do nothing. OnDestroy removes the same four handlers.
 */
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Stage;

/// <summary>
/// A thin wrapper over the engine's video player on the same object that reports start, end and
/// error as plain events, so the stage camera can tell the host about the conversation video.
/// </summary>
public class AttachableVideoPlayer : Component
{
    public bool PlayOnAwake;
    public bool IsLooping;
    /// <summary>
    /// Applied once in Start, whereas PlayOnAwake and IsLooping are applied again on each Play.
    /// </summary>
    public VideoAspectRatio AspectRatio = VideoAspectRatio.FitInside;

    public event EventHandler? PlaybackEnded;
    public event EventHandler? Started;
    public event EventHandler? ErrorOccurred;

    private VideoPlayer? _videoPlayer;
    private AudioSource? _audioSource;

    protected override void Start()
    {
        _videoPlayer = GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        _videoPlayer.AspectRatio = AspectRatio;
        _videoPlayer.LoopPointReached += OnLoopPointReached;
        _videoPlayer.PlaybackStarted += OnPlaybackStarted;
        _videoPlayer.ErrorReceived += OnErrorReceived;
        _videoPlayer.PrepareCompleted += OnPrepareCompleted;
        _audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        SetPlaybackConfiguration();
    }

    protected override void OnDestroy()
    {
        // Null when the object is destroyed before Start ran, in which case nothing was
        // subscribed.
        if (_videoPlayer == null) return;
        _videoPlayer.LoopPointReached -= OnLoopPointReached;
        _videoPlayer.PlaybackStarted -= OnPlaybackStarted;
        _videoPlayer.ErrorReceived -= OnErrorReceived;
        _videoPlayer.PrepareCompleted -= OnPrepareCompleted;
    }

    public void SetUrl(string url)
    {
        // A URL given before Start is dropped, not remembered, so the caller has to set it again.
        if (_videoPlayer == null) return;
        _videoPlayer.Url = url;
        Stop();
    }

    public void SetMute(bool mute)
    {
        if (_videoPlayer == null) return;
        if (mute)
        {
            // Muting detaches the audio track from its source as well as silencing the source;
            // unmuting has to restore all of these settings.
            _videoPlayer.ControlledAudioTrackCount = 0;
            _videoPlayer.EnableAudioTrack(0, false);
            _videoPlayer.SetTargetAudioSource(0, null);
            _videoPlayer.AudioOutputMode = VideoAudioOutputMode.None;
        }
        else
        {
            _videoPlayer.ControlledAudioTrackCount = 1;
            _videoPlayer.EnableAudioTrack(0, true);
            _videoPlayer.SetTargetAudioSource(0, _audioSource);
            _videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        }
        if (_audioSource != null) _audioSource.Mute = mute;
    }

    public void Play()
    {
        if (_videoPlayer == null) return;
        // Stop switches the player's PlayOnAwake off, so the component's own values are put back
        // here.
        SetPlaybackConfiguration();
        _videoPlayer.Prepare();
    }

    public void Pause() => _videoPlayer?.Pause();

    public void Stop()
    {
        if (_videoPlayer == null) return;
        _videoPlayer.Stop();
        // Changes only the engine player; this component's PlayOnAwake field keeps its value for
        // the next Play.
        _videoPlayer.PlayOnAwake = false;
    }

    private void SetPlaybackConfiguration()
    {
        if (_videoPlayer == null) return;
        _videoPlayer.PlayOnAwake = PlayOnAwake;
        _videoPlayer.IsLooping = IsLooping;
    }

    private void OnLoopPointReached(VideoPlayer _) => PlaybackEnded?.Invoke(this, EventArgs.Empty);

    private void OnPlaybackStarted(VideoPlayer player)
    {
        // Start notices that arrive while the player is not actually playing are swallowed.
        if (player.IsPlaying) Started?.Invoke(this, EventArgs.Empty);
    }

    private void OnErrorReceived(VideoPlayer _, string message)
    {
        // The message goes only to the log; listeners of ErrorOccurred learn that playback failed,
        // but not why.
        Log.Info("Unity Video Playback Error: " + message);
        ErrorOccurred?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Runs for any completed preparation, so preparing a video always leads to playing it.
    /// </summary>
    private void OnPrepareCompleted(VideoPlayer player) => player.Play();
}
