/*
 * Binds the native calls that record sound, with the two structs the open call reads through
 * pointers. A stream from New is read in blocking calls, then released once with Free; error codes
 * become text in Describe.
 */
using System.Runtime.InteropServices;

namespace Lilypad.App.Companion.Native;

/// <summary>The blocking record stream of libpulse-simple.</summary>
internal static unsafe partial class PulseSimple
{
    public const string Library = "libpulse-simple.so.0";
    public const int StreamRecord = 2;
    public const int SampleS16Le = 3;

    /// <summary>
    /// Field order and widths must match the C struct, since the library reads this memory
    /// directly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttributes
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint PreBuffer;
        public uint MinRequest;
        /// <summary>
        /// In bytes: the microphone's 1600-sample chunk gives 3200, a tenth of a second.
        /// </summary>
        public uint FragmentSize;
    }

    [LibraryImport(Library, EntryPoint = "pa_simple_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr New(string? server, string name, int direction, string? device, string streamName,
        SampleSpec* spec, IntPtr channelMap, BufferAttributes* attributes, int* error);

    /// <summary>
    /// The length is in bytes, two per 16-bit sample; a negative result means failure.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_simple_read")]
    public static partial int Read(IntPtr stream, void* data, nuint bytes, int* error);

    [LibraryImport(Library, EntryPoint = "pa_simple_free")]
    public static partial void Free(IntPtr stream);

    [LibraryImport("libpulse.so.0", EntryPoint = "pa_strerror")]
    public static partial IntPtr StrError(int error);

    public static string Describe(int error)
    {
        // The text is copied, not freed; null or a missing library leaves the bare number.
        try { return Marshal.PtrToStringUTF8(StrError(error)) ?? $"error {error}"; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return $"error {error}"; }
    }
}
