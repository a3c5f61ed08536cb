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

    public static SpokenAudio Synthesize(string text, VoiceSettings voice)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (Gate)
        {
            if (!Load()) throw new SpeechSynthesisException(_loadError!);
            // flite reads its duration stretch each time it speaks: above 1 is slower.
            var stretch = (float)VoiceSettings.DefaultRate / Math.Clamp(voice.Rate, VoiceSettings.MinRate, VoiceSettings.MaxRate);
            Flite.SetFloatFeature(_voice->Features, DurationStretch, stretch);
            var utterance = Flite.SynthesizeText(text, _voice);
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
