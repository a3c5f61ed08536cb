using System.Runtime.InteropServices;
using Lilypad.App.Companion.Native;

namespace Lilypad.App.Companion;

public sealed class RecognizerException(string message) : Exception(message);

/// <summary>One phone of a recording with where it starts, in seconds.</summary>
public readonly record struct PhoneSegment(string Phone, double Start, double End);

/// <summary>
/// Speech recognition with pocketsphinx and its US English model. A grammar of what the frog
/// understands and the general language model both hear the speech; the grammar's phrase is kept
/// when it fits the sound clearly better than the general model's guess (so a child who says
/// something new is not forced into a known phrase). The decoder is not thread-safe: calls are
/// serialised.
/// </summary>
public sealed unsafe class Recognizer : IDisposable
{
    public const int SampleRate = 16000;
    public const string ModelFolder = "/usr/share/pocketsphinx/model/en-us";
    private const string GrammarSearch = "grammar";
    private const string GeneralSearch = "general";
    private const string PhoneSearch = "phones";
    private const double FramesPerSecond = 100;

    private readonly object _gate = new();
    private IntPtr _decoder;
    private readonly bool _hasGrammar;

    /// <summary>Why the grammar could not be used, or null when it is in use.</summary>
    public string? GrammarProblem { get; }

    private Recognizer(IntPtr decoder, string? grammarProblem)
    {
        _decoder = decoder;
        GrammarProblem = grammarProblem;
        _hasGrammar = grammarProblem == null;
    }

