using System.Runtime.InteropServices;
using System.Text;
using Lilypad.App.Companion.Native;

namespace Lilypad.App.Companion;

/// <summary>One phoneme as the synthesiser reported it: its name and where in the audio it begins.</summary>
public readonly record struct PhonemeEvent(string Name, double Seconds);

/// <summary>Which synthesiser's phoneme names a line's events use.</summary>
public enum PhoneAlphabet
{
    /// <summary>espeak-ng's mnemonics ("a#", "@", "_:").</summary>
    Espeak,
    /// <summary>The CMU phone set (flite's lower case, the recogniser's upper case; "pau" and "SIL" are silence).</summary>
    Cmu,
}

/// <summary>Synthesised speech: mono 16-bit samples and the phonemes with their audio positions.</summary>
public sealed record SpokenAudio(short[] Samples, int SampleRate, IReadOnlyList<PhonemeEvent> Phonemes, PhoneAlphabet Alphabet = PhoneAlphabet.Espeak)
{
    /// <summary>A sample at or below this (about -54 dB of full scale) is not heard.</summary>
    public const short InaudibleLevel = 65;

    /// <summary>How much of the quiet before the first sound a trimmed line keeps, so its onset is whole.</summary>
    public const double KeptLeadSeconds = 0.001;

    public double Duration => (double)Samples.Length / SampleRate;
    public Pcm Pcm => new(Samples, SampleRate);

    /// <summary>
    /// The same speech starting <see cref="KeptLeadSeconds"/> before its first audible sample, its
    /// phonemes moved with it (one that began in the cut quiet begins at 0). Both synthesisers open
    /// with a quiet stretch (slt a pause of about 0.16 s, and a breath that starts below hearing)
    /// which the first word would otherwise wait for.
    /// </summary>
    public SpokenAudio WithoutLeadingSilence()
    {
        var skip = LeadingSilence(Samples, SampleRate);
        if (skip <= 0) return this;
        var cut = (double)skip / SampleRate;
        return this with
        {
            Samples = Samples[skip..],
            Phonemes = [.. Phonemes.Select(p => p with { Seconds = Math.Max(0, p.Seconds - cut) })],
        };
    }

    /// <summary>How many samples of quiet a trimmed line cuts from the start of <paramref name="samples"/>; -1 when none of them is heard.</summary>
    public static int LeadingSilence(ReadOnlySpan<short> samples, int rate)
    {
        for (var i = 0; i < samples.Length; i++)
            if (Math.Abs((int)samples[i]) > InaudibleLevel) return Math.Max(0, i - (int)(KeptLeadSeconds * rate));
        return -1;
    }
}

/// <summary>The synthesiser the frog speaks with.</summary>
public enum VoiceEngine
{
    /// <summary>flite's cmu_us_slt, pitched up to the frog: the clearer voice, used whenever libflite loads.</summary>
    Flite,
    /// <summary>espeak-ng: the fallback when libflite is missing, or chosen with --voice espeak.</summary>
    Espeak,
}

/// <summary>
/// The voice the frog speaks with: the synthesiser, and for espeak-ng its voice name, pitch (0..99)
/// and rate (words a minute); flite takes the rate as a stretch of its own pace.
/// </summary>
public sealed record VoiceSettings(string Voice = VoiceSettings.DefaultVoice, int Pitch = VoiceSettings.DefaultPitch, int Rate = VoiceSettings.DefaultRate, VoiceEngine Engine = VoiceEngine.Flite)
{
    public const string DefaultVoice = "en-us+f3";
    public const int DefaultPitch = 72;
    public const int DefaultRate = 160;
    public const int MinPitch = 0, MaxPitch = 99, MinRate = 80, MaxRate = 450;

    /// <summary>
    /// flite's intonation target mean for the frog, in Hz. slt's F0 runs a little below the target
    /// it is given (255 came out at a median of 239 Hz, 275 at about 254 Hz), so this puts the frog's
    /// median near 255 Hz.
    /// </summary>
    public const int FliteF0TargetMean = 275;

    /// <summary>The names of the synthesisers as the --voice setting takes them.</summary>
    public static string NameOf(VoiceEngine engine) => engine == VoiceEngine.Flite ? "flite" : "espeak";

    /// <summary>Reads a --voice value: "flite" or "espeak" (blanks around it ignored).</summary>
    public static bool TryParseEngine(string text, out VoiceEngine engine)
    {
        var name = text.Trim();
        engine = name == NameOf(VoiceEngine.Espeak) ? VoiceEngine.Espeak : VoiceEngine.Flite;
        return name == NameOf(VoiceEngine.Flite) || name == NameOf(VoiceEngine.Espeak);
    }
}

public sealed class SpeechSynthesisException(string message) : Exception(message);

/// <summary>The frog's synthesisers behind one door: flite or espeak-ng, as the voice says.</summary>
public static class SpeechSynthesizer
{
    /// <summary>Speaks <paramref name="text"/> into memory; throws <see cref="SpeechSynthesisException"/> with the reason.</summary>
    public static SpokenAudio Synthesize(string text, VoiceSettings voice) => voice.Engine switch
    {
        VoiceEngine.Flite => FliteSynthesizer.Synthesize(text, voice),
        _ => EspeakSynthesizer.Synthesize(text, voice),
    };

