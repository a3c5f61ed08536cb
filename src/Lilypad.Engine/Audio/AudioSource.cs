namespace Lilypad.Engine.Audio;

/// <summary>
/// Plays clips on a scene object: one main clip (play, pause, stop, loop, position) and any number of
/// overlapping one-shots that never replace the main clip. Volume and mute apply to everything the
/// source plays. The source is non-positional (2D). Disabling the component or deactivating its object
/// stops it; with <see cref="PlayOnAwake"/> it starts its clip again whenever it becomes active.
/// While the global audio pause holds (<see cref="Engine.AudioPaused"/>) every voice keeps its position
/// and <see cref="IsPlaying"/> stays true, so game code does not mistake the pause for an ended clip.
/// </summary>
public sealed class AudioSource : Component
{
    private List<(int Voice, float Scale)> _oneShots = [];
    // A copy made from a template shares the template's fields; this tells the copy it must start afresh.
    private CopyMark _identity;
    private AudioClip? _clip;
    private int _voice;
    private bool _paused;
    private bool _loop;
    private float _volume = 1f;
    private bool _mute;
    private double _pendingStart;

    /// <summary>Makes a source that plays nothing yet.</summary>
    public AudioSource() => _identity = new CopyMark(this);

    /// <summary>The main clip. Assigning another clip stops the main clip's playback.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>Start the clip by itself whenever the source becomes active (play-on-activation).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The main clip starts over when it reaches its end.</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; Push(); }
    }

    /// <summary>Volume 0..1 of the main clip and every one-shot.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Push(); }
    }

    /// <summary>Silences the source without stopping it; positions go on.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; Push(); }
    }

    /// <summary>True while the main clip plays (also while only the global pause holds it); false once paused, stopped or ended.</summary>
    public bool IsPlaying => _voice != 0 && !_paused && Mixer is { } m && m.IsPlaying(_voice);

    /// <summary>True when the main clip was paused with <see cref="Pause"/> and can go on.</summary>
    public bool IsPaused => _voice != 0 && _paused && Mixer is { } m && m.IsPlaying(_voice);

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotsPlaying
    {
        get { PruneOneShots(); return _oneShots.Count; }
    }

    /// <summary>
    /// Playback position of the main clip in seconds; a paused clip keeps it, a stopped one reads 0.
    /// Setting it while stopped makes the next <see cref="Play"/> start there. Read in a fixed step it is
    /// the position at that step's own time, so timing kept in fixed steps neither runs early nor
    /// bunches up behind the frame's single reading of the audio clock.
    /// </summary>
    public float PlaybackTime
    {
        get
        {
            if (_voice != 0 && Mixer is { } m && m.IsPlaying(_voice))
            {
                var position = m.GetPosition(_voice);
                if (!Engine.AudioPaused) position = Math.Max(0, position - Engine.Time.FixedStepAudioLead);
                return (float)position;
            }
            return (float)_pendingStart;
        }
        set
        {
            double t = Math.Max(0, value);
            if (_voice != 0 && Mixer is { } m && m.IsPlaying(_voice)) m.Seek(_voice, t);
            else _pendingStart = t;
        }
    }

    /// <summary>
    /// Plays the main clip: resumes it when paused, otherwise starts it from the beginning (or from a
    /// position set while stopped). Does nothing without a clip or on an inactive source.
    /// </summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{SceneObject.Name}' cannot play '{_clip.Name}' while it is inactive or disabled");
            return;
        }
        var mixer = EnsureMixer();
        if (_voice != 0 && _paused && mixer.IsPlaying(_voice))
        {
            mixer.SetPaused(_voice, false);
            _paused = false;
            return;
        }
        StopMain();
        _voice = mixer.Start(_clip, new VoiceSettings(EffectiveVolume(1f), _loop), _pendingStart);
        _pendingStart = 0;
    }

    /// <summary>Pauses the main clip at its position; one-shots go on.</summary>
    public void Pause()
    {
        if (_voice == 0 || _paused || Mixer is not { } m || !m.IsPlaying(_voice)) return;
        m.SetPaused(_voice, true);
        _paused = true;
    }

    /// <summary>Stops the main clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        _pendingStart = 0;
        if (Mixer is { } m) foreach (var (voice, _) in _oneShots) m.Stop(voice);
        _oneShots.Clear();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on top of whatever the source plays, scaled by
    /// <paramref name="volumeScale"/>; it does not replace or stop the main clip or other one-shots.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"{SceneObject.Name}: PlayOneShot was given no clip");
            return;
        }
        if (!IsActiveAndEnabled) return;
        var mixer = EnsureMixer();
        PruneOneShots();
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        int voice = mixer.Start(clip, new VoiceSettings(EffectiveVolume(scale), false), 0);
        _oneShots.Add((voice, scale));
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        if (!CopyMark.IsCopy(ref _identity, this)) return;
        _oneShots = [];
        _voice = 0;
        _paused = false;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Stop();

    private IAudioMixer? Mixer => _voice != 0 || _oneShots.Count > 0 ? EnsureMixer() : null;

    private IAudioMixer EnsureMixer() => AudioSystem.Of(Engine).Mixer;

    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    private void StopMain()
    {
        if (_voice != 0) EnsureMixer().Stop(_voice);
        _voice = 0;
        _paused = false;
    }

    private void Push()
    {
        if (Mixer is not { } m) return;
        if (_voice != 0) m.Configure(_voice, new VoiceSettings(EffectiveVolume(1f), _loop));
        foreach (var (voice, scale) in _oneShots) m.Configure(voice, new VoiceSettings(EffectiveVolume(scale), false));
    }

    private void PruneOneShots()
    {
        if (_oneShots.Count == 0) return;
        var m = EnsureMixer();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!m.IsPlaying(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
    }
}
