using System.Runtime.InteropServices;

namespace Lilypad.App.Companion.Native;

/// <summary>
/// The calls of pocketsphinx (and its sphinxbase configuration) the recogniser needs, as Debian's
/// release of the library declares them.
/// </summary>
internal static unsafe partial class PocketSphinx
{
    public const string Library = "libpocketsphinx.so.3";
    public const string BaseLibrary = "libsphinxbase.so.3";

    [LibraryImport(Library, EntryPoint = "ps_args")]
    public static partial IntPtr Args();

    [LibraryImport(BaseLibrary, EntryPoint = "cmd_ln_parse_r")]
    public static partial IntPtr ParseArguments(IntPtr config, IntPtr definitions, int argc, IntPtr* argv, int strict);

    [LibraryImport(BaseLibrary, EntryPoint = "cmd_ln_free_r")]
    public static partial int FreeConfig(IntPtr config);

    [LibraryImport(BaseLibrary, EntryPoint = "err_set_logfp")]
    public static partial void SetLogFile(IntPtr file);

    [LibraryImport(Library, EntryPoint = "ps_init")]
    public static partial IntPtr Init(IntPtr config);

    [LibraryImport(Library, EntryPoint = "ps_free")]
    public static partial int Free(IntPtr decoder);

    /// <summary>Replaces the pronouncing dictionary (the filler dictionary stays the configured one when null) and rebuilds every search over it.</summary>
    [LibraryImport(Library, EntryPoint = "ps_load_dict", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int LoadDictionary(IntPtr decoder, string dictionary, string? fillers, string? format);

    [LibraryImport(Library, EntryPoint = "ps_set_jsgf_string", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetJsgfString(IntPtr decoder, string name, string grammar);

    [LibraryImport(Library, EntryPoint = "ps_set_lm_file", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetLmFile(IntPtr decoder, string name, string path);

    [LibraryImport(Library, EntryPoint = "ps_set_allphone_file", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetAllphoneFile(IntPtr decoder, string name, string path);

    [LibraryImport(Library, EntryPoint = "ps_set_search", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetSearch(IntPtr decoder, string name);

    [LibraryImport(Library, EntryPoint = "ps_start_utt")]
    public static partial int StartUtterance(IntPtr decoder);

    [LibraryImport(Library, EntryPoint = "ps_process_raw")]
    public static partial int ProcessRaw(IntPtr decoder, short* data, nuint samples, int noSearch, int fullUtterance);

    [LibraryImport(Library, EntryPoint = "ps_end_utt")]
    public static partial int EndUtterance(IntPtr decoder);

    [LibraryImport(Library, EntryPoint = "ps_get_hyp")]
    public static partial IntPtr GetHypothesis(IntPtr decoder, int* bestScore);

    [LibraryImport(Library, EntryPoint = "ps_seg_iter")]
    public static partial IntPtr SegmentIterator(IntPtr decoder);

    [LibraryImport(Library, EntryPoint = "ps_seg_next")]
    public static partial IntPtr SegmentNext(IntPtr segment);

    [LibraryImport(Library, EntryPoint = "ps_seg_word")]
    public static partial IntPtr SegmentWord(IntPtr segment);

    [LibraryImport(Library, EntryPoint = "ps_seg_frames")]
    public static partial void SegmentFrames(IntPtr segment, int* startFrame, int* endFrame);

    [LibraryImport(Library, EntryPoint = "ps_seg_free")]
    public static partial void SegmentFree(IntPtr segment);

    [LibraryImport(Library, EntryPoint = "ps_process_cep")]
    public static partial int ProcessCepstra(IntPtr decoder, IntPtr* frames, int frameCount, int noSearch, int fullUtterance);

    [LibraryImport(BaseLibrary, EntryPoint = "fe_init_auto_r")]
    public static partial IntPtr FrontEndInit(IntPtr config);

    [LibraryImport(BaseLibrary, EntryPoint = "fe_free")]
    public static partial int FrontEndFree(IntPtr frontEnd);

    [LibraryImport(BaseLibrary, EntryPoint = "fe_start_utt")]
    public static partial int FrontEndStartUtterance(IntPtr frontEnd);

    [LibraryImport(BaseLibrary, EntryPoint = "fe_get_output_size")]
    public static partial int FrontEndOutputSize(IntPtr frontEnd);

    /// <summary>Cepstra of as much speech as the buffer holds; advances the speech pointer and count.</summary>
    [LibraryImport(BaseLibrary, EntryPoint = "fe_process_frames")]
    public static partial int FrontEndProcessFrames(IntPtr frontEnd, short** speech, nuint* samples, IntPtr* frames, int* frameCount, int* firstFrame);

    /// <summary>The last, partial frame of the utterance, if any.</summary>
    [LibraryImport(BaseLibrary, EntryPoint = "fe_end_utt")]
    public static partial int FrontEndEndUtterance(IntPtr frontEnd, float* frame, int* frameCount);

    [LibraryImport(Library, EntryPoint = "ps_get_config")]
    public static partial IntPtr GetConfig(IntPtr decoder);

    [LibraryImport(Library, EntryPoint = "ps_get_logmath")]
    public static partial IntPtr GetLogMath(IntPtr decoder);

    /// <summary>Adds a search over a language model already read; the search keeps its own reference.</summary>
    [LibraryImport(Library, EntryPoint = "ps_set_lm", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetLm(IntPtr decoder, string name, IntPtr model);

    public const int NgramAuto = 0;
    public const int NgramArpa = 1;

    [LibraryImport(BaseLibrary, EntryPoint = "ngram_model_read", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr NgramModelRead(IntPtr config, string path, int fileType, IntPtr logMath);

    /// <summary>Interpolates the models by the weights (probabilities summing to one); the set keeps a reference to each.</summary>
    [LibraryImport(BaseLibrary, EntryPoint = "ngram_model_set_init")]
    public static partial IntPtr NgramModelSetInit(IntPtr config, IntPtr* models, IntPtr* names, float* weights, int count);

    /// <summary>Drops one reference; returns how many are left (0: the model is gone).</summary>
    [LibraryImport(BaseLibrary, EntryPoint = "ngram_model_free")]
    public static partial int NgramModelFree(IntPtr model);

    /// <summary>The word's id in the model's vocabulary, or <see cref="NgramUnknownWord"/>'s when it has none.</summary>
    [LibraryImport(BaseLibrary, EntryPoint = "ngram_wid", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int NgramWordId(IntPtr model, string word);

    [LibraryImport(BaseLibrary, EntryPoint = "ngram_unknown_wid")]
    public static partial int NgramUnknownWord(IntPtr model);

    [LibraryImport(BaseLibrary, EntryPoint = "ngram_model_retain")]
    public static partial IntPtr NgramModelRetain(IntPtr model);
}