    /// <summary>
    /// The voice that can speak here: flite when its library loads, else espeak-ng, with why in
    /// <paramref name="fallback"/> (null when the voice asked for is the one used).
    /// </summary>
    public static VoiceSettings Available(VoiceSettings voice, out string? fallback) =>
        Available(voice, () => FliteSynthesizer.TryLoad(out var why) ? null : why, out fallback);

    /// <param name="fliteProblem">Why flite cannot speak here, or null when it can.</param>
    public static VoiceSettings Available(VoiceSettings voice, Func<string?> fliteProblem, out string? fallback)
    {
        fallback = null;
        if (voice.Engine != VoiceEngine.Flite || fliteProblem() is not { } why) return voice;
        fallback = $"flite is not available ({why}); the frog speaks with espeak-ng";
        return voice with { Engine = VoiceEngine.Espeak };
    }
}

/// <summary>
/// Speech synthesis with libespeak-ng, in the library's synchronous mode with phoneme events. The
/// library keeps one global synthesiser per process, so every call is serialised on one lock and
/// the callback's collector is class-level for the same reason.
/// </summary>
internal static unsafe class EspeakSynthesizer
{
    private static readonly object Gate = new();
    private static int _sampleRate;
    private static string? _initError;
    private static List<short>? _samples;
    private static List<PhonemeEvent>? _phonemes;

    /// <summary>Speaks <paramref name="text"/> into memory; throws <see cref="SpeechSynthesisException"/> with the reason.</summary>
    public static SpokenAudio Synthesize(string text, VoiceSettings voice)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (Gate)
        {
            EnsureInitialized();
            var status = Espeak.SetVoiceByName(voice.Voice);
            if (status != 0) throw new SpeechSynthesisException($"espeak-ng has no voice \"{voice.Voice}\" (status {status})");
            // The parameters are clamped to the library's own ranges, so it has no reason to refuse them.
            _ = Espeak.SetParameter(Espeak.ParameterPitch, Math.Clamp(voice.Pitch, VoiceSettings.MinPitch, VoiceSettings.MaxPitch), 0);
            _ = Espeak.SetParameter(Espeak.ParameterRate, Math.Clamp(voice.Rate, VoiceSettings.MinRate, VoiceSettings.MaxRate), 0);
            _ = Espeak.SetParameter(Espeak.ParameterVolume, 100, 0);
            _samples = new List<short>(_sampleRate * 4);
            _phonemes = new List<PhonemeEvent>();
            try
            {
                var bytes = Encoding.UTF8.GetBytes(text + "\0");
                status = SynthesisNoise.Seeded(() =>
                {
                    int made;
                    fixed (byte* p = bytes)
                    {
                        made = Espeak.Synth(p, (nuint)bytes.Length, 0, Espeak.PositionCharacter, 0, Espeak.CharsUtf8 | Espeak.EndPause, null, IntPtr.Zero);
                    }
                    _ = Espeak.Synchronize(); // synchronous output: the callback has already seen everything
                    return made;
                });
                if (status != 0) throw new SpeechSynthesisException($"espeak-ng could not synthesise the text (status {status})");
                return new SpokenAudio(_samples.ToArray(), _sampleRate, _phonemes.ToArray());
            }
            finally
            {
                _samples = null;
                _phonemes = null;
            }
        }
    }

    private static void EnsureInitialized()
    {
        if (_sampleRate > 0) return;
        if (_initError != null) throw new SpeechSynthesisException(_initError);
        try
        {
            // Don't let the library exit the process on a fatal error of its own.
            var rate = Espeak.Initialize(Espeak.OutputSynchronous, 200, IntPtr.Zero, Espeak.InitializePhonemeEvents | Espeak.InitializeDontExit);
            if (rate <= 0) throw new SpeechSynthesisException(_initError = $"espeak-ng could not start (status {rate}); is espeak-ng-data installed?");
            Espeak.SetSynthCallback(&OnSynth);
            _sampleRate = rate;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new SpeechSynthesisException(_initError = $"libespeak-ng is not available ({ex.Message}); scripts/setup.sh installs it");
        }
    }

    [UnmanagedCallersOnly]
    private static int OnSynth(short* wav, int count, Espeak.Event* events)
    {
        var samples = _samples;
        var phonemes = _phonemes;
        if (samples == null || phonemes == null) return 0;
        for (var i = 0; i < count; i++) samples.Add(wav[i]);
        if (events == null) return 0;
        for (var e = events; e->Type != Espeak.EventListTerminated; e++)
        {
            if (e->Type != Espeak.EventPhoneme) continue;
            var id = e->Id;
            var name = MnemonicOf((byte*)&id);
            if (name.Length > 0) phonemes.Add(new PhonemeEvent(name, e->AudioPosition / 1000.0));
        }
        return 0;
    }

    private static string MnemonicOf(byte* bytes)
    {
        var n = 0;
        while (n < 8 && bytes[n] != 0) n++; // up to eight bytes, NUL-terminated when shorter
        return Encoding.ASCII.GetString(bytes, n);
    }
}
