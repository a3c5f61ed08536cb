using System.Collections;
using System.Globalization;
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Web;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Game.Audio;

/// <summary>
/// Plays the background or the times-up music, whichever the host selected. The object carries two
/// audio sources: the first for the background piece, the second for the times-up piece.
/// </summary>
public sealed class MusicPlayer : Singleton<MusicPlayer>
{
    /// <summary>How long the blocking load may take before it gives up.</summary>
    public static readonly TimeSpan BlockingLoadLimit = TimeSpan.FromSeconds(30);

    // One lock for the whole class: every player of the game shares it.
    private object SharedLock => Engine.Services.GetOrAdd<ClassLock<MusicPlayer>>();

    private MusicType _currentMusicType;
    private AudioSource? _audioSource;
    public AudioSource? backgroundMusic;
    public AudioSource? timeUpMusic;

    public MusicType CurrentMusicType => _currentMusicType;
    /// <summary>The source that play, pause and volume act on; none until a type is selected.</summary>
    public AudioSource? CurrentSource => _audioSource;

    protected override void Awake()
    {
        _audioSource = null;
        var sources = SceneObject.GetComponents<AudioSource>();
        backgroundMusic = sources.Count > 0 ? sources[0] : null;
        timeUpMusic = sources.Count > 1 ? sources[1] : null;
    }

    /// <summary>
    /// Loads "file://" + path into the source of the type, then tells the host the music is loaded.
    /// A file that cannot be read or decoded ends the load with an error line and no callback: the
    /// host is never told that music is ready when it is not.
    /// </summary>
    public IEnumerator InitializeMusicIE(MusicType musicType, string path, bool loop)
    {
        var url = "file://" + path;
        var request = WebRequest.Get(url);
        request.MaxBodyBytes = LoadLimits.Of(Engine).MaxAudioBytes;
        yield return request.Send(Engine);
        var clip = request.GetAudioClip(streamed: false);
        while (clip.LoadState == AudioDataLoadState.Loading) yield return null;
        if (clip.LoadState != AudioDataLoadState.Loaded)
        {
            Log.Error($"Music could not be loaded from '{url}': {clip.Error}");
            yield break;
        }
        Install(musicType, clip, loop);
        try
        {
            HostProtocol.OnUnityMusicLoaded.Call(Engine);
        }
        catch (Exception ex)
        {
            Log.Info("Error when call android object: " + ex);
        }
    }

    /// <summary>
    /// Loads a music file in one call, blocking the caller until the file is read and decoded (or the
    /// limit has passed). Throws when the file cannot be read or decoded; sends no callback.
    /// </summary>
    public void InitializeMusic(MusicType musicType, string path, bool loop)
    {
        var url = "file://" + path;
        // The main thread is blocked here, so the outcome must land on the worker, not wait for a frame.
        var request = new WebRequest(url) { DeliverOnWorker = true };
        request.MaxBodyBytes = LoadLimits.Of(Engine).MaxAudioBytes;
        request.Send(Engine);
        var deadline = DateTime.UtcNow + BlockingLoadLimit;
        while (!request.IsDone) PollOrThrow(deadline, url);
        var clip = request.GetAudioClip(streamed: false);
        while (clip.LoadState == AudioDataLoadState.Loading) PollOrThrow(deadline, url);
        if (clip.LoadState != AudioDataLoadState.Loaded)
            throw new InvalidDataException($"Music could not be loaded from '{url}': {clip.Error}");
        if (musicType is not (MusicType.Background or MusicType.TimesUp)) return;
        Install(musicType, clip, loop);
    }

    private static void PollOrThrow(DateTime deadline, string url)
    {
        if (DateTime.UtcNow > deadline) throw new TimeoutException($"Loading music from '{url}' took longer than {BlockingLoadLimit.TotalSeconds} s.");
        Thread.Sleep(1);
    }

    private void Install(MusicType musicType, AudioClip clip, bool loop)
    {
        var source = musicType switch
        {
            MusicType.TimesUp => timeUpMusic,
            MusicType.Background => backgroundMusic,
            _ => null,
        };
        if (source == null) return;
        source.Clip = clip;
        source.Loop = loop;
    }

    public void InitializeBackgroundMusic(string path) => InitializeMusic(MusicType.Background, path, true);

    public void InitializeTimesupMusic(string path) => InitializeMusic(MusicType.TimesUp, path, true);

    /// <summary>Stops the current piece (a later play starts it from the beginning) and selects another.</summary>
    public void SetMusicType(MusicType musicType)
    {
        lock (SharedLock)
        {
            _currentMusicType = musicType;
            if (_audioSource.Exists()) _audioSource!.Stop();
            if (musicType == MusicType.Background) _audioSource = backgroundMusic;
            else if (musicType == MusicType.TimesUp) _audioSource = timeUpMusic;
        }
    }

    public void SetMusicTypeFromDevice(string musicType)
    {
        if (int.TryParse(musicType, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) SetMusicType((MusicType)value);
        else Log.Info("wrong input!");
    }

    /// <summary>Plays the current piece if it is loaded and not playing; a paused piece goes on where it stopped.</summary>
    public void PlayMusic()
    {
        lock (SharedLock)
        {
            if (_audioSource.Exists() && !_audioSource!.IsPlaying && _audioSource.Clip?.LoadState == AudioDataLoadState.Loaded)
                _audioSource.Play();
        }
    }

    /// <summary>Pauses the current piece.</summary>
    public void StopMusic()
    {
        lock (SharedLock)
        {
            if (_audioSource.Exists() && _audioSource!.IsPlaying) _audioSource.Pause();
        }
    }

    /// <summary>Sets the current piece's volume (0 silent, 1 full); the other piece keeps its own.</summary>
    public void SetVolume(float volume)
    {
        lock (SharedLock)
        {
            if (_audioSource.Exists()) _audioSource!.Volume = volume;
        }
    }
}
