using System.Runtime.InteropServices;

namespace Lilypad.App.Companion.Native;

/// <summary>
/// The few calls of libflite (and its cmu_us_slt voice) the companion needs: synthesise a text into
/// an utterance, read its wave and walk its "Segment" relation for the phones and their end times.
/// </summary>
internal static unsafe partial class Flite
{
    public const string Library = "libflite.so.1";
    public const string SltLibrary = "libflite_cmu_us_slt.so.1";

    /// <summary>The head of flite's cst_voice: its name and its feature set (the rest is not read).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Voice
    {
        public IntPtr Name;
        public IntPtr Features;
    }

    /// <summary>flite's cst_wave: mono or interleaved 16-bit samples.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Wave
    {
        public IntPtr Type;
        public int SampleRate;
        public int SampleCount;
        public int ChannelCount;
        public short* Samples;
    }

    /// <summary>
    /// flite's cst_audio_streaming_info: a voice whose features hold one ("streaming_info") hands
    /// its wave to the callback in pieces of at least the minimum size while it makes it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct StreamingInfo
    {
        public int MinimumBufferSize;
        /// <summary>(wave, start, size, last, info) → 0 to go on; the wave is allocated whole before the first piece.</summary>
        public delegate* unmanaged<Wave*, int, int, int, StreamingInfo*, int> Callback;
        /// <summary>The utterance being spoken, set by flite before each call: its relations are complete by then.</summary>
        public IntPtr Utterance;
        public IntPtr Item;
        public IntPtr UserData;
    }

    [LibraryImport(Library, EntryPoint = "new_audio_streaming_info")]
    public static partial StreamingInfo* NewStreamingInfo();

    [LibraryImport(Library, EntryPoint = "audio_streaming_info_val")]
    public static partial IntPtr StreamingInfoValue(StreamingInfo* info);

    /// <summary>Like <see cref="SetFloatFeature"/>, the name's pointer is kept: see <see cref="FeatureName"/>.</summary>
    [LibraryImport(Library, EntryPoint = "feat_set")]
    public static partial void SetFeature(IntPtr features, IntPtr name, IntPtr value);

    [LibraryImport(Library, EntryPoint = "flite_init")]
    public static partial int Initialize();

    [LibraryImport(SltLibrary, EntryPoint = "register_cmu_us_slt", StringMarshalling = StringMarshalling.Utf8)]
    public static partial Voice* RegisterSlt(string? voiceDirectory);

    /// <summary>
    /// flite keeps the name's pointer, not a copy, so <paramref name="name"/> must outlive the voice:
    /// see <see cref="FeatureName"/>.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "flite_feat_set_float")]
    public static partial void SetFloatFeature(IntPtr features, IntPtr name, float value);

    /// <summary>A feature name in unmanaged memory for the life of the process.</summary>
    public static IntPtr FeatureName(string name) => Marshal.StringToCoTaskMemUTF8(name);

    [LibraryImport(Library, EntryPoint = "flite_synth_text", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr SynthesizeText(string text, Voice* voice);

    [LibraryImport(Library, EntryPoint = "utt_wave")]
    public static partial Wave* UtteranceWave(IntPtr utterance);

    [LibraryImport(Library, EntryPoint = "utt_relation", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr UtteranceRelation(IntPtr utterance, string name);

    [LibraryImport(Library, EntryPoint = "relation_head")]
    public static partial IntPtr RelationHead(IntPtr relation);

    [LibraryImport(Library, EntryPoint = "item_next")]
    public static partial IntPtr ItemNext(IntPtr item);

    [LibraryImport(Library, EntryPoint = "item_feat_string", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ItemStringFeature(IntPtr item, string name);

    [LibraryImport(Library, EntryPoint = "item_feat_float", StringMarshalling = StringMarshalling.Utf8)]
    public static partial float ItemFloatFeature(IntPtr item, string name);

    [LibraryImport(Library, EntryPoint = "delete_utterance")]
    public static partial void DeleteUtterance(IntPtr utterance);
}
