using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Game.Frog;

/// <summary>
/// Makes the frog's mouth follow a spoken line: plays the voice clip on the frog's own source and, at
/// each fixed step, shows the next mouth shape once the playback position has reached its time. The
/// music is kept silent while the frog speaks; the end of a clip is reported to the host. Without a
/// clip it cycles the built-in sample line until stopped.
/// </summary>
public sealed class FrogLipSync : Component
{
    public const string DummyResourceName = "LipSync/30_1";

    private readonly object _speakLock = new();
    private int _willPlay;
    private AudioSource? _audioSource;
    private List<string> _phonemes = new();
    private List<float> _timings = new();
    private List<MouthShape> _mouthShapes = new();
    private int _currentIndex;
    private MouthStateController? _mouthStateController;
    private FrogAnimationStateController? _frogAnimationStateController;
    private string? _dummyLipSyncData;
    private bool _dummyLipSyncPlaying;

    /// <summary>Raised each time an entry is shown: its index and the playback position it was shown at.</summary>
    public event Action<int, float>? EntryShown;

    public bool IsSpeaking => WillPlay;
    public bool IsDummyLinePlaying => _dummyLipSyncPlaying;
    public int CurrentIndex => _currentIndex;
    public IReadOnlyList<string> Phonemes => _phonemes;
    public IReadOnlyList<float> Timings => _timings;
    public IReadOnlyList<MouthShape> MouthShapes => _mouthShapes;

