using System.Runtime.InteropServices;
using Lilypad.App.Companion.Native;

namespace Lilypad.App.Companion;

public sealed class RecognizerException(string message) : Exception(message);

/// <summary>One phone of a recording with where it starts, in seconds.</summary>
public readonly record struct PhoneSegment(string Phone, double Start, double End);

/// <summary>
/// What one front end heard: the grammar's phrase, the general model's words and the children's
/// model's words, with their path scores (int.MinValue for a model that did not listen).
/// </summary>
public readonly record struct HeardWords(double Warp, string Grammar, int GrammarScore, string General, int GeneralScore, int Frames, string Child = "", int ChildScore = int.MinValue);

/// <summary>
/// Speech recognition with pocketsphinx and its US English model. A grammar of what the frog
/// understands and an open model (the children's trigrams mixed with the general language model, or
/// the general model alone) both hear the speech. A high voice (a child's) is heard plainly and
/// through frequency warps that bring its formants down to an adult's, and the front end whose
/// grammar path fits the sound best is kept; then the grammar's phrase wins when it fits clearly
/// better than the open model's guess (so a child who says something new is not forced into a known
/// phrase). Each turn starts from nothing: the cepstral mean is the utterance's own and the front
/// end is new. The decoder is not thread-safe: calls are serialised.
/// </summary>
public sealed unsafe class Recognizer : IDisposable
{
    public const int SampleRate = 16000;
    public const string ModelFolder = "/usr/share/pocketsphinx/model/en-us";
    private const string GrammarSearch = "grammar";
    private const string GeneralSearch = "general";
    private const string ChildSearch = "child";
    private const string PhoneSearch = "phones";
    private const double FramesPerSecond = 100;

    private readonly object _gate = new();
    private IntPtr _decoder;
    private readonly bool _hasGrammar;
    private readonly string _phoneModel;
    private bool _phonesLoaded;
    private readonly FrontEnd[] _frontEnds;
    private readonly FrontEnd _timingFrontEnd;

    /// <summary>Why the grammar could not be used, or null when it is in use.</summary>
    public string? GrammarProblem { get; }
    public HearingTuning Tuning { get; }
    /// <summary>Whether the children's language model (mixed with the general one) hears too.</summary>
    public bool HasChildModel { get; private init; }

    private Recognizer(IntPtr decoder, string? grammarProblem, string phoneModel, FrontEnd[] frontEnds, FrontEnd timingFrontEnd, HearingTuning tuning)
    {
        _decoder = decoder;
        GrammarProblem = grammarProblem;
        _hasGrammar = grammarProblem == null;
        _phoneModel = phoneModel;
        _frontEnds = frontEnds;
        _timingFrontEnd = timingFrontEnd;
        Tuning = tuning;
    }

    /// <summary>Those of <paramref name="words"/> the model's pronouncing dictionary holds (a variant like "read(2)" counts for its word).</summary>
    public static HashSet<string> InDictionary(IEnumerable<string> words, string modelFolder = ModelFolder) =>
        DictionaryCut.Present(Path.Combine(modelFolder, "cmudict-en-us.dict"), words.ToHashSet(StringComparer.Ordinal));

    /// <summary>The library's log file is one for the whole process, set and closed as a decoder is made: one at a time.</summary>
    private static readonly object CreateGate = new();

    /// <summary>Loads the model; throws <see cref="RecognizerException"/> saying what is missing.</summary>
    /// <remarks>The dictionary is cut to the words the searches can produce (<paramref name="cut"/>, by default kept in the user's cache folder).</remarks>
    public static Recognizer Create(string grammar, string modelFolder = ModelFolder, HearingTuning? tuning = null, IEnumerable<string>? childSentences = null, DictionaryCut? cut = null)
    {
        lock (CreateGate) return CreateAlone(grammar, modelFolder, tuning ?? new HearingTuning(), childSentences?.ToList(), cut ?? DictionaryCut.InUserCache());
    }

