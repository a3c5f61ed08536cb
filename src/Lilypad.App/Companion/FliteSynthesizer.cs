using System.Runtime.InteropServices;
using Lilypad.App.Companion.Native;

namespace Lilypad.App.Companion;

/// <summary>
/// Speech synthesis with libflite's cmu_us_slt in-process. The voice is raised to the frog's pitch
/// through flite's own intonation target (its mean F0), not by resampling the wave: the words keep
/// their pace and the formants stay where a listener expects them, so the voice is higher without
/// sounding sped up. The phones and their end times come from the utterance's "Segment" relation.
/// flite's voices share state, so calls are serialised on one lock.
/// </summary>
internal static unsafe class FliteSynthesizer
{
    private static readonly object Gate = new();
    private static readonly IntPtr DurationStretch = Flite.FeatureName("duration_stretch");
    private static readonly IntPtr F0TargetMean = Flite.FeatureName("int_f0_target_mean");
    private static readonly IntPtr StreamingInfoName = Flite.FeatureName("streaming_info");
    private static Flite.Voice* _voice;
    private static string? _loadError;

    /// <summary>Whether libflite and its slt voice load; <paramref name="error"/> says why not.</summary>
    public static bool TryLoad(out string? error)
    {
        lock (Gate)
        {
            error = Load() ? null : _loadError;
            return error == null;
        }
    }

    /// <summary>How much sound flite makes before it hands over the first piece (a quarter second at slt's 16 kHz: past its opening pause).</summary>
    private const int StreamPieceSamples = 4000;

    /// <summary>The line being made for <see cref="SynthesizeAhead"/>; read by the streaming callback, under the gate.</summary>
    private static GrowingLine? _growing;

    public static SpokenAudio Synthesize(string text, VoiceSettings voice) => Synthesize(text, voice, null);

    /// <summary>
    /// Speaks <paramref name="text"/> and hands <paramref name="started"/> the line without its
    /// opening quiet (see <see cref="SpokenAudio.WithoutLeadingSilence"/>) as soon as its first sound
    /// is made: the sound at full length, with its phones and 16-bit and float samples, which fill in
    /// as flite goes on, about a hundred times faster than they play. Returns once the line is whole.
    /// </summary>
    public static void SynthesizeAhead(string text, VoiceSettings voice, Action<SpokenAudio, float[]> started)
    {
        ArgumentNullException.ThrowIfNull(started);
        var growing = new GrowingLine(started);
        _ = Synthesize(text, voice, growing);
        if (growing.Failure is { } failure) throw failure;
        if (!growing.Started) throw new SpeechSynthesisException("flite made no sound for the text");
    }

