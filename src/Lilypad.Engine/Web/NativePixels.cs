using System.Runtime.InteropServices;

namespace Lilypad.Engine.Web;

/// <summary>
/// Pixels outside the managed heap, zeroed when made, given back to the system the moment they are
/// freed. A painted backdrop is tens of megabytes that live only until the graphics card has its
/// copy: as a managed array it stays resident until a full compacting collection, which stops every
/// thread (the frame's too) for tens of milliseconds. On Linux each buffer is its own anonymous
/// mapping rather than a malloc block, because glibc raises its mapping threshold to the size of the
/// last large block freed, after which such blocks land inside arenas that cannot shrink around them.
/// </summary>
public sealed unsafe partial class NativePixels : IDisposable
{
    private byte* _pointer;
    private readonly bool _mapped;

    /// <summary>A zeroed buffer of <paramref name="length"/> bytes.</summary>
    public NativePixels(long length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Length = length;
        if (OperatingSystem.IsLinux())
        {
            var p = mmap(0, (nuint)length, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (p != MapFailed)
            {
                _pointer = (byte*)p;
                _mapped = true;
                return;
            }
        }
        _pointer = (byte*)NativeMemory.AllocZeroed((nuint)length);
    }

    public long Length { get; }

    /// <summary>False once freed.</summary>
    public bool IsAlive => _pointer != null;

    /// <summary>The bytes. Never kept past <see cref="Dispose"/>: the owner frees them once no reader is inside.</summary>
    public Span<byte> Span => _pointer == null ? throw new ObjectDisposedException(nameof(NativePixels)) : new Span<byte>(_pointer, checked((int)Length));

    /// <summary>The first byte (for a native call that reads them).</summary>
    public byte* Pointer => _pointer == null ? throw new ObjectDisposedException(nameof(NativePixels)) : _pointer;

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    // A buffer its owner dropped without freeing is still given back.
    ~NativePixels() => Free();

    private void Free()
    {
        var p = _pointer;
        if (p == null) return;
        _pointer = null;
        if (_mapped) _ = munmap((nint)p, (nuint)Length);
        else NativeMemory.Free(p);
    }

    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 0x02, MapAnonymous = 0x20;
    private static readonly nint MapFailed = -1;

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int munmap(nint address, nuint length);
}