    private static Recognizer CreateAlone(string grammar, string modelFolder, HearingTuning tuning, List<string>? childSentences, DictionaryCut cut)
    {
        var acoustic = Path.Combine(modelFolder, "en-us");
        var dictionary = Path.Combine(modelFolder, "cmudict-en-us.dict");
        var language = Path.Combine(modelFolder, "en-us.lm.bin");
        var phones = Path.Combine(modelFolder, "en-us-phone.lm.bin");
        foreach (var needed in new[] { acoustic, dictionary, language })
            if (!File.Exists(needed) && !Directory.Exists(needed))
                throw new RecognizerException($"no speech model at {needed} (scripts/setup.sh installs pocketsphinx-en-us)");
        var extraWords = DictionaryCut.GrammarWords(grammar).Concat(childSentences == null ? [] : ChildLanguageModel.Words(childSentences, _ => true).SelectMany(w => w)).ToHashSet(StringComparer.Ordinal);
        var cutKey = cut.Enabled ? DictionaryCut.Key(dictionary, language, extraWords) : "";
        var cachedCut = cut.Find(cutKey);
        IntPtr decoder;
        var frontEnds = new List<FrontEnd>();
        try
        {
            // Without a cut made earlier the decoder starts with no words and takes the cut in once the
            // general model has said which words it can produce: the whole dictionary is never loaded.
            decoder = Init(acoustic, !cut.Enabled ? dictionary : cachedCut ?? DictionaryCut.Empty, tuning);
            // A cut that will not load (removed or damaged since it was found) is made again.
            if (decoder == IntPtr.Zero && cachedCut != null)
            {
                DictionaryCut.Remove(cachedCut);
                cachedCut = null;
                decoder = Init(acoustic, DictionaryCut.Empty, tuning);
            }
            if (decoder != IntPtr.Zero)
                foreach (var warp in tuning.Warps.Prepend(1.0).Distinct())
                    frontEnds.Add(FrontEnd.Create(acoustic, warp, tuning));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new RecognizerException($"pocketsphinx is not available ({ex.Message}); scripts/setup.sh installs it");
        }
        if (decoder == IntPtr.Zero) throw new RecognizerException("pocketsphinx could not load the model in " + modelFolder);
        string? problem = null;
        var hasChildModel = false;
        var general = PocketSphinx.NgramModelRead(PocketSphinx.GetConfig(decoder), language, PocketSphinx.NgramAuto, PocketSphinx.GetLogMath(decoder));
        HashSet<string>? known = null;
        if (cut.Enabled && cachedCut == null)
        {
            known = general != IntPtr.Zero ? cut.SwapIn(decoder, general, dictionary, cutKey, extraWords) : null;
            // No cut (no room for it, or no model to cut by): the whole dictionary after all.
            if (known == null && PocketSphinx.LoadDictionary(decoder, dictionary, null, null) != 0) problem = "the pronouncing dictionary could not be loaded";
        }
        if (general == IntPtr.Zero) problem ??= "the general language model could not be loaded";
        else
        {
            if (tuning.Models != HearingModels.GrammarOrGeneral && tuning.ChildModelWeight > 0 && childSentences != null)
                hasChildModel = AddChildSearch(decoder, general, childSentences, known ?? DictionaryCut.Present(cachedCut ?? dictionary, extraWords), tuning);
            // A search of its own costs tens of megabytes: the general one only where it is heard.
            if ((!hasChildModel || tuning.HearEverything) && PocketSphinx.SetLm(decoder, GeneralSearch, general) != 0) problem = "the general language model could not be loaded";
        }
        if (general != IntPtr.Zero) _ = PocketSphinx.NgramModelFree(general); // the searches keep their own references
        if (PocketSphinx.SetJsgfString(decoder, GrammarSearch, grammar) != 0) problem ??= "the grammar was not accepted";
        var timing = FrontEnd.Create(acoustic, 1, tuning with { RemoveSilence = false });
        var recognizer = new Recognizer(decoder, problem, phones, [.. frontEnds], timing, tuning) { HasChildModel = hasChildModel };
        if (problem == null || cachedCut == null) return recognizer;
        // A cut damaged since it was written lacks words the grammar needs: it is made again from the whole dictionary.
        recognizer.Dispose();
        DictionaryCut.Remove(cachedCut);
        // One that cannot be removed (a cache folder made read-only) is passed over: the cut is made for this start alone.
        return CreateAlone(grammar, modelFolder, tuning, childSentences, File.Exists(cachedCut) ? cut with { CacheFolder = null } : cut);
    }

