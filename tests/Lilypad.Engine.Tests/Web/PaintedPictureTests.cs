using Lilypad.Engine.Web;

namespace Lilypad.Engine.Tests.Web;

public sealed class PaintedPictureTests
{
    [Fact]
    public async Task A_painted_picture_is_painted_once_on_first_read_and_not_before()
    {
        var paints = 0;
        var picture = new Picture(2, 1, () => { Interlocked.Increment(ref paints); return [1, 2, 3, 4, 5, 6, 7, 8]; });
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        Assert.False(picture.HasPixels);
        Assert.Equal(0, paints);

        var reads = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => picture.Rgba)));
        Assert.All(reads, r => Assert.Same(reads[0], r));
        Assert.Equal(1, paints);
        Assert.True(picture.HasPixels);
        Assert.Equal(5, picture.Rgba[4]);
    }

    [Fact]
    public void Painting_in_the_background_makes_the_pixels_ready_without_a_read()
    {
        using var started = new ManualResetEventSlim();
        var picture = new Picture(1, 1, () => { started.Set(); return [9, 9, 9, 255]; });
        picture.PaintInBackground();
        picture.PaintInBackground();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the worker never painted");
        Assert.Equal(9, picture.Rgba[0]);
    }

    [Fact]
    public void A_failing_or_wrongly_sized_painter_fails_the_read_with_its_reason_and_never_the_worker()
    {
        var failing = new Picture(1, 1, () => throw new InvalidOperationException("no paint"));
        failing.PaintInBackground();
        Assert.Equal("no paint", Assert.Throws<InvalidOperationException>(() => failing.Rgba).Message);

        var tooShort = new Picture(2, 2, () => new byte[4]);
        var error = Assert.Throws<ArgumentException>(() => tooShort.Rgba);
        Assert.Contains("needs 16 bytes, got 4", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture(0, 2, () => []));
    }

    [Fact]
    public void Released_pixels_are_painted_again_when_read_and_a_decoded_picture_keeps_its_own()
    {
        var paints = 0;
        var painted = new Picture(1, 1, () => { Interlocked.Increment(ref paints); return [1, 2, 3, (byte)(200 + paints)]; });
        Assert.Equal(201, painted.Rgba[3]);
        painted.ReleasePixels();
        Assert.False(painted.HasPixels);
        Assert.Equal(1, paints);
        Assert.Equal(202, painted.Rgba[3]);
        Assert.True(painted.CanRepaint);

        var decoded = new Picture(1, 1, [4, 5, 6, 7]);
        decoded.ReleasePixels();
        Assert.False(decoded.CanRepaint);
        Assert.True(decoded.HasPixels);
        Assert.Equal(7, decoded.Rgba[3]);
    }
}
