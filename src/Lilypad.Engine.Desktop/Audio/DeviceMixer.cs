using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lilypad.Engine.Audio;
using Raylib_cs;

namespace Lilypad.Engine.Desktop.Audio;

/// <summary>
/// The engine's mixer on the sound card: raylib's audio device pulls 44.1 kHz stereo samples from
/// one stream whose callback mixes every voice (resampled linearly, mono spread to both sides).
/// Positions are what is being heard: the frames handed to the device less those still waiting in
/// its buffers, so they advance smoothly with real playback, never run ahead of the sound, and stop
/// while paused. Clips still loading start once loaded; streamed clips are decoded in
/// the background first. The video player adds live sample streams through <see cref="StartStream"/>.
/// </summary>
public sealed unsafe class DeviceMixer : IAudioMixer
{
    public const int Rate = 44100;

    sealed class Voice
    {
        public AudioClip? Clip;
        public float[]? Samples;
        public int Channels, Frequency;
        public long Frames;
        public double Position;      // source frames handed to the device
        public double Heard;         // source frames heard, as last reported (never runs backwards)
        public VoiceSettings Settings;
        public bool Paused, Ready, Ended;
        public PcmRing? Stream;
    }

    static DeviceMixer? _active;
    readonly object _gate = new();
    readonly Dictionary<int, Voice> _voices = [];
    readonly List<int> _ended = [];
    readonly IAudioDecoder? _decoder;
    AudioStream _stream;
    int _next = 1;
    bool _globalPause, _open;

    DeviceMixer(IAudioDecoder? decoder) => _decoder = decoder;