    /// <summary>
    /// The search over the children's trigram model interpolated with the general one (which it
    /// shares with the general search): false, and no such search, when either will not load.
    /// </summary>
    private static bool AddChildSearch(IntPtr decoder, IntPtr general, IEnumerable<string> sentences, HashSet<string> known, HearingTuning tuning)
    {
        var arpa = Path.Combine(Path.GetTempPath(), $"lilypad-child-{Environment.ProcessId}-{Guid.NewGuid():N}.arpa");
        var child = IntPtr.Zero;
        var set = IntPtr.Zero;
        var names = new[] { Marshal.StringToCoTaskMemUTF8(ChildSearch), Marshal.StringToCoTaskMemUTF8(GeneralSearch) };
        try
        {
            using (var text = new StreamWriter(arpa))
                ChildLanguageModel.Write(text, ChildLanguageModel.Words(sentences, known.Contains), tuning.ChildModelSmoothing);
            child = PocketSphinx.NgramModelRead(PocketSphinx.GetConfig(decoder), arpa, PocketSphinx.NgramArpa, PocketSphinx.GetLogMath(decoder));
            if (child == IntPtr.Zero) return false;
            var models = new[] { child, general };
            var weights = new[] { (float)tuning.ChildModelWeight, (float)(1 - tuning.ChildModelWeight) };
            fixed (IntPtr* m = models)
            fixed (IntPtr* n = names)
            fixed (float* w = weights)
                set = PocketSphinx.NgramModelSetInit(PocketSphinx.GetConfig(decoder), m, n, w, 2);
            return set != IntPtr.Zero && PocketSphinx.SetLm(decoder, ChildSearch, set) == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false; // no room for the model's text: the general model hears alone
        }
        finally
        {
            if (set != IntPtr.Zero) _ = PocketSphinx.NgramModelFree(set);
            if (child != IntPtr.Zero) _ = PocketSphinx.NgramModelFree(child);
            foreach (var name in names) Marshal.FreeCoTaskMem(name);
            try { File.Delete(arpa); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The decoder over the acoustic model and this dictionary, without a search yet; zero when it will not load.</summary>
    private static IntPtr Init(string acoustic, string dictionary, HearingTuning tuning)
    {
        // No language model here: the general search below loads it, once.
        // The repeat game's phones with context-independent units: their shapes are all the mouth
        // needs, and the triphone loop took seconds for each second of speech.
        string[] args = ["-hmm", acoustic, "-dict", dictionary, "-samprate", "16000", "-allphone_ci", "yes", "-logfn", "/dev/null", .. tuning.DecoderSettings];
        // The front end subtracts the model's mean itself: the decoder must not normalise again.
        var parameters = tuning.ModelMeanFrames > 0 && FrontEnd.ModelMean(acoustic) != null ? UnnormalisedFeatureParameters(acoustic) : null;
        if (parameters != null) args = [.. args, "-featparams", parameters];
        try
        {
            var config = Configure(args);
            if (config == IntPtr.Zero) throw new RecognizerException("pocketsphinx did not accept its configuration");
            var decoder = PocketSphinx.Init(config);
            _ = PocketSphinx.FreeConfig(config); // the decoder keeps its own reference
            return decoder;
        }
        finally
        {
            if (parameters != null) File.Delete(parameters);
        }
    }

    /// <summary>
    /// The model's feat.params with its cepstral normalisation turned off, for the decoder to read as
    /// it starts (it takes those over its command line); removed once it has.
    /// </summary>
    private static string UnnormalisedFeatureParameters(string acoustic)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lilypad-feat-{Environment.ProcessId}-{Guid.NewGuid():N}.params");
        var lines = File.ReadLines(Path.Combine(acoustic, "feat.params"))
            .Select(l => l.TrimStart().StartsWith("-cmn ", StringComparison.Ordinal) ? "-cmn none" : l);
        File.WriteAllLines(path, lines);
        return path;
    }

    internal static IntPtr Configure(string[] args)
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
    public string Recognize(short[] speech) => Choose(Hear(speech), Tuning);

    /// <summary>
    /// What each front end heard in 16 kHz mono speech: the plain one, and for a high voice (a
    /// child's) each warp too.
    /// </summary>
    public IReadOnlyList<HeardWords> Hear(short[] speech)
    {
        // Silence or a steady hum holds no words, whatever a decoder would make of it.
        if (!TurnEndDetector.HasSpeech(speech)) return [];
        var pitch = VoicePitch.MedianHz(speech);
        var high = pitch >= Tuning.ChildPitchHz;
        // Far above any adult's voice the plain sound cannot win: only the warps hear it.
        var frontEnds = !high ? _frontEnds[..1] : pitch >= Tuning.WarpsOnlyFromHz && _frontEnds.Length > 1 ? _frontEnds[1..] : _frontEnds;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_decoder == IntPtr.Zero, this);
            var heard = new List<HeardWords>(_frontEnds.Length);
            if (high && _hasGrammar && Tuning.WarpByGrammar && !Tuning.HearEverything) return [HearByGrammarsFit(speech, frontEnds)];
            foreach (var frontEnd in frontEnds)
            {
                var cepstra = frontEnd.Compute(speech);
                var grammarScore = int.MinValue;
                var grammar = _hasGrammar && (Tuning.Models != HearingModels.Child || Tuning.HearEverything) ? Decode(GrammarSearch, cepstra, out grammarScore) : "";
                heard.Add(OpenWords(new HeardWords(frontEnd.Warp, grammar, grammarScore, "", int.MinValue, cepstra.Frames), cepstra));
            }
            return heard;
        }
    }

