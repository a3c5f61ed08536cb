using Lilypad.Engine;
using Lilypad.Engine.Desktop.Graphics;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;

namespace Lilypad.Desktop.Tests.Graphics;

/// <summary>
/// A painted picture that no camera shows yet is painted in the background and uploaded a band of
/// rows a frame; once it is on the card its pixels are released, and when it comes into view it is
/// drawn whole, from the card, without being painted again.
/// </summary>
[Collection("window")]
public sealed class AheadUploadTests(WindowFixture window)
{
    const int Width = 1024, Height = 2048, GreenFrom = 1800;

    static byte[] Paint()
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var green = i / Width >= GreenFrom;
            rgba[i * 4] = green ? (byte)0 : (byte)255;
            rgba[i * 4 + 1] = green ? (byte)255 : (byte)0;
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>The same pixels outside the managed heap, as the island's backdrops are painted.</summary>
    static NativePixels PaintOutsideHeap()
    {
        var pixels = new NativePixels((long)Width * Height * 4);
        Paint().CopyTo(pixels.Span);
        return pixels;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_beside_the_view_goes_up_in_bands_is_released_and_shows_whole_when_it_comes_into_view(bool outsideHeap) => window.Run(() =>
    {
        var paints = 0;
        var picture = outsideHeap
            ? Picture.PaintedOutsideHeap(Width, Height, () => { Interlocked.Increment(ref paints); return PaintOutsideHeap(); })
            : new Picture(Width, Height, () => { Interlocked.Increment(ref paints); return Paint(); });
        Assert.True((long)Width * Height * 4 > SceneRenderer.AheadUploadBytesPerFrame, "the picture takes more than one frame's band");
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            TestCameras.BlackOrthographic(engine, "Ortho");
            var backdrop = engine.CreateObject("Backdrop");
            backdrop.Transform.Position = new Vec3(20, 0, 0); // beside the view
            backdrop.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(picture, 256);

            var deadline = DateTime.UtcNow.AddSeconds(30);
            var frames = 0;
            engine.Step();
            while ((paints == 0 || picture.HasPixels) && DateTime.UtcNow < deadline)
            {
                engine.Step();
                frames++;
                if (paints == 0) Thread.Sleep(5);
            }
            Assert.Equal(1, paints);
            Assert.False(picture.HasPixels, "the pixels are released once the picture is on the card");

            backdrop.Transform.Position = Vec3.Zero;
            var frame = runtime.StepAndCapture();
            // 4 x 8 units at 117 pixels a unit, centred: red above, the green band in its lowest rows.
            Assert.True(Pixels.Near(frame, 270, 185, 255, 0, 0), Pixels.Describe(frame, 270, 185));
            Assert.True(Pixels.Near(frame, 270, 1000, 0, 255, 0), "the last band went up too: " + Pixels.Describe(frame, 270, 1000));
            Assert.Equal(1, paints);

            // Something that must read the pixels still can: they are painted again.
            Assert.Equal(255, picture.Rgba[(GreenFrom * Width + 5) * 4 + 1]);
            Assert.Equal(2, paints);
            engine.Quit();
        }
    });

    [Fact]
    public void A_picture_drawn_smaller_than_its_pixels_goes_up_reduced_and_larger_again_when_the_window_grows() => window.Run(() =>
    {
        // One-pixel stripes of black and white: a copy at half size is an even grey, the whole picture shows them.
        const int Size = 512;
        var paints = 0;
        var picture = new Picture(Size, Size, () =>
        {
            Interlocked.Increment(ref paints);
            var rgba = new byte[Size * Size * 4];
            for (var i = 0; i < Size * Size; i++)
            {
                var white = i % Size % 2 == 0 ? (byte)255 : (byte)0;
                (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (white, white, white, 255);
            }
            return rgba;
        })
        { LargestDrawnScale = (_, h) => h / 2340f };
        var (engine, runtime) = window.NewEngine(new ScreenSize(540, 1170));
        using (runtime)
        {
            // Half-height 11.7 units at 100 pixels a unit: drawn at height / 2340 of its pixels, as it says.
            TestCameras.BlackOrthographic(engine, "Ortho").OrthographicSize = 11.7f;
            engine.CreateObject("Stripes").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(picture, 100);

            var small = runtime.StepAndCapture();
            var (left, right) = (Pixels.At(small, 270, 585).R, Pixels.At(small, 271, 585).R);
            Assert.True(Math.Abs(left - 128) < 20 && Math.Abs(right - 128) < 20, $"grey at half size: {left}, {right}");
            Assert.False(picture.HasPixels);

            runtime.Resize(new ScreenSize(1080, 2340));
            var large = runtime.StepAndCapture();
            runtime.Resize(ScreenSize.Default);
            (left, right) = (Pixels.At(large, 540, 1170).R, Pixels.At(large, 541, 1170).R);
            Assert.True(Math.Abs(left - right) > 200, $"the stripes at full size: {left}, {right}");
            Assert.Equal(2, paints);
            engine.Quit();
        }
    });
}

/// <summary>The band a frame uploads is sized from how fast the last one went up, within its bounds.</summary>
public sealed class AheadUploadBandTests
{
    [Theory]
    [InlineData(4L << 20, 12.0, 1L << 20)]   // a busy software renderer: 4 MiB took 12 ms, a quarter fits the frame's share
    [InlineData(4L << 20, 1.0, 4L << 20)]    // a quick card: never more than the most
    [InlineData(512L << 10, 100.0, 512L << 10)] // a stalled one: never less than the least
    [InlineData(1L << 20, 0.0, 4L << 20)]    // too quick to time
    public void NextBand(long uploaded, double ms, long expected) =>
        Assert.Equal(expected, SceneRenderer.NextAheadBudget(uploaded, TimeSpan.FromMilliseconds(ms)));
}