    private bool WillPlay
    {
        get => Volatile.Read(ref _willPlay) != 0;
        set => Interlocked.Exchange(ref _willPlay, value ? 1 : 0);
    }

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        _mouthStateController = GetComponent<MouthStateController>();
        _frogAnimationStateController = SceneObject.GetComponentInParent<FrogAnimationStateController>();
        WillPlay = false;
        _currentIndex = 0;
        _dummyLipSyncData = BuiltInTextResources.Of(Engine).Load(DummyResourceName);
    }

    /// <summary>Speaks the built-in sample line without audio, one entry per fixed step, over and over.</summary>
    public void Speak()
    {
        StopTalking();
        lock (_speakLock)
        {
            try
            {
                SetMusicVolume(0);
                if (_audioSource.Exists()) _audioSource!.PlayOnAwake = false;
                ReloadSampleLine();
                _frogAnimationStateController.OrNull()?.TalkStart();
                if (_mouthStateController.Exists()) _mouthStateController!.IsTalking = true;
                WillPlay = true;
                _currentIndex = 0;
                _dummyLipSyncPlaying = true;
            }
            catch (Exception ex)
            {
                Log.Error(string.Format("Unable to Speak: {0}", ex.Message));
            }
        }
    }

    /// <summary>Speaks <paramref name="clip"/> with its timing text, cutting off any line in progress.</summary>
    public void Speak(string timingData, AudioClip clip, bool isInConvoMode)
    {
        StopTalking();
        lock (_speakLock)
        {
            try
            {
                _audioSource!.PlayOnAwake = !isInConvoMode;
                SetTimingData(timingData);
                _audioSource.Clip = clip;
                Play();
                _dummyLipSyncPlaying = false;
            }
            catch (Exception ex)
            {
                Log.Info("Unable to seapk dynamic: " + ex.Message);
            }
        }
    }

    /// <summary>Stops any speech at once; the host is not told.</summary>
    public void StopTalking()
    {
        lock (_speakLock)
        {
            try
            {
                Stop();
                SetMusicVolume(1);
            }
            catch (Exception ex)
            {
                Log.Info("Unable to StopTalking: " + ex.Message);
            }
        }
        ChangeShape(MouthShape.Idle);
    }

    internal void Play()
    {
        _frogAnimationStateController.OrNull()?.TalkStart();
        if (_mouthStateController.Exists()) _mouthStateController!.IsTalking = true;
        WillPlay = true;
        _currentIndex = 0;
        _audioSource!.Stop();
        _audioSource.Play();
    }

    internal void Stop()
    {
        _frogAnimationStateController.OrNull()?.TalkStop();
        if (_mouthStateController.Exists()) _mouthStateController!.IsTalking = false;
        WillPlay = false;
        _audioSource.OrNull()?.Stop();
    }

    internal void ChangeShape(MouthShape shape)
    {
        lock (_speakLock)
        {
            try
            {
                _mouthStateController.OrNull()?.ShowShape(shape);
            }
            catch (Exception ex)
            {
                Log.Info("Unable to ChangeMood: " + ex.Message);
            }
        }
    }

    public static List<string> ExtractPhonemes(string freshData) => LipSyncTiming.ExtractPhonemes(freshData);
    public static List<float> ExtractTimings(string freshData) => LipSyncTiming.ExtractTimings(freshData);
    public static MouthShape GetMouthShape(string phoneme) => LipSyncTiming.GetMouthShape(phoneme);

    // The sample line is parsed once and its lists shown again on every round, so a frog that
    // speaks it for minutes allocates nothing per round.
    private (List<string> Phonemes, List<float> Timings, List<MouthShape> Shapes)? _sampleLine;

    private void ReloadSampleLine()
    {
        if (_sampleLine is null)
        {
            SetTimingData(_dummyLipSyncData!);
            _sampleLine = (_phonemes, _timings, _mouthShapes);
        }
        (_phonemes, _timings, _mouthShapes) = _sampleLine.Value;
    }

    /// <summary>Replaces the parsed line; the playback position is left to the caller.</summary>
    internal void SetTimingData(string data) => LipSyncTiming.SetTimingData(data, ref _phonemes, ref _timings, ref _mouthShapes);

    protected override void FixedUpdate()
    {
        if (!WillPlay) return;
        try
        {
            if (_dummyLipSyncPlaying) UpdateWithoutAudio();
            else UpdateWithAudio();
        }
        catch (Exception ex)
        {
            Log.Info("FrogLipSync fixed-step update failed: " + ex.Message);
        }
    }

    private void UpdateWithAudio()
    {
        var source = _audioSource!;
        if (source.IsPlaying)
        {
            try
            {
                SetMusicVolume(0);
                if (_currentIndex < _timings.Count && source.PlaybackTime >= _timings[_currentIndex])
                {
                    ShowEntry(source.PlaybackTime);
                }
            }
            catch (Exception ex)
            {
                Log.Info("Error during speak: " + ex.Message);
            }
            return;
        }
        // A streamed voice is decoded only as it plays; one that fails ends here and is named once.
        if (source.Clip is { LoadState: AudioDataLoadState.Failed } failed)
            Log.Error($"The voice '{failed.Name}' could not be played: {failed.Error}");
        SetMusicVolume(1);
        _mouthStateController.OrNull()?.ShowShape(MouthShape.Idle);
        StaticDataController.Of(Engine).parallaxStatus = 1;
        try
        {
            HostProtocol.OnPlaybackEnd.Call(Engine);
        }
        catch (Exception ex)
        {
            Log.Info("COULD NOT CALL ANDROID METHOD onPlaybackEnd. Error: " + ex.Message);
        }
        Stop();
    }

    private void UpdateWithoutAudio()
    {
        try
        {
            SetMusicVolume(0);
            if (_currentIndex >= _mouthShapes.Count)
            {
                Log.Info("Reloading timing data");
                ReloadSampleLine();
                _currentIndex = 0;
            }
            if (_currentIndex < _mouthShapes.Count) ShowEntry(0);
        }
        catch (Exception ex)
        {
            Log.Info("Error during speak: " + ex.Message);
        }
    }

    private void ShowEntry(float position)
    {
        var index = _currentIndex;
        _mouthStateController.OrNull()?.ShowShape(_mouthShapes[index]);
        _currentIndex++;
        EntryShown?.Invoke(index, position);
    }

    private void SetMusicVolume(float volume) => Singleton<MusicPlayer>.Instance(Engine)?.SetVolume(volume);
}
