/*
 * Measures the blur by counting the partly grey pixels where a white sprite meets a black
 * background. BuildEdge sets up the scene and returns the effect, a captured frame is rendered
 * with the current settings, and SoftBand turns that frame into one number to compare. Two further
 * theories check the arithmetic of BlurPass without a window frame.
 */
using Lilypad.Engine;
using Lilypad.Engine.Desktop.Graphics;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;

namespace Lilypad.Desktop.Tests.Graphics;

/// <summary>
/// The blur effect on a camera that shows a sharp white/black edge: the width of the soft band
/// across the edge tells how much the image was blurred.
/// </summary>
[Collection("window")]
public sealed class BlurTests(WindowFixture window)
{
    static BlurEffect BuildEdge(Lilypad.Engine.GameEngine engine)
    {
        var cam = TestCameras.BlackOrthographic(engine, "IslandCamera").SceneObject;
        var white = engine.CreateObject("White");
        // 20 x 20 units: covers everything left of x = 0 (the screen's middle column).
        white.Transform.Position = new Vec3(-10, 0, 0);
        white.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Pixels.Solid(4, 4, 255, 255, 255), 0.2f);
        return cam.AddComponent<BlurEffect>();
    }

    /// <summary>Pixels of the middle row whose red value lies strictly between 5 % and 95 %.</summary>
    static int SoftBand(Picture frame)
    {
        var band = 0;
        for (var x = 0; x < frame.Width; x++)
        {
            var r = Pixels.At(frame, x, frame.Height / 2).R;
            // 5 % of 255 is 12.75 and 95 % is 242.25, so reds from 14 to 241 count as soft.
            if (r > 13 && r < 242) band++;
        }
        return band;
    }

    [Fact]
    public void Blur_softens_more_with_more_passes_and_more_spread_and_nothing_when_disabled() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            // One effect is reused for all five captures, so its settings must be changed before
            // each capture and carry over until changed again.
            var blur = BuildEdge(engine);
            blur.Enabled = false;
            var sharp = SoftBand(runtime.StepAndCapture());

            blur.Enabled = true;
            // No passes and no spread leave only the reduction to a smaller image, which gives the
            // baseline for the later bands.
            blur.PassCount = 0;
            blur.Spread = 0;
            var reduced = SoftBand(runtime.StepAndCapture());

            blur.PassCount = 3;
            blur.Spread = 0.6f;
            var created = SoftBand(runtime.StepAndCapture());

            blur.PassCount = 6;
            blur.Spread = 0.4f;
            var listening = SoftBand(runtime.StepAndCapture());

            // Only the spread differs from the capture before, so a wider band can come from
            // nothing else.
            blur.PassCount = 6;
            blur.Spread = 1.2f;
            var wide = SoftBand(runtime.StepAndCapture());

            // One grey column is allowed where the edge itself falls.
            Assert.True(sharp <= 1, $"disabled: sharp edge, got a band of {sharp}");
            Assert.True(reduced >= 2 && reduced <= 12, $"pass count 0: only the quarter-size reduction softens, got {reduced}");
            Assert.True(created > reduced, $"3 passes at 0.6 ({created}) blur more than none ({reduced})");
            Assert.True(listening > reduced, $"6 passes at 0.4 ({listening}) blur more than none ({reduced})");
            Assert.True(wide > listening, $"a larger spread ({wide}) blurs more than 0.4 ({listening})");
        }
    });

    [Fact]
    public void Blurred_image_keeps_the_screen_size_and_the_colours_far_from_the_edge() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            var blur = BuildEdge(engine);
            blur.PassCount = 6;
            blur.Spread = 0.4f;
            var frame = runtime.StepAndCapture();
            Assert.Equal((540, 1170), (frame.Width, frame.Height));
            // Both points lie 210 pixels from the middle column at 270, beyond the reach of this
            // blur, so each side keeps its colour to within 6.
            Assert.True(Pixels.Near(frame, 60, 585, 255, 255, 255, 6), Pixels.Describe(frame, 60, 585));
            Assert.True(Pixels.Near(frame, 480, 585, 0, 0, 0, 6), Pixels.Describe(frame, 480, 585));
        }
    });

    /// <summary>
    /// The fraction is dropped, so 1170 / 4 gives 292. A side never reaches 0: 3 / 4 would, but the
    /// result is held at 1.
    /// </summary>
    [Theory]
    [InlineData(540, 1170, 135, 292)]
    [InlineData(1080, 2340, 270, 585)]
    [InlineData(3, 3, 1, 1)]
    public void Reduced_image_is_a_quarter_by_integer_division(int w, int h, int rw, int rh) =>
        Assert.Equal((rw, rh), BlurPass.ReducedSize(w, h));

    /// <summary>
    /// The offset is 0.5 + pass * spread: pass 5 at 0.4 gives 2.5, and pass 0 stays at 0.5 whatever
    /// the spread.
    /// </summary>
    [Theory]
    [InlineData(0, 0.6f, 0.5f)]
    [InlineData(1, 0.6f, 1.1f)]
    [InlineData(5, 0.4f, 2.5f)]
    public void Pass_i_samples_at_half_a_texel_plus_i_spreads(int pass, float spread, float offset) =>
        Assert.Equal(offset, BlurPass.PassOffset(pass, spread), 5);
}
