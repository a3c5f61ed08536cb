/*
 * Checks pictures whose pixels are produced by a painter function when first needed, beside
 * pictures that are given their bytes up front. The tests count paintings to show when the painter
 * runs: on a read, on a background request, or again after a release. They also cover reduced
 * copies made by averaging, and pixels held in NativePixels outside the managed heap, which are
 * lent through leases and have to be freed. Pixels are four bytes each in RGBA order, so a painter
 * must return width × height × 4 bytes.
 */
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Tests.Web;

public sealed class PaintedPictureTests
{
    [Fact]
    public async Task A_painted_picture_is_painted_once_on_first_read_and_not_before()
    {
        var paints = 0;
        // The painter may run on a worker thread, so the count is raised with Interlocked.
        var picture = new Picture(2, 1, () => { Interlocked.Increment(ref paints); return [1, 2, 3, 4, 5, 6, 7, 8]; });
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        Assert.False(picture.HasPixels);
        Assert.Equal(0, paints);

        // Eight reads race for the first painting; all must get the same array, and the painter
        // may run only once.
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
        // The event is set inside the painter and no read has happened yet, so only the background
        // worker can have set it. The read below is right whether or not that painting has
        // finished.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the worker never painted");
        Assert.Equal(9, picture.Rgba[0]);
    }

    [Fact]
    public void A_failing_or_wrongly_sized_painter_fails_the_read_with_its_reason_and_never_the_worker()
    {
        var failing = new Picture(1, 1, () => throw new InvalidOperationException("no paint"));
        // The painter's exception must not escape on the worker; it reaches the caller who reads
        // the pixels.
        failing.PaintInBackground();
        Assert.Equal("no paint", Assert.Throws<InvalidOperationException>(() => failing.Rgba).Message);

        // 2 × 2 × 4 = 16 bytes are needed. The size can be checked only once the painter has run,
        // so the error comes from the read, while a zero width is refused by the constructor.
        var tooShort = new Picture(2, 2, () => new byte[4]);
        var error = Assert.Throws<ArgumentException>(() => tooShort.Rgba);
        Assert.Contains("needs 16 bytes, got 4", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture(0, 2, () => []));
    }

    [Fact]
    public void Released_pixels_are_painted_again_when_read_and_a_decoded_picture_keeps_its_own()
    {
        var paints = 0;
        // The alpha byte carries the paint count, so 201 and 202 tell a first painting from a
        // second.
        var painted = new Picture(1, 1, () => { Interlocked.Increment(ref paints); return [1, 2, 3, (byte)(200 + paints)]; });
        Assert.Equal(201, painted.Rgba[3]);
        painted.ReleasePixels();
        Assert.False(painted.HasPixels);
        Assert.Equal(1, paints);
        Assert.Equal(202, painted.Rgba[3]);
        Assert.True(painted.CanRepaint);

        var decoded = new Picture(1, 1, [4, 5, 6, 7]);
        // A picture made from bytes has no painter to bring them back, so the release must leave
        // them in place.
        decoded.ReleasePixels();
        Assert.False(decoded.CanRepaint);
        Assert.True(decoded.HasPixels);
        Assert.Equal(7, decoded.Rgba[3]);
    }

