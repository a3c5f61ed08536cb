/*
 * Pins down which addresses are turned into an ffmpeg input and which are refused with a reason.
 * Accepted ones come back as a string with a null error; refused ones come back as null with the
 * reason in the out parameter. In the test data, /DIR marks where the temporary folder's path is
 * put in.
 */
using System.Diagnostics;
using Lilypad.Engine.Desktop.Video;

namespace Lilypad.Desktop.Tests.Video;

/// <summary>What may reach ffmpeg and ffprobe as a video address.</summary>
public sealed class VideoAddressTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("lilypad-address-").FullName;

    [Theory]
    [InlineData("http://example.org/a%20b.mp4", "http://example.org/a%20b.mp4")]
    [InlineData("HTTPS://example.org/clip.mp4", "https://example.org/clip.mp4")]
    [InlineData("file:///DIR/clip.mp4", "file:/DIR/clip.mp4")]
    [InlineData("/DIR/clip.mp4", "file:/DIR/clip.mp4")]
    [InlineData("/DIR/-report", "file:/DIR/-report")]
    [InlineData("/DIR/missing.mp4", "file:/DIR/missing.mp4")]
    public void FilesBecomeFileAddressesAndWebAddressesStayAsTheyAre(string address, string input)
    {
        // Only these two files exist. missing.mp4 is accepted all the same, so a file's absence is
        // not a reason for refusal here.
        File.WriteAllBytes(Path.Combine(_dir, "clip.mp4"), [0]);
        File.WriteAllBytes(Path.Combine(_dir, "-report"), [0]);
        Assert.Equal(input.Replace("/DIR", _dir), VideoAddress.ForFfmpeg(address.Replace("/DIR", _dir), out var error));
        Assert.Null(error);
    }

    [Fact]
    public void ARelativePathIsMadeAbsoluteSoALeadingDashIsNeverAnOption()
    {
        Assert.Equal("file:" + Path.GetFullPath("-report"), VideoAddress.ForFfmpeg("-report", out _));
    }

    [Theory]
    [InlineData("concat:/a.mp4|/b.mp4", "is not a video address")]
    [InlineData("pipe:0", "is not a video address")]
    [InlineData("http://", "is not a valid web address")]
    [InlineData("", "the video address is empty")]
    [InlineData("/DIR", "it is a directory, not a regular file")]
    [InlineData("/DIR/pipe", "it is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "it is a device, not a regular file")]
    public void EverythingElseIsRefusedWithTheReason(string address, string reason)
    {
        // Opening a FIFO for reading waits for a writer, and this one has none, so its kind must
        // be found without opening it.
        using (var mk = Process.Start("mkfifo", [Path.Combine(_dir, "pipe")])!) mk.WaitForExit();
        Assert.Null(VideoAddress.ForFfmpeg(address.Replace("/DIR", _dir), out var error));
        Assert.Contains(reason, error);
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
