namespace Lilypad.Engine.Audio;

/// <summary>
/// A mixer without a device: it plays nothing but keeps exact playback time from the engine's audio
/// clock, so headless runs (tests, servers, a machine without a sound card) behave like real playback.
/// Positions are derived from the clock values given to <see cref="Tick"/>, never from the wall clock.
/// </summary>
public sealed class SilentMixer : IAudioMixer
{
    // Clock values of a manual clock are sums of 1/60; a voice that should end "exactly now" must not
    // wait one more frame for rounding.
    private const double EndTolerance = 1e-6;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public VoiceSettings Settings;
        public double Offset;      // clip position at Anchor
        public double Anchor;      // mixer time when Offset was taken
        public bool Paused;
        public bool Started;       // the clip has loaded and the clock runs for it
    }

    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _retired = [];
    private int _nextHandle = 1;
    private bool _globalPause;

    /// <inheritdoc/>
    public double Time { get; private set; }

    /// <summary>Number of live voices (for tests and diagnostics).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>The volume the voice was last given, or null for an unknown handle (for tests).</summary>
    public float? VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Settings.Volume : null;

    /// <inheritdoc/>
    public bool GlobalPause
    {
        get => _globalPause;
        set
        {
            if (value == _globalPause) return;
            foreach (var v in _voices.Values) Reanchor(v);
            _globalPause = value;
        }
    }

    /// <inheritdoc/>
    public int Start(AudioClip clip, VoiceSettings settings, double startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int handle = _nextHandle++;
        var v = new Voice { Clip = clip, Settings = settings, Offset = Math.Max(0, startSeconds), Anchor = Time };
        _voices[handle] = v;
        TryBegin(v);
        return handle;
    }

    /// <inheritdoc/>
    public void Configure(int voice, VoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Settings = settings;
    }

    /// <inheritdoc/>
    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        Reanchor(v);
        v.Paused = paused;
    }

    /// <inheritdoc/>
    public void Stop(int voice) => _voices.Remove(voice);

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !HasEnded(v);

    /// <inheritdoc/>
    public double GetPosition(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || HasEnded(v)) return 0;
        double raw = RawPosition(v);
        double len = v.Clip.LengthSeconds;
        if (v.Settings.Loop && len > 0) return raw % len;
        return Math.Min(raw, len);
    }

    /// <inheritdoc/>
    public void Seek(int voice, double seconds)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Offset = Math.Clamp(seconds, 0, Math.Max(0, v.Clip.LengthSeconds));
        v.Anchor = Time;
    }

    /// <inheritdoc/>
    public void Tick(double audioTime)
    {
        if (audioTime > Time) Time = audioTime;
        foreach (var (handle, v) in _voices)
        {
            if (!v.Started) TryBegin(v);
            if (HasEnded(v)) _retired.Add(handle);
        }
        foreach (int handle in _retired) _voices.Remove(handle);
        _retired.Clear();
    }

    /// <inheritdoc/>
    public void Dispose() => _voices.Clear();

    private void TryBegin(Voice v)
    {
        if (v.Clip.LoadState != AudioDataLoadState.Loaded) return;
        v.Started = true;
        v.Anchor = Time;
    }

    private bool Running(Voice v) => v.Started && !v.Paused && !_globalPause;

    private double RawPosition(Voice v) => v.Offset + (Running(v) ? Time - v.Anchor : 0);

    private void Reanchor(Voice v)
    {
        v.Offset = RawPosition(v);
        v.Anchor = Time;
    }

    private bool HasEnded(Voice v)
    {
        var state = v.Clip.LoadState;
        if (state is AudioDataLoadState.Failed or AudioDataLoadState.Unloaded) return true;
        if (!v.Started || v.Settings.Loop) return false;
        return RawPosition(v) >= v.Clip.LengthSeconds - EndTolerance;
    }
}