    /// <summary>
    /// Stripes: (0 + 255) / 2 = 127.5, rounded to 128. Transparent neighbour: colours are weighted
    /// by alpha, so red stays 255 while the alpha halves to 128. Three to two: each new pixel takes
    /// one old pixel whole and half of the middle one, (0 + 45) / 1.5 = 30 and (45 + 180) / 1.5 =
    /// 150.
    /// </summary>
    [Theory]
    // stripes one pixel wide: grey, not whichever stripe a sample happened to hit
    [InlineData(4, 1, new byte[] { 0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255 }, 2, new byte[] { 128, 128, 128, 255, 128, 128, 128, 255 })]
    // a transparent neighbour thins the colour without tinting it
    [InlineData(2, 1, new byte[] { 255, 0, 0, 255, 0, 255, 0, 0 }, 1, new byte[] { 255, 0, 0, 128 })]
    // three to two: each new pixel covers one and a half old ones
    [InlineData(3, 1, new byte[] { 0, 0, 0, 255, 90, 90, 90, 255, 180, 180, 180, 255 }, 2, new byte[] { 30, 30, 30, 255, 150, 150, 150, 255 })]
    public void A_reduced_copy_averages_the_area_each_new_pixel_covers(int width, int height, byte[] rgba, int toWidth, byte[] expected)
    {
        var picture = new Picture(width, height, rgba);
        Assert.Equal(expected, picture.PixelsAt(toWidth, height));
        // At its own size the picture hands out its own array without copying; a larger size is
        // refused, as PixelsAt only reduces.
        Assert.Same(picture.Rgba, picture.PixelsAt(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => picture.PixelsAt(width + 1, height));
    }

    [Fact]
    public void A_picture_painted_for_a_smaller_copy_keeps_the_copy_alone_and_says_how_large_it_is_drawn()
    {
        var paints = 0;
        var picture = new Picture(4, 2, () => { Interlocked.Increment(ref paints); return Enumerable.Repeat((byte)200, 32).ToArray(); })
        {
            LargestDrawnScale = (w, h) => h / 100f,
        };
        // The scale is 10 / 100 = 0.1, which would make 4 × 2 smaller than a pixel, so each side
        // is held at 1. At 50 the scale is 0.5 and gives 2 × 1.
        Assert.Equal((1, 1), picture.SizeFor(100, 10));
        Assert.Equal((2, 1), picture.SizeFor(100, 50));
        Assert.Equal((4, 2), picture.SizeFor(100, 100)); // drawn at its own size or larger: all of it
        // A screen without a size, or a picture without a scale function as on the next line,
        // gives no ground for reducing, so the full size is returned.
        Assert.Equal((4, 2), picture.SizeFor(0, 0));
        Assert.Equal((4, 2), new Picture(4, 2, new byte[32]).SizeFor(100, 10));

        Assert.False(picture.HasPixelsAt(2, 1));
        picture.PaintInBackground(2, 1);
        // The worker's progress is polled, with a deadline so that a copy that never arrives fails
        // the test and does not hang it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!picture.HasPixelsAt(2, 1) && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.True(picture.HasPixelsAt(2, 1), "the worker never made the copy");
        Assert.False(picture.HasPixels, "the full pixels were painted for the copy alone");
        Assert.Equal(200, picture.PixelsAt(2, 1)[3]);

        picture.ReleasePixels();
        Assert.False(picture.HasPixelsAt(2, 1));
        Assert.Equal(200, picture.PixelsAt(2, 1)[0]);
        // One painting for the background copy and one after the release; the read in between used
        // the finished copy.
        Assert.Equal(2, paints);
    }

    /// <summary>A picture painted outside the heap, 4 × 2, every byte 200 but the first pixel's red (the paint's count).</summary>
    private static (Picture Picture, List<NativePixels> Painted) OutsideHeap()
    {
        // The list keeps hold of each painted buffer so that tests can ask later whether it has
        // been freed. It is locked because painting may happen on another thread.
        var painted = new List<NativePixels>();
        var picture = Picture.PaintedOutsideHeap(4, 2, () =>
        {
            var pixels = new NativePixels(32);
            pixels.Span.Fill(200);
            lock (painted)
            {
                painted.Add(pixels);
                pixels.Span[0] = (byte)painted.Count;
            }
            return pixels;
        }, (w, h) => h / 100f);
        return (picture, painted);
    }

    [Fact]
    public void A_picture_painted_outside_the_heap_lends_its_pixels_copies_them_for_readers_and_frees_them_when_released()
    {
        var (picture, painted) = OutsideHeap();
        Assert.True(picture.PaintsOutsideHeap && picture.CanRepaint);
        Assert.False(picture.HasPixels);
        // The lease must be disposed before the release further down, which waits for open leases.
        using (var lease = picture.LeasePixelsAt(4, 2))
        {
            Assert.Equal(32, lease.Pixels.Length);
            Assert.Equal(1, lease.Pixels[0]);
        }
        var copy = picture.Rgba;
        Assert.Equal([1, 200, 200, 200], copy[..4]);
        Assert.NotSame(copy, picture.Rgba); // a copy each time: the pixels themselves are not on the heap
        Assert.Single(painted);

        // The copy for a smaller screen is reduced from them; painted for it alone, the full pixels are freed at once.
        picture.ReleasePixels();
        Assert.False(painted[0].IsAlive, "released pixels go back to the system");
        // Nothing is left after the release, so this paints a second time, reduces to 2 × 1 and
        // keeps only the copy.
        Assert.Equal(200, picture.PixelsAt(2, 1)[3]);
        Assert.True(picture.HasPixelsAt(2, 1));
        Assert.False(picture.HasPixels);
        Assert.Equal(2, painted.Count);
        Assert.False(painted[1].IsAlive, "the full pixels painted only for the copy are freed once it is made");
        picture.ReleasePixels();
        Assert.False(picture.HasPixelsAt(2, 1));
    }

    [Fact]
    public async Task Pixels_outside_the_heap_are_not_freed_while_a_lease_reads_them()
    {
        var (picture, painted) = OutsideHeap();
        // Declared outside the using block, because the release can finish only after the lease
        // has been disposed and so has to be awaited after it.
        Task release;
        using (var lease = picture.LeasePixelsAt(4, 2))
        {
            // Run on another thread because the release blocks while the lease is open; called
            // here directly it would wait for a lease that this same thread has yet to dispose.
            release = Task.Run(picture.ReleasePixels);
            // However long the release waits, the lent pixels stay readable.
            Thread.Sleep(200);
            Assert.False(release.IsCompleted, "the release did not wait for the lease");
            Assert.True(painted[0].IsAlive);
            Assert.Equal(1, lease.Pixels[0]);
        }
        await release.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(painted[0].IsAlive);
    }

    [Fact]
    public void A_wrongly_sized_painting_outside_the_heap_fails_the_read_and_is_freed()
    {
        NativePixels? made = null;
        // The painter also stores its buffer in a local, the only way for the test to see that the
        // rejected pixels were freed although the read threw.
        var picture = Picture.PaintedOutsideHeap(2, 2, () => made = new NativePixels(4));
        Assert.Contains("needs 16 bytes, got 4", Assert.Throws<ArgumentException>(() => picture.Rgba).Message);
        Assert.False(made!.IsAlive);
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativePixels(0));
    }
}
