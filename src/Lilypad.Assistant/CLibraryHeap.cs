using System.Runtime.InteropServices;

namespace Lilypad.Assistant;

/// <summary>
/// The C library's heap, where it is glibc: memory freed there stays resident unless the library is
/// asked to give the pages back. Reading the sentence model, encoding many sentences at once, and the
/// app's renderer, recogniser and synthesiser all free large native buffers.
/// </summary>
public static class CLibraryHeap
{
    /// <summary>Gives the pages of freed memory in every arena back to the system (a few milliseconds: call it off the frame).</summary>
    public static void ReturnFreed()
    {
        if (OperatingSystem.IsLinux()) Call(() => malloc_trim(0));
    }

    /// <summary>Runs a call into the C library; another one (musl) has none of these, and returns freed pages by itself.</summary>
    public static void Call(Func<int> call)
    {
        try { _ = call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
