using System.Runtime.InteropServices;

namespace Lilypad.App.Channel;

/// <summary>
/// How many more files the process may open. The runtime itself needs a few to start a thread or
/// open a file, and aborts when it finds none, so the channel stops taking connections while few are
/// left; the connections wait in the system's queue meanwhile.
/// </summary>
internal static partial class FileDescriptors
{
    private const int RlimitNofile = 7;

    /// <summary>Descriptors left before the process's limit; <see cref="int.MaxValue"/> when the system cannot tell.</summary>
    public static int Headroom()
    {
        if (!OperatingSystem.IsLinux())
        {
            return int.MaxValue;
        }
        try
        {
            var limit = new RLimit();
            if (GetRLimit(RlimitNofile, ref limit) != 0 || limit.Current > int.MaxValue)
            {
                return int.MaxValue;
            }
            var open = Directory.GetFiles("/proc/self/fd").Length;
            return (int)limit.Current - open;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Listing the descriptors needs one itself: none left is the answer.
            return 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, ref RLimit limit);
}