    /// <summary>The front end whose grammar path fits best a frame, with the open models' words on it alone.</summary>
    private HeardWords HearByGrammarsFit(short[] speech, FrontEnd[] frontEnds)
    {
        (FrontEnd FrontEnd, Cepstra Cepstra, string Words, int Score)? best = null;
        foreach (var frontEnd in frontEnds)
        {
            var cepstra = frontEnd.Compute(speech);
            var words = Decode(GrammarSearch, cepstra, out var score);
            if (best == null || (words.Length > 0 && (best.Value.Words.Length == 0 || (double)score / Math.Max(1, cepstra.Frames) > (double)best.Value.Score / Math.Max(1, best.Value.Cepstra.Frames))))
                best = (frontEnd, cepstra, words, score);
        }
        var (chosen, frames, grammar, grammarScore) = best!.Value;
        return OpenWords(new HeardWords(chosen.Warp, grammar, grammarScore, "", int.MinValue, frames.Frames), frames);
    }

    /// <summary>The words of the open models the tuning listens with (every one when it hears everything).</summary>
    private HeardWords OpenWords(HeardWords heard, Cepstra cepstra)
    {
        var child = HasChildModel && Tuning.Models != HearingModels.GrammarOrGeneral;
        if (!child || Tuning.HearEverything)
        {
            var general = Decode(GeneralSearch, cepstra, out var generalScore);
            heard = heard with { General = general, GeneralScore = generalScore };
        }
        if (child || (Tuning.HearEverything && HasChildModel))
        {
            var words = Decode(ChildSearch, cepstra, out var childScore);
            heard = heard with { Child = words, ChildScore = childScore };
        }
        return heard;
    }

    /// <summary>
    /// A phrase of the grammar fits the sound of what it knows clearly better than the open model's
    /// best guess does; a forced fit of something else scores no better than that guess.
    /// </summary>
    public const double DefaultGrammarLeadPerFrame = 8;

    /// <summary>
    /// The words of the front end whose best path fits the sound best (a warp that suits the voice
    /// raises the likelihood of every path), then the models' words as the tuning says: the
    /// children's model's alone, or the grammar's phrase against an open model's words by
    /// <see cref="Choose(string, int, string, int, int, double)"/>.
    /// </summary>
    public static string Choose(IReadOnlyList<HeardWords> heard, HearingTuning tuning)
    {
        if (heard.Count == 0) return "";
        var best = heard.MaxBy(Fit);
        var childHeard = best.ChildScore != int.MinValue;
        return tuning.Models switch
        {
            HearingModels.Child when childHeard => best.Child,
            HearingModels.GrammarOrChild when childHeard => Choose(best.Grammar, best.GrammarScore, best.Child, best.ChildScore, best.Frames, tuning.GrammarLeadPerFrame),
            _ => Choose(best.Grammar, best.GrammarScore, best.General, best.GeneralScore, best.Frames, tuning.GrammarLeadPerFrame),
        };
    }

