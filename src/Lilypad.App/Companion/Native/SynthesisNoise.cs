using System.Runtime.InteropServices;

namespace Lilypad.App.Companion.Native;

/// <summary>
/// Both voices draw the noise of breath and unvoiced sounds from the C library's one random-number
/// stream, which anything else in the process may also draw on. A line is made with the stream
/// seeded first and held, so a flite line sounds the same every time: its opening breath, and with
/// it where the trimmed line starts, does not depend on what spoke before or beside it. (espeak
/// carries a state of its own from line to line, so its lines still differ a little; it holds the
/// stream too so that it never draws on it in the middle of a flite line.)
/// </summary>
internal static partial class SynthesisNoise
{
    private static readonly object Gate = new();

    /// <summary>Runs <paramref name="synthesize"/> with the stream seeded and no other line drawing on it.</summary>
    public static T Seeded<T>(Func<T> synthesize)
    {
        ArgumentNullException.ThrowIfNull(synthesize);
        lock (Gate)
        {
            Seed(1);
            return synthesize();
        }
    }

    [LibraryImport("libc", EntryPoint = "srand")]
    private static partial void Seed(uint seed);
}