    /// <summary>The words of the model's pronouncing dictionary (variants like "read(2)" under their word).</summary>
    public static HashSet<string> DictionaryWords(string modelFolder = ModelFolder)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        var path = Path.Combine(modelFolder, "cmudict-en-us.dict");
        if (!File.Exists(path)) return words;
        foreach (var line in File.ReadLines(path))
        {
            var end = line.IndexOfAny([' ', '(', '\t']);
            if (end > 0) words.Add(line[..end]);
        }
        return words;
    }

    /// <summary>Loads the model; throws <see cref="RecognizerException"/> saying what is missing.</summary>
    public static Recognizer Create(string grammar, string modelFolder = ModelFolder)
    {
        var acoustic = Path.Combine(modelFolder, "en-us");
        var dictionary = Path.Combine(modelFolder, "cmudict-en-us.dict");
        var language = Path.Combine(modelFolder, "en-us.lm.bin");
        var phones = Path.Combine(modelFolder, "en-us-phone.lm.bin");
        foreach (var needed in new[] { acoustic, dictionary, language })
            if (!File.Exists(needed) && !Directory.Exists(needed))
                throw new RecognizerException($"no speech model at {needed} (scripts/setup.sh installs pocketsphinx-en-us)");
        IntPtr decoder;
        try
        {
            // Dither: stretches of digital silence (zeros) would otherwise upset the running normalisation.
            var config = Configure(["-hmm", acoustic, "-dict", dictionary, "-lm", language, "-samprate", "16000", "-dither", "yes", "-seed", "1", "-logfn", "/dev/null"]);
            if (config == IntPtr.Zero) throw new RecognizerException("pocketsphinx did not accept its configuration");
            decoder = PocketSphinx.Init(config);
            _ = PocketSphinx.FreeConfig(config); // the decoder keeps its own reference
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new RecognizerException($"pocketsphinx is not available ({ex.Message}); scripts/setup.sh installs it");
        }
        if (decoder == IntPtr.Zero) throw new RecognizerException("pocketsphinx could not load the model in " + modelFolder);
        string? problem = null;
        if (PocketSphinx.SetLmFile(decoder, GeneralSearch, language) != 0) problem = "the general language model could not be loaded";
        if (PocketSphinx.SetJsgfString(decoder, GrammarSearch, grammar) != 0) problem ??= "the grammar was not accepted";
        if (File.Exists(phones)) _ = PocketSphinx.SetAllphoneFile(decoder, PhoneSearch, phones);
        return new Recognizer(decoder, problem);
    }

    private static IntPtr Configure(string[] args)
    {
        var pointers = args.Select(a => Marshal.StringToCoTaskMemUTF8(a)).ToArray();
        try
        {
            fixed (IntPtr* argv = pointers) return PocketSphinx.ParseArguments(IntPtr.Zero, PocketSphinx.Args(), args.Length, argv, 0);
        }
        finally
        {
            foreach (var p in pointers) Marshal.FreeCoTaskMem(p);
        }
    }

    /// <summary>What was said in 16 kHz mono speech (lower case words, or "" when nothing was heard).</summary>
    public string Recognize(short[] speech)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_decoder == IntPtr.Zero, this);
            var general = Decode(GeneralSearch, speech, out var generalScore);
            if (!_hasGrammar) return general;
            var grammar = Decode(GrammarSearch, speech, out var grammarScore);
            return Choose(grammar, grammarScore, general, generalScore, speech.Length / SamplesPerFrame);
        }
    }

    /// <summary>
    /// A phrase of the grammar fits the sound of what it knows far better than the general model's
    /// best guess does; a forced fit of something else scores no better than that guess.
    /// </summary>
    public const double GrammarLeadPerFrame = 8;
    private const int SamplesPerFrame = SampleRate / 100;

    /// <summary>The grammar's words when its path beats the general model's by <see cref="GrammarLeadPerFrame"/> a frame, else the general model's.</summary>
    public static string Choose(string grammar, int grammarScore, string general, int generalScore, int frames)
    {
        if (grammar.Length == 0) return general;
        if (general.Length == 0) return grammar;
        return ((double)grammarScore - generalScore) / Math.Max(1, frames) >= GrammarLeadPerFrame ? grammar : general;
    }

    /// <summary>The phones of 16 kHz mono speech with their times (silence as "SIL"); empty without the phone model.</summary>
    public IReadOnlyList<PhoneSegment> Phones(short[] speech)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_decoder == IntPtr.Zero, this);
            var result = new List<PhoneSegment>();
            if (PocketSphinx.SetSearch(_decoder, PhoneSearch) != 0) return result;
            Run(speech);
            // Live decoding counts frames from the decoder's first utterance; the phones of one
            // utterance cover it from its start, so the first phone's frame is the utterance's.
            int? first = null;
            for (var seg = PocketSphinx.SegmentIterator(_decoder); seg != IntPtr.Zero; seg = PocketSphinx.SegmentNext(seg))
            {
                int start, end;
                PocketSphinx.SegmentFrames(seg, &start, &end);
                first ??= start;
                var phone = Marshal.PtrToStringUTF8(PocketSphinx.SegmentWord(seg)) ?? "";
                result.Add(new PhoneSegment(phone, (start - first.Value) / FramesPerSecond, (end + 1 - first.Value) / FramesPerSecond));
            }
            return result;
        }
    }

    private string Decode(string search, short[] speech, out int score)
    {
        score = int.MinValue;
        if (PocketSphinx.SetSearch(_decoder, search) != 0) return "";
        Run(speech);
        int best;
        var hyp = Marshal.PtrToStringUTF8(PocketSphinx.GetHypothesis(_decoder, &best)) ?? "";
        score = best;
        // Fillers the dictionary writes in brackets (<s>, [NOISE]) are not words the child said.
        var words = hyp.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w[0] is not ('<' or '[' or '+'));
        return string.Join(' ', words.Select(w => w.Contains('(', StringComparison.Ordinal) ? w[..w.IndexOf('(', StringComparison.Ordinal)] : w));
    }

    private void Run(short[] speech)
    {
        if (PocketSphinx.StartUtterance(_decoder) != 0) throw new RecognizerException("pocketsphinx could not start an utterance");
        fixed (short* p = speech)
            if (speech.Length > 0) _ = PocketSphinx.ProcessRaw(_decoder, p, (nuint)speech.Length, 0, 0); // as live speech: its running normalisation suits the model best
        _ = PocketSphinx.EndUtterance(_decoder);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_decoder == IntPtr.Zero) return;
            _ = PocketSphinx.Free(_decoder);
            _decoder = IntPtr.Zero;
        }
    }
}
