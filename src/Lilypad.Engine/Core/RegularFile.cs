using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lilypad.Engine;

/// <summary>
/// Opens only regular files. A path from outside may name a FIFO (open() would wait for a writer
/// for ever), a device (/dev/zero never ends) or a directory; each of those is refused with an
/// <see cref="IOException"/> naming what it is, before a byte is read or written.
/// </summary>
public static class RegularFile
{
    private const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, OTrunc = 0x200, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000, StatxType = 1, StatxSize = 0x200;
    private const int IfMt = 0xF000, IfReg = 0x8000, IfDir = 0x4000, IfChr = 0x2000, IfBlk = 0x6000, IfFifo = 0x1000, IfSock = 0xC000;

    /// <summary>Opens <paramref name="path"/> for reading; throws <see cref="IOException"/> when it is missing or not a regular file.</summary>
    public static FileStream OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new IOException("it is a directory, not a regular file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        // Non-blocking, so opening a FIFO returns at once; the type is then checked on the open handle itself.
        var fd = Open(path, ORdOnly | ONonBlock | OCloExec, 0);
        if (fd < 0) throw new IOException(Describe(Marshal.GetLastPInvokeError()));
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = KindOf(fd, "", AtEmptyPath);
            if (kind != null) throw new IOException(kind);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a character device (a camera, a terminal); false on other systems.</summary>
    public static bool IsCharacterDevice(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var buffer = new byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return false;
        return (BitConverter.ToUInt16(buffer, 28) & IfMt) == IfChr;
    }

    /// <summary>Why <paramref name="path"/> cannot be written as a file (it exists and is not a regular file), or null.</summary>
    public static string? WriteProblem(string path)
    {
        if (!OperatingSystem.IsLinux()) return Directory.Exists(path) ? "it is a directory, not a regular file" : null;
        return KindOf(AtFdCwd, path, 0);
    }

    /// <summary>Writes <paramref name="bytes"/> to a new or regular file; throws <see cref="IOException"/> for anything else.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        if (!OperatingSystem.IsLinux()) { File.WriteAllBytes(path, bytes); return; }
        if (WriteProblem(path) is { } problem) throw new IOException(problem);
        var fd = Open(path, OWrOnly | OCreat | OTrunc | ONonBlock | OCloExec, 0b110_100_100);
        if (fd < 0) throw new IOException(Describe(Marshal.GetLastPInvokeError()));
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        // Checked again on the handle: the path may have been swapped between the check and the open.
        if (KindOf(fd, "", AtEmptyPath) is { } kind) throw new IOException(kind);
        using var stream = new FileStream(handle, FileAccess.Write, 1);
        stream.Write(bytes);
    }

    /// <summary>Null for a regular file; otherwise what the path is ("it is a FIFO, not a regular file").</summary>
    private static string? KindOf(int dirFd, string path, int flags, bool missingIsFine = true)
    {
        var buffer = new byte[256];
        if (Statx(dirFd, path, flags, StatxType | StatxSize, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno == 2 && missingIsFine ? null : Describe(errno); // a missing file is fine for writing
        }
        var mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & IfMt) switch
        {
            IfReg => null,
            IfDir => "it is a directory, not a regular file",
            IfFifo => "it is a FIFO, not a regular file",
            IfChr or IfBlk => "it is a device, not a regular file",
            IfSock => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
    }

    private static string Describe(int errno) => errno switch
    {
        2 => "it does not exist",
        13 => "permission denied",
        21 => "it is a directory, not a regular file",
        6 => "it is a FIFO without a reader, not a regular file",
        24 or 23 => "too many open files",
        20 => "a folder on its path is not a folder",
        36 => "its name is too long",
        40 => "its path loops through symbolic links",
        _ => "error " + errno,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] buffer);
}
