using Lilypad.Engine;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Tests.Stage;

public class StageGeometryTests
{
    [Theory]
    // portrait phone: the square backdrop is cropped left and right, the wide one top and bottom
    [InlineData(2436, 2436, 1080, 2340, 12.18f)]
    [InlineData(2436, 1218, 1080, 2340, 6.09f)]
    // a square screen shows the square backdrop whole
    [InlineData(2436, 2436, 1000, 1000, 12.18f)]
    // landscape: the wide backdrop is limited by its width
    [InlineData(2436, 1218, 2340, 1080, 5.6215386f)]
    public void Orthographic_half_height_covers_the_screen(int w, int h, int sw, int sh, float expected)
    {
        float half = StageGeometry.OrthoHalfHeight(w, h, sw, sh);
        Assert.Equal(expected, half, 4);
        // the view never extends past the backdrop on either axis
        float viewH = 2 * half * 100, viewW = viewH / sh * sw;
        Assert.True(viewH <= h + 0.01f && viewW <= w + 0.01f);
    }

    [Fact]
    public void Half_height_is_exactly_half_the_scaled_height_in_single_precision()
    {
        float scaled = StageGeometry.ScaledHeightInUnits(2436, 2436, 1080, 2340);
        float expected = MathF.Min(2436f / 1080, 2436f / 2340) * 2340 / 100f;
        Assert.Equal(expected, scaled);
        Assert.Equal(0.5f * expected, StageGeometry.OrthoHalfHeight(Globals.BackgroundSize.Original, 1080, 2340));
    }

    [Theory]
    [InlineData(1080, 2340, 70f, true)]
    [InlineData(2340, 1080, 35f, false)]
    [InlineData(1000, 1000, 35f, false)]
    public void Field_of_view_and_orientation_square_counts_as_landscape(int w, int h, float fov, bool portrait)
    {
        Assert.Equal(fov, StageGeometry.MainCameraFieldOfView(w, h));
        Assert.Equal(portrait, StageGeometry.IsPortrait(w, h));
    }

    [Theory]
    [InlineData(0.35f, 0.8f)]
    [InlineData(0.35f, 3.1f)]
    [InlineData(0.3f, 1.7f)]
    [InlineData(0.5f, 0.05f)]
    public void Fitted_frog_body_is_share_times_scaled_height_whatever_its_authored_size(float share, float bodyAtBase)
    {
        float s = StageGeometry.ScaledHeightInUnits(2436, 1218, 1080, 2340);
        float scale = StageGeometry.FittedFrogScale(s, share, bodyAtBase);
        // body height grows linearly with the model's scale
        float body = bodyAtBase / Globals.Frog.FrogOriginalScaleFactor * scale;
        Assert.Equal(share * s, body, 4);
    }

    [Fact]
    public void Corner_rule_puts_the_root_left_of_the_right_edge_and_below_the_bottom()
    {
        var p = StageGeometry.CornerPosition(new Vec2(3f, -6f), new Vec2(2f, 4f), 0.25f);
        Assert.Equal(3f - 1.4f, p.X, 5);
        Assert.Equal(-6f - 1f, p.Y, 5);
        var q = StageGeometry.CornerPosition(new Vec2(3f, -6f), new Vec2(2f, 4f), 0.12f);
        Assert.Equal(-6f - 0.48f, q.Y, 5);
    }

    [Theory]
    // picture wider than the screen: height decides
    [InlineData(19.2f, 10.8f, 1080, 2340, 12.18f)]
    // picture taller than the screen: width decides
    [InlineData(2f, 20f, 2340, 1080, 5f)]
    [InlineData(5f, 5f, 1000, 1000, 5f)]
    public void Cover_scale_covers_the_view_with_two_and_a_half_percent_to_spare(float w, float h, int sw, int sh, float half)
    {
        float s = StageGeometry.CoverScale(new Vec2(w, h), half, sw, sh);
        double viewH = 2.0 * half, viewW = viewH / sh * sw;
        double coverW = w * s, coverH = h * s;
        Assert.True(coverW >= viewW * 1.0249 && coverH >= viewH * 1.0249);
        // exactly 2.5 % on the tighter axis
        double tight = Math.Min(coverW / viewW, coverH / viewH);
        Assert.Equal(1.025, tight, 4);
    }

    [Fact]
    public void Scale_for_resize_is_the_plain_ratio()
        => Assert.Equal(10f * 0.35f / 2f, StageGeometry.ScaleForResize(10f, 2f, 0.35f));
}
