using System.Runtime.InteropServices;

namespace Lilypad.App.Companion.Native;

/// <summary>The few calls of libespeak-ng the companion needs (synchronous synthesis with phoneme events).</summary>
internal static unsafe partial class Espeak
{
    public const string Library = "libespeak-ng.so.1";

    public const int OutputSynchronous = 2;
    public const int InitializePhonemeEvents = 0x0001;
    public const int InitializeDontExit = 0x8000;
    public const uint CharsUtf8 = 1;
    public const uint EndPause = 0x1000;
    public const int PositionCharacter = 1;

    public const int ParameterRate = 1;
    public const int ParameterVolume = 2;
    public const int ParameterPitch = 3;
    public const int ParameterRange = 4;

    public const int EventListTerminated = 0;
    public const int EventWord = 1;
    public const int EventSentence = 2;
    public const int EventEnd = 5;
    public const int EventMessageTerminated = 6;
    public const int EventPhoneme = 7;

    /// <summary>One entry of the event list the library hands to the synthesis callback.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Event
    {
        public int Type;
        public uint UniqueIdentifier;
        public int TextPosition;
        public int Length;
        /// <summary>Milliseconds from the start of the text.</summary>
        public int AudioPosition;
        public int Sample;
        public IntPtr UserData;
        /// <summary>For a phoneme event: its mnemonic in up to eight bytes, NUL-terminated when shorter.</summary>
        public ulong Id;
    }

    [LibraryImport(Library, EntryPoint = "espeak_Initialize")]
    public static partial int Initialize(int output, int bufferLengthMs, IntPtr path, int options);

    [LibraryImport(Library, EntryPoint = "espeak_SetSynthCallback")]
    public static partial void SetSynthCallback(delegate* unmanaged<short*, int, Event*, int> callback);

    [LibraryImport(Library, EntryPoint = "espeak_SetVoiceByName", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetVoiceByName(string name);

    [LibraryImport(Library, EntryPoint = "espeak_SetParameter")]
    public static partial int SetParameter(int parameter, int value, int relative);

    [LibraryImport(Library, EntryPoint = "espeak_Synth")]
    public static partial int Synth(byte* text, nuint size, uint position, int positionType, uint endPosition, uint flags, uint* uniqueIdentifier, IntPtr userData);

    [LibraryImport(Library, EntryPoint = "espeak_Synchronize")]
    public static partial int Synchronize();
}
