using System.Numerics;
using Lilypad.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>
/// The engine is left-handed (x right, y up, z forward); OpenGL is right-handed. Mirroring z maps
/// one onto the other, so every world point crosses into GL through <see cref="ToGl"/>; the mirror
/// turns triangle winding around, which is why the renderer draws both faces.
/// </summary>
static class GlMath
{
    public static Vector3 ToGl(Vec3 v) => new(v.X, v.Y, -v.Z);

    public static RColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));

    /// <summary>An engine screen rectangle (y up) as a raylib one (y down).</summary>
    public static Raylib_cs.Rectangle ToRl(Rect r, int screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    /// <summary>Where a picture of <paramref name="w"/> × <paramref name="h"/> lands in <paramref name="area"/> for an aspect mode.</summary>
    public static Raylib_cs.Rectangle Fit(VideoAspectRatio mode, float w, float h, Raylib_cs.Rectangle area)
    {
        if (w <= 0 || h <= 0) return area;
        float sx = area.Width / w, sy = area.Height / h, s;
        switch (mode)
        {
            case VideoAspectRatio.Stretch: return area;
            case VideoAspectRatio.NoScaling: s = 1; break;
            case VideoAspectRatio.FitVertically: s = sy; break;
            case VideoAspectRatio.FitHorizontally: s = sx; break;
            case VideoAspectRatio.FitOutside: s = MathF.Max(sx, sy); break;
            default: s = MathF.Min(sx, sy); break;
        }
        var dw = w * s; var dh = h * s;
        return new Raylib_cs.Rectangle(area.X + (area.Width - dw) / 2, area.Y + (area.Height - dh) / 2, dw, dh);
    }
}
