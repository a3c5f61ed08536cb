using System.Runtime.InteropServices;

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
        Call(() => mallopt(ArenaMaxOption, Arenas));
    }

    /// <summary>Gives the pages of freed memory in every arena back to the system; takes a few milliseconds, so it runs on a worker.</summary>
    public static void ReturnFreed()
    {
        if (OperatingSystem.IsLinux()) Call(() => malloc_trim(0));
    }

    private static void Call(Func<int> call)
    {
        try { _ = call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has neither call, and returns freed pages by itself.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
