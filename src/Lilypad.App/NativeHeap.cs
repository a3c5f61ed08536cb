using System.Runtime.InteropServices;
using Lilypad.Assistant;

namespace Lilypad.App;

/// <summary>
/// The C library's allocator, where it is glibc. Left alone it gives every thread that allocates
/// under contention an arena of its own (up to eight per processor), and memory freed inside an
/// arena stays resident: the renderer's, the recogniser's and the synthesiser's threads spread
/// their short-lived buffers over many arenas, and the process grew by tens of megabytes while the
/// frog talked although what it held stayed the same.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>How many arenas the threads share, unless the user set MALLOC_ARENA_MAX or a glibc tunable.</summary>
    public const int Arenas = 4;

    private const int ArenaMaxOption = -8; // M_ARENA_MAX

    /// <summary>Call first thing in Main, before the threads that allocate start.</summary>
    public static void Configure(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (environment("MALLOC_ARENA_MAX") is { Length: > 0 } || (environment("GLIBC_TUNABLES") ?? "").Contains("arena_max", StringComparison.Ordinal)) return;
        CLibraryHeap.Call(() => mallopt(ArenaMaxOption, Arenas));
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int option, int value);
}