    /// <summary>Opens the sound device; null (and why) when there is none.</summary>
    public static DeviceMixer? TryOpen(IAudioDecoder? decoder, out string? error)
    {
        error = null;
        if (_active is not null) { error = "the sound device is already in use by another mixer"; return null; }
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) { error = "no sound device could be opened"; return null; }
        var mixer = new DeviceMixer(decoder);
        mixer._stream = Raylib.LoadAudioStream(Rate, 32, 2);
        _active = mixer;
        Raylib.SetAudioStreamCallback(mixer._stream, &Fill);
        Raylib.PlayAudioStream(mixer._stream);
        mixer._open = true;
        return mixer;
    }

    public double Time { get; private set; }

    // When the device last took samples and how many: the chunk it just took waits behind the one it
    // is playing, so about two chunks' worth (less the time since) has been mixed but not yet heard.
    long _fillTicks;
    int _fillFrames;

    double UnheardFrames()
    {
        if (_fillFrames == 0) return 0;
        var elapsed = (System.Diagnostics.Stopwatch.GetTimestamp() - _fillTicks) * (double)Rate / System.Diagnostics.Stopwatch.Frequency;
        return Math.Max(0, 2.0 * _fillFrames - elapsed);
    }

    // Called under the gate.
    double HeardFrames(Voice v)
    {
        if (!v.Paused && !_globalPause)
            v.Heard = Math.Max(v.Heard, v.Position - UnheardFrames() * ((double)v.Frequency / Rate));
        // Just after a loop wraps, the end of the round before is still sounding.
        return v.Heard < 0 && v.Settings.Loop ? v.Heard + v.Frames : Math.Max(0, v.Heard);
    }

    public bool GlobalPause
    {
        get => _globalPause;
        set
        {
            lock (_gate)
            {
                if (value && !_globalPause) foreach (var v in _voices.Values) if (v.Ready) HeardFrames(v);
                _globalPause = value;
            }
        }
    }

    public int Start(AudioClip clip, VoiceSettings settings, double startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice { Clip = clip, Settings = settings };
        int handle;
        lock (_gate)
        {
            handle = _next++;
            _voices[handle] = v;
        }
        TryMakeReady(v, startSeconds);
        return handle;
    }

    /// <summary>A live stream of 44.1 kHz stereo samples (a video's sound); ends when the ring is drained.</summary>
    public int StartStream(PcmRing ring, float volume)
    {
        var v = new Voice { Stream = ring, Channels = 2, Frequency = Rate, Ready = true, Settings = new VoiceSettings(volume, false) };
        lock (_gate)
        {
            var handle = _next++;
            _voices[handle] = v;
            return handle;
        }
    }

    void TryMakeReady(Voice v, double startSeconds)
    {
        var clip = v.Clip!;
        switch (clip.LoadState)
        {
            case AudioDataLoadState.Failed:
                lock (_gate) v.Ended = true;
                return;
            case AudioDataLoadState.Loaded when !clip.Samples.IsEmpty:
                // Share the clip's array: one-shots of the same clip must not copy it each time.
                var samples = MemoryMarshal.TryGetArray(clip.Samples, out var segment) && segment.Offset == 0 && segment.Array!.Length == clip.Samples.Length
                    ? segment.Array : clip.Samples.ToArray();
                SetSamples(v, samples, clip.Channels, clip.Frequency, startSeconds);
                return;
            case AudioDataLoadState.Loaded when !clip.EncodedData.IsEmpty:
                var data = clip.EncodedData;
                var format = clip.Format;
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    try
                    {
                        var decoded = AudioDecoding.Decode(data, format, headerOnly: false, _decoder);
                        SetSamples(v, decoded.Samples, decoded.Channels, decoded.Frequency, startSeconds);
                    }
                    catch (Exception) { lock (_gate) v.Ended = true; }
                });
                return;
            case AudioDataLoadState.Loaded:
                lock (_gate) v.Ended = true; // a loaded clip without samples has nothing to play
                return;
            default:
                lock (_gate) v.Position = -1 - Math.Max(0, startSeconds); // starts once loaded (see Tick)
                return;
        }
    }

    void SetSamples(Voice v, float[] samples, int channels, int frequency, double startSeconds)
    {
        lock (_gate)
        {
            v.Samples = samples;
            v.Channels = Math.Max(1, channels);
            v.Frequency = Math.Max(1, frequency);
            v.Frames = samples.Length / v.Channels;
            v.Position = v.Heard = Math.Clamp(startSeconds * v.Frequency, 0, v.Frames);
            v.Ready = true;
        }
    }

    public void Configure(int voice, VoiceSettings settings)
    {
        lock (_gate) if (_voices.TryGetValue(voice, out var v)) v.Settings = settings;
    }

    public void SetPaused(int voice, bool paused)
    {
        lock (_gate)
            if (_voices.TryGetValue(voice, out var v))
            {
                if (paused) HeardFrames(v);
                v.Paused = paused;
            }
    }

    public void Stop(int voice)
    {
        lock (_gate) _voices.Remove(voice);
    }

    public bool IsPlaying(int voice)
    {
        lock (_gate) return _voices.TryGetValue(voice, out var v) && !v.Ended;
    }

    public double GetPosition(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v) || v.Ended || !v.Ready) return 0;
            return HeardFrames(v) / v.Frequency;
        }
    }

    public void Seek(int voice, double seconds)
    {
        lock (_gate)
            if (_voices.TryGetValue(voice, out var v) && v.Ready && v.Stream is null)
                v.Position = v.Heard = Math.Clamp(seconds * v.Frequency, 0, v.Frames);
    }

    public void Tick(double audioTime)
    {
        Time = audioTime;
        List<Voice>? pending = null;
        lock (_gate)
        {
            _ended.Clear();
            foreach (var (h, v) in _voices)
            {
                if (v.Ended) _ended.Add(h);
                else if (!v.Ready && v.Clip is { } c && c.LoadState != AudioDataLoadState.Loading && v.Position < 0) (pending ??= []).Add(v);
            }
            foreach (var h in _ended) _voices.Remove(h);
        }
        if (pending is null) return;
        foreach (var v in pending)
        {
            double start;
            lock (_gate) { start = -1 - v.Position; v.Position = 0; }
            TryMakeReady(v, start);
        }
    }

    /// <summary>Number of live voices (diagnostics and tests).</summary>
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        output.Clear();
        try { _active?.Mix(output, (int)frames); }
        catch (Exception) { output.Clear(); }
    }

    float[] _streamScratch = new float[4096];

    void Mix(Span<float> output, int frames)
    {
        lock (_gate)
        {
            if (_globalPause) return;
            _fillTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            _fillFrames = frames;
            foreach (var v in _voices.Values)
            {
                if (v.Ended || v.Paused || !v.Ready) continue;
                var gain = v.Settings.Volume;
                if (v.Stream is { } ring) { MixStream(v, ring, output, frames, gain); continue; }
                var samples = v.Samples!;
                var step = (double)v.Frequency / Rate;
                for (var f = 0; f < frames; f++)
                {
                    if (v.Position >= v.Frames)
                    {
                        if (v.Settings.Loop && v.Frames > 0) { v.Position %= v.Frames; v.Heard -= v.Frames; }
                        else { v.Ended = true; break; }
                    }
                    var i0 = (long)v.Position;
                    var frac = (float)(v.Position - i0);
                    var i1 = i0 + 1 < v.Frames ? i0 + 1 : (v.Settings.Loop ? 0 : i0);
                    float l, r;
                    if (v.Channels == 1)
                    {
                        l = r = samples[i0] + (samples[i1] - samples[i0]) * frac;
                    }
                    else
                    {
                        var a = i0 * v.Channels; var b = i1 * v.Channels;
                        l = samples[a] + (samples[b] - samples[a]) * frac;
                        r = samples[a + 1] + (samples[b + 1] - samples[a + 1]) * frac;
                    }
                    output[f * 2] += l * gain;
                    output[f * 2 + 1] += r * gain;
                    v.Position += step;
                }
            }
        }
    }

    void MixStream(Voice v, PcmRing ring, Span<float> output, int frames, float gain)
    {
        if (_streamScratch.Length < frames * 2) _streamScratch = new float[frames * 2];
        var got = ring.Read(_streamScratch.AsSpan(0, frames * 2));
        for (var i = 0; i < got; i++) output[i] += _streamScratch[i] * gain;
        v.Position += got / 2;
        if (got == 0 && ring.Drained) v.Ended = true;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _active = null;
        lock (_gate) _voices.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