    private static SpokenAudio Synthesize(string text, VoiceSettings voice, GrowingLine? growing)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (Gate)
        {
            if (!Load()) throw new SpeechSynthesisException(_loadError!);
            _growing = growing;
            try { return SynthesizeUnderGate(text, voice); }
            finally { _growing = null; }
        }
    }

    // Called under the gate.
    private static SpokenAudio SynthesizeUnderGate(string text, VoiceSettings voice)
    {
        // flite reads its duration stretch each time it speaks: above 1 is slower.
        var stretch = (float)VoiceSettings.DefaultRate / Math.Clamp(voice.Rate, VoiceSettings.MinRate, VoiceSettings.MaxRate);
        Flite.SetFloatFeature(_voice->Features, DurationStretch, stretch);
        var utterance = SynthesisNoise.Seeded(() => Flite.SynthesizeText(text, _voice));
        if (utterance == IntPtr.Zero) throw new SpeechSynthesisException("flite could not synthesise the text");
        try
        {
            var wave = Flite.UtteranceWave(utterance);
            if (wave == null || wave->SampleRate <= 0) throw new SpeechSynthesisException("flite made no sound for the text");
            var channels = Math.Max(1, wave->ChannelCount);
            var frames = Math.Max(0, wave->SampleCount);
            var phones = Segments(utterance);
            var samples = new short[frames];
            for (var i = 0; i < samples.Length; i++) samples[i] = wave->Samples[i * channels];
            return new SpokenAudio(samples, wave->SampleRate, phones, PhoneAlphabet.Cmu);
        }
        finally
        {
            Flite.DeleteUtterance(utterance);
        }
    }

    /// <summary>A line handed over while flite still makes its sound.</summary>
    private sealed class GrowingLine(Action<SpokenAudio, float[]> started)
    {
        public short[]? Raw;
        public SpokenAudio? Audio;
        public float[]? Floats;
        public int Skip;
        public bool Started;
        public Exception? Failure;

        public void Take(Flite.Wave* wave, int start, int size, bool last, IntPtr utterance)
        {
            var channels = Math.Max(1, wave->ChannelCount);
            // flite allocates the wave whole before the first piece, so its length is the line's.
            Raw ??= new short[Math.Max(0, wave->SampleCount)];
            var end = Math.Min(start + size, Raw.Length);
            for (var i = start; i < end; i++) Raw[i] = wave->Samples[i * channels];
            if (!Started)
            {
                var skip = SpokenAudio.LeadingSilence(Raw.AsSpan(0, end), wave->SampleRate);
                if (skip < 0 && !last) return; // nothing heard yet: wait for the next piece
                Begin(Math.Max(0, skip), wave->SampleRate, utterance);
                start = 0; // every piece so far goes in
            }
            for (var i = Math.Max(start, Skip); i < end; i++)
            {
                Audio!.Samples[i - Skip] = Raw[i];
                Floats![i - Skip] = Raw[i] / 32768f;
            }
        }

        private void Begin(int skip, int rate, IntPtr utterance)
        {
            Started = true;
            Skip = skip;
            var cut = (double)skip / rate;
            var phones = Segments(utterance).Select(p => p with { Seconds = Math.Max(0, p.Seconds - cut) }).ToList();
            Audio = new SpokenAudio(new short[Raw!.Length - skip], rate, phones, PhoneAlphabet.Cmu);
            Floats = new float[Audio.Samples.Length];
            started(Audio, Floats);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnPiece(Flite.Wave* wave, int start, int size, int last, Flite.StreamingInfo* info)
    {
        var growing = _growing;
        if (growing == null || growing.Failure != null || wave == null || wave->SampleRate <= 0) return 0;
        try { growing.Take(wave, start, size, last != 0, info->Utterance); }
        catch (Exception ex) { growing.Failure = ex; }
        return 0;
    }

    /// <summary>Each segment's phone with its start, which is where the segment before it ends.</summary>
    private static List<PhonemeEvent> Segments(IntPtr utterance)
    {
        var phones = new List<PhonemeEvent>();
        var relation = Flite.UtteranceRelation(utterance, "Segment");
        if (relation == IntPtr.Zero) return phones;
        double start = 0;
        for (var item = Flite.RelationHead(relation); item != IntPtr.Zero; item = Flite.ItemNext(item))
        {
            var name = Marshal.PtrToStringUTF8(Flite.ItemStringFeature(item, "name")) ?? "";
            var end = Flite.ItemFloatFeature(item, "end");
            phones.Add(new PhonemeEvent(name, start));
            start = Math.Max(start, end);
        }
        return phones;
    }

    // Called under the gate.
    private static bool Load()
    {
        if (_voice != null) return true;
        if (_loadError != null) return false;
        try
        {
            _ = Flite.Initialize();
            var voice = Flite.RegisterSlt(null);
            if (voice == null || voice->Features == IntPtr.Zero) { _loadError = "its cmu_us_slt voice did not register"; return false; }
            Flite.SetFloatFeature(voice->Features, F0TargetMean, VoiceSettings.FliteF0TargetMean);
            var streaming = Flite.NewStreamingInfo();
            if (streaming != null)
            {
                streaming->MinimumBufferSize = StreamPieceSamples;
                streaming->Callback = &OnPiece;
                Flite.SetFeature(voice->Features, StreamingInfoName, Flite.StreamingInfoValue(streaming));
            }
            _voice = voice;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _loadError = $"libflite with cmu_us_slt is not installed: {ex.Message}; scripts/setup.sh installs libflite1";
            return false;
        }
    }
}