    /// <summary>How well a front end's best path fits the sound, a frame (nothing heard fits worst).</summary>
    public static double Fit(HeardWords h) =>
        h.General.Length == 0 && h.Grammar.Length == 0 && h.Child.Length == 0 ? double.NegativeInfinity : (double)Math.Max(Math.Max(h.GeneralScore, h.GrammarScore), h.ChildScore) / Math.Max(1, h.Frames);

    /// <summary>The grammar's words when its path beats the open model's by the lead a frame, else the open model's.</summary>
    public static string Choose(string grammar, int grammarScore, string general, int generalScore, int frames, double grammarLeadPerFrame = DefaultGrammarLeadPerFrame)
    {
        if (grammar.Length == 0) return general;
        if (general.Length == 0) return grammar;
        return ((double)grammarScore - generalScore) / Math.Max(1, frames) >= grammarLeadPerFrame ? grammar : general;
    }

    /// <summary>The phones of 16 kHz mono speech with their times (silence as "SIL"); empty without the phone model.</summary>
    public IReadOnlyList<PhoneSegment> Phones(short[] speech)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_decoder == IntPtr.Zero, this);
            var result = new List<PhoneSegment>();
            if (!LoadPhoneSearch() || PocketSphinx.SetSearch(_decoder, PhoneSearch) != 0) return result;
            // The plain front end without its silence cut, so the phones keep the recording's own times.
            Run(_timingFrontEnd.Compute(speech));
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

    /// <summary>
    /// Builds the phone search now (it takes about a second and tens of megabytes, and only the
    /// repeat game needs it, so it is not built before then); false without the phone model.
    /// </summary>
    public bool PreparePhones()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_decoder == IntPtr.Zero, this);
            return LoadPhoneSearch();
        }
    }

    private bool LoadPhoneSearch()
    {
        if (!_phonesLoaded && File.Exists(_phoneModel)) _phonesLoaded = PocketSphinx.SetAllphoneFile(_decoder, PhoneSearch, _phoneModel) == 0;
        return _phonesLoaded;
    }

    private string Decode(string search, Cepstra cepstra, out int score)
    {
        score = int.MinValue;
        if (PocketSphinx.SetSearch(_decoder, search) != 0) return "";
        Run(cepstra);
        int best;
        var hyp = Marshal.PtrToStringUTF8(PocketSphinx.GetHypothesis(_decoder, &best)) ?? "";
        score = best;
        // Fillers the dictionary writes in brackets (<s>, [NOISE]) are not words the child said.
        var words = hyp.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w[0] is not ('<' or '[' or '+'));
        return string.Join(' ', words.Select(w => w.Contains('(', StringComparison.Ordinal) ? w[..w.IndexOf('(', StringComparison.Ordinal)] : w));
    }

    /// <summary>One utterance from its first frame to its last: the cepstral mean is this utterance's alone.</summary>
    private void Run(Cepstra cepstra)
    {
        if (PocketSphinx.StartUtterance(_decoder) != 0) throw new RecognizerException("pocketsphinx could not start an utterance");
        if (cepstra.Frames > 0)
            _ = cepstra.With(rows =>
            {
                fixed (IntPtr* r = rows) return PocketSphinx.ProcessCepstra(_decoder, r, cepstra.Frames, 0, 1);
            });
        _ = PocketSphinx.EndUtterance(_decoder);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_decoder == IntPtr.Zero) return;
            _ = PocketSphinx.Free(_decoder);
            _decoder = IntPtr.Zero;
            foreach (var frontEnd in _frontEnds) frontEnd.Dispose();
            _timingFrontEnd.Dispose();
        }
    }
}
