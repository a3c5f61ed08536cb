namespace Lilypad.Engine.Audio;

/// <summary>Where a clip's audio data stands. A clip never leaves <see cref="Loaded"/> or <see cref="Failed"/>.</summary>
public enum AudioDataLoadState
{
    /// <summary>No data was asked for yet.</summary>
    Unloaded,
    /// <summary>The data is being read or decoded off the main thread.</summary>
    Loading,
    /// <summary>The clip can be played: its length, frequency and channels are known.</summary>
    Loaded,
    /// <summary>The data could not be read or decoded; <see cref="AudioClip.Error"/> says why.</summary>
    Failed,
}

/// <summary>
/// A piece of audio: decoded PCM held in memory, or (for a streamed clip) the encoded bytes that a
/// mixer decodes while it plays. Clips are made by decoders and web requests; game code only reads them.
/// State changes happen on the main thread, so a routine that polls <see cref="LoadState"/> once per
/// frame sees a consistent clip.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;

    internal AudioClip(string name, bool streamed)
    {
        Name = name;
        IsStreamed = streamed;
    }

    /// <summary>Name of the clip, usually the file it came from.</summary>
    public string Name { get; set; }

    /// <summary>True when the clip keeps its encoded bytes and is decoded while it plays.</summary>
    public bool IsStreamed { get; }

    /// <summary>Loading state; see <see cref="AudioDataLoadState"/>.</summary>
    public AudioDataLoadState LoadState { get => _loadState; private set => _loadState = value; }

    // Written last by a loader (possibly on a worker, for blocking loads), after the clip's data.
    private volatile AudioDataLoadState _loadState = AudioDataLoadState.Unloaded;

    /// <summary>Why loading failed; null unless <see cref="LoadState"/> is <see cref="AudioDataLoadState.Failed"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>Sample frames per second (0 until loaded).</summary>
    public int Frequency { get; private set; }

    /// <summary>Number of interleaved channels (0 until loaded).</summary>
    public int Channels { get; private set; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public long SampleFrames { get; private set; }

    /// <summary>Length in seconds (0 until loaded).</summary>
    public float Length => Frequency > 0 ? (float)((double)SampleFrames / Frequency) : 0f;

    /// <summary>Length in seconds, in double precision, for clocks.</summary>
    public double LengthSeconds => Frequency > 0 ? (double)SampleFrames / Frequency : 0.0;

    /// <summary>Decoded interleaved samples in -1..1; null for a streamed clip or before loading.</summary>
    public ReadOnlyMemory<float> Samples => _samples;

    /// <summary>The encoded file bytes of a streamed clip (empty for a decoded clip).</summary>
    public ReadOnlyMemory<byte> EncodedData { get; private set; }

    /// <summary>Format hint of <see cref="EncodedData"/>, e.g. "wav", "mp3", "ogg" (lower case, no dot).</summary>
    public string Format { get; private set; } = "";

    /// <summary>Makes a loaded clip from interleaved PCM samples (for tests, generated sounds and decoders).</summary>
    public static AudioClip Create(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "channels must be positive");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "frequency must be positive");
        var clip = new AudioClip(name, streamed: false);
        clip.SetDecoded(new DecodedAudio(channels, frequency, interleavedSamples.Length / channels, interleavedSamples));
        return clip;
    }

    /// <summary>Makes a loaded clip of silence with the given length (handy for headless tests).</summary>
    public static AudioClip CreateSilent(string name, double seconds, int channels = 1, int frequency = 8000)
    {
        long frames = (long)Math.Round(seconds * frequency);
        return Create(name, new float[frames * channels], channels, frequency);
    }

    /// <summary>
    /// Makes a clip in the <see cref="AudioDataLoadState.Loading"/> state for a loader that finishes it
    /// later with <see cref="SetDecoded"/>, <see cref="SetStreamed"/> or <see cref="SetFailed"/>
    /// (on the main thread, once).
    /// </summary>
    public static AudioClip CreatePending(string name, bool streamed)
    {
        var clip = new AudioClip(name, streamed);
        clip.LoadState = AudioDataLoadState.Loading;
        return clip;
    }

    /// <summary>Finishes loading with decoded samples.</summary>
    public void SetDecoded(DecodedAudio audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        EnsureFinishable();
        Channels = audio.Channels;
        Frequency = audio.Frequency;
        SampleFrames = audio.SampleFrames;
        _samples = audio.Samples;
        LoadState = AudioDataLoadState.Loaded;
    }

    /// <summary>Finishes loading a streamed clip: its format and length, and the encoded bytes the mixer plays from.</summary>
    public void SetStreamed(DecodedAudio info, ReadOnlyMemory<byte> encoded, string format)
    {
        ArgumentNullException.ThrowIfNull(info);
        EnsureFinishable();
        Channels = info.Channels;
        Frequency = info.Frequency;
        SampleFrames = info.SampleFrames;
        EncodedData = encoded;
        Format = format;
        LoadState = AudioDataLoadState.Loaded;
    }

    /// <summary>Finishes loading with a failure and its reason.</summary>
    public void SetFailed(string error)
    {
        EnsureFinishable();
        Error = error;
        LoadState = AudioDataLoadState.Failed;
    }

    // A clip that has loaded (or failed) stays so: callers that saw it loaded must not see it change.
    private void EnsureFinishable()
    {
        if (_finished)
            throw new InvalidOperationException($"clip '{Name}' has already finished loading ({LoadState})");
        _finished = true;
    }

    private bool _finished;

    /// <inheritdoc/>
    public override string ToString() => $"AudioClip({Name}, {LoadState}, {Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
