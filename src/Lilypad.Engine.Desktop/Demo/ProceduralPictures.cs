using Lilypad.Engine.Web;

namespace Lilypad.Engine.Desktop.Demo;

/// <summary>Small pictures drawn in code, so the demo and the tests need no asset files.</summary>
public static class ProceduralPictures
{
    public static Picture Solid(int w, int h, Color c) => Make(w, h, (_, _) => c);

    /// <summary>A filled disc with a soft one-pixel edge on a transparent ground.</summary>
    public static Picture Disc(int size, Color c) => Make(size, size, (x, y) =>
    {
        var r = size / 2f;
        var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
        return c.WithAlpha(c.A * Math.Clamp(r - d, 0, 1));
    });

    /// <summary>Top colour at the top row blending to the bottom colour at the bottom row.</summary>
    public static Picture VerticalGradient(int w, int h, Color top, Color bottom) =>
        Make(w, h, (_, y) => Color.Lerp(top, bottom, h > 1 ? (float)y / (h - 1) : 0));

    /// <summary>An island backdrop: sky, sea and a green hill.</summary>
    public static Picture Island(int w, int h) => Make(w, h, (x, y) =>
    {
        var fy = (float)y / h; var fx = (float)x / w;
        if (fy < 0.45f) return Color.Lerp(Color.FromBytes(120, 190, 245), Color.FromBytes(205, 235, 250), fy / 0.45f);
        var hill = 0.62f - 0.12f * MathF.Exp(-((fx - 0.5f) * (fx - 0.5f)) / 0.05f);
        if (fy > hill && fy < 0.8f) return Color.Lerp(Color.FromBytes(96, 180, 90), Color.FromBytes(60, 130, 60), (fy - hill) / 0.2f);
        return Color.Lerp(Color.FromBytes(60, 150, 200), Color.FromBytes(30, 90, 160), (fy - 0.45f) / 0.55f);
    });

    static Picture Make(int w, int h, Func<int, int, Color> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                var i = (y * w + x) * 4;
                rgba[i] = ToByte(c.R); rgba[i + 1] = ToByte(c.G); rgba[i + 2] = ToByte(c.B); rgba[i + 3] = ToByte(c.A);
            }
        return new Picture(w, h, rgba);
    }

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);
}
