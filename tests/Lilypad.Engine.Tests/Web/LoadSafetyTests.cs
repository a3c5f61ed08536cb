/*
 * Checks that file loads, web answers and file writes are refused with an exact reason when the
 * target is a pipe, device or directory, or when the data exceeds the size limit. Fifo and Sparse
 * create the awkward files in a temporary folder that Dispose removes after each test case. The
 * tests use real system paths and the mkfifo command, so they need a Unix-like system.
 */
using System.Diagnostics;
using Lilypad.Engine.Web;
using Lilypad.Testing;

namespace Lilypad.Engine.Tests.Web;

/// <summary>Loads of things that are not plain files, or far too large, end at once with the reason.</summary>
public sealed class LoadSafetyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lilypad-safety-").FullName;
    private readonly GameEngine _engine = new(new ManualClock()) { WorkWait = TimeSpan.FromSeconds(10) };

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Opening a pipe normally blocks until another process opens its other end, and nobody does
    /// here; a load that simply opened it would hang. Waiting for mkfifo to exit makes sure the
    /// pipe exists before it is used.
    /// </summary>
    private string Fifo()
    {
        var path = Path.Combine(_dir, "pipe");
        using var mk = Process.Start("mkfifo", [path])!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
        return path;
    }

    /// <summary>
    /// Setting the length alone gives a file of that size without writing its contents, so a
    /// gigabyte case stays quick.
    /// </summary>
    private string Sparse(long length)
    {
        var path = Path.Combine(_dir, "big.bin");
        using var f = File.Create(path);
        f.SetLength(length);
        return path;
    }

    [Theory]
    [InlineData("fifo", "it is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "it is a device, not a regular file")]
    [InlineData("dir", "it is a directory, not a regular file")]
    [InlineData("huge", "it holds 1073741824 bytes, more than the limit of 1048576")]
    public void AFileLoadOfSomethingElseFailsOnTheNextFrameWithTheReason(string what, string reason)
    {
        // "fifo", "dir" and "huge" stand for things made on the spot; anything else, such as
        // /dev/zero, is used as the path itself. 1L << 30 is the 1073741824 in the expected
        // message.
        var path = what switch
        {
            "fifo" => Fifo(),
            "dir" => _dir,
            "huge" => Sparse(1L << 30),
            _ => what,
        };
        var request = WebRequest.Get("file://" + path);
        // 1 << 20 is 1048576, the limit quoted in the message for the huge file.
        request.MaxBodyBytes = 1 << 20;
        request.Send(_engine);
        _engine.Step(); // the manual clock waits for the load, which must not wait itself
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        // Only the end is compared, which leaves room for text before the reason.
        Assert.EndsWith(reason, request.Error);
    }

    [Fact]
    public void AnAnswerLargerThanTheLimitIsRefusedWhetherOrNotItSaysItsLength()
    {
        // 3 << 20 is 3145728 bytes, three times the limit set below, and the message must quote
        // both numbers.
        using var server = new TestHttpServer(_ => new ServerAction.Bytes(200, new byte[3 << 20], "application/octet-stream"));
        var request = WebRequest.Get(server.Url("/big"));
        request.MaxBodyBytes = 1 << 20;
        request.Send(_engine);
        _engine.Step();
        Assert.True(request.IsDone);
        Assert.Equal("The answer holds 3145728 bytes, more than the limit of 1048576", request.Error);
    }

    [Fact]
    public void AWritingToAFifoOrADeviceIsRefusedBeforeItCanBlock()
    {
        var fifo = Fifo();
        Assert.Equal("it is a FIFO, not a regular file", Assert.Throws<IOException>(() => RegularFile.WriteAllBytes(fifo, [1])).Message);
        Assert.Equal("it is a device, not a regular file", Assert.Throws<IOException>(() => _engine.Files.WriteAllBytes("/dev/null", [1])).Message);
        // WriteProblem returns the reason as text, where the write methods above throw it as an
        // IOException.
        Assert.Equal("it is a directory, not a regular file", RegularFile.WriteProblem(_dir));
        var plain = Path.Combine(_dir, "shot.png");
        RegularFile.WriteAllBytes(plain, [1, 2, 3]);
        // The second write is shorter than the first, so it must replace the whole file;
        // overwriting in place would leave the old bytes 2 and 3 behind the 4.
        RegularFile.WriteAllBytes(plain, [4]);
        Assert.Equal([4], File.ReadAllBytes(plain));
    }
}
