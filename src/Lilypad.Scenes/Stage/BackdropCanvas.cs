using Lilypad.Engine;
using Lilypad.Engine.Web;

namespace Lilypad.Scenes.Stage;

/// <summary>
/// A small painter for authored backdrops: soft-edged shapes blended over an RGBA picture. Coordinates
/// are pixels with y down from the top row, as pictures store them. Shapes are painted row-parallel
/// inside their bounding box, so a full backdrop paints in a fraction of a second.
/// </summary>
internal sealed class BackdropCanvas
{
    private readonly byte[]? _array;
    private readonly NativePixels? _native;

    /// <param name="outsideHeap">Paint into <see cref="NativePixels"/> (for a picture made with <see cref="Picture.PaintedOutsideHeap"/>) rather than an array.</param>
    public BackdropCanvas(int width, int height, bool outsideHeap = false)
    {
        Width = width;
        Height = height;
        if (outsideHeap) _native = new NativePixels((long)width * height * 4);
        else _array = new byte[width * height * 4];
    }

    private Span<byte> Rgba => _native is { } native ? native.Span : _array;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows are spread over fewer threads, below the frames' own, when the picture is painted in the background, so the frames keep the processor.</summary>
    private static ParallelOptions Rows() => new() { MaxDegreeOfParallelism = Picture.WorkersForPainting, TaskScheduler = Picture.SchedulerForPainting };

    /// <summary>
    /// Below this many pixels a shape is painted on the calling thread: handing a few rows to the
    /// thread pool costs more than painting them, and on a busy machine a small picture's hundreds of
    /// little shapes (a ripple's ring) each waited for pool threads, for a tenth of a second and more.
    /// </summary>
    private const long PixelsWorthSpreading = 64 * 1024;

    private static void ForRows(int from, int toExclusive, long pixels, Action<int> row)
    {
        if (pixels < PixelsWorthSpreading)
        {
            for (var y = from; y < toExclusive; y++) row(y);
            return;
        }
        Parallel.For(from, toExclusive, Rows(), row);
    }

    /// <summary>The painted pixels (the canvas's own buffer, not a copy) of a canvas painting into an array.</summary>
    public byte[] Pixels => _array ?? throw new InvalidOperationException("this canvas paints outside the heap: take its NativePixels");

    /// <summary>The painted pixels of a canvas painting outside the heap; whoever takes them frees them.</summary>
    public NativePixels NativePixels => _native ?? throw new InvalidOperationException("this canvas paints into an array: take its Pixels");

    /// <summary>Vertical gradient between two rows; rows outside take the end colours.</summary>
    public void VerticalGradient(float y0, float y1, Color top, Color bottom, float fromRow = 0, float toRow = float.MaxValue)
    {
        int r0 = Math.Max(0, (int)fromRow), r1 = Math.Min(Height, (int)Math.Min(toRow, Height));
        ForRows(r0, r1, (long)(r1 - r0) * Width, y =>
        {
            float t = MathUtil.Clamp01((y - y0) / Math.Max(1f, y1 - y0));
            var c = Color.Lerp(top, bottom, t);
            for (int x = 0; x < Width; x++) Blend(x, y, c, c.A);
        });
    }

    /// <summary>A filled ellipse, optionally rotated (radians), with a one-pixel soft edge.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Color color, float rotation = 0f)
    {
        float reach = Math.Max(rx, ry) + 2;
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        float minR = Math.Min(rx, ry);
        Shape(cx - reach, cy - reach, cx + reach, cy + reach, color, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = (dx * cos + dy * sin) / rx, v = (-dx * sin + dy * cos) / ry;
            float d = (MathF.Sqrt(u * u + v * v) - 1f) * minR;
            return MathUtil.Clamp01(0.5f - d);
        });
    }

    public void Circle(float cx, float cy, float r, Color color) => Ellipse(cx, cy, r, r, color);

    /// <summary>A glow that fades from the colour at the centre to nothing at the radius.</summary>
    public void Glow(float cx, float cy, float radius, Color color, float power = 2f)
    {
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, color, (x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
            return d >= 1f ? 0f : MathF.Pow(1f - d, power);
        });
    }

    /// <summary>A thick line with round ends.</summary>
    public void Capsule(float x0, float y0, float x1, float y1, float radius, Color color)
    {
        float minX = Math.Min(x0, x1) - radius - 2, maxX = Math.Max(x0, x1) + radius + 2;
        float minY = Math.Min(y0, y1) - radius - 2, maxY = Math.Max(y0, y1) + radius + 2;
        float ex = x1 - x0, ey = y1 - y0, len2 = Math.Max(1e-6f, ex * ex + ey * ey);
        Shape(minX, minY, maxX, maxY, color, (x, y) =>
        {
            float t = MathUtil.Clamp01(((x - x0) * ex + (y - y0) * ey) / len2);
            float px = x0 + t * ex - x, py = y0 + t * ey - y;
            return MathUtil.Clamp01(0.5f - (MathF.Sqrt(px * px + py * py) - radius));
        });
    }

    /// <summary>A filled triangle with soft edges.</summary>
    public void Triangle(Vec2 a, Vec2 b, Vec2 c, Color color)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)) - 2, maxX = MathF.Max(a.X, MathF.Max(b.X, c.X)) + 2;
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 2, maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + 2;
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-3f) return;
        float sign = MathF.Sign(area);
        Shape(minX, minY, maxX, maxY, color, (x, y) =>
        {
            float d0 = Edge(a, b, x, y) * sign, d1 = Edge(b, c, x, y) * sign, d2 = Edge(c, a, x, y) * sign;
            float inside = MathF.Min(d0, MathF.Min(d1, d2));
            return MathUtil.Clamp01(inside + 0.5f);
        });
    }

    /// <summary>A band of gentle waves: a horizontal stripe whose edges follow a sine.</summary>
    public void WaveBand(float centerRow, float thickness, float amplitude, float wavelength, float phase, Color color)
    {
        float reach = thickness + amplitude + 2;
        Shape(0, centerRow - reach, Width, centerRow + reach, color, (x, y) =>
        {
            float mid = centerRow + amplitude * MathF.Sin(x / wavelength * MathF.Tau + phase);
            return MathUtil.Clamp01(thickness * 0.5f - MathF.Abs(y - mid) + 0.5f);
        });
    }

    /// <summary>A cloud: a cluster of overlapping puffs with a lighter top.</summary>
    public void Cloud(float cx, float cy, float size, Color color)
    {
        var shade = new Color(color.R * 0.88f, color.G * 0.9f, color.B * 0.96f, color.A);
        Ellipse(cx, cy + size * 0.18f, size * 1.25f, size * 0.38f, shade);
        Circle(cx - size * 0.55f, cy, size * 0.42f, color);
        Circle(cx + size * 0.5f, cy + size * 0.02f, size * 0.46f, color);
        Circle(cx - size * 0.05f, cy - size * 0.22f, size * 0.58f, color);
        Ellipse(cx, cy + size * 0.12f, size * 1.15f, size * 0.32f, color);
    }

    /// <summary>A palm tree: a curved trunk of rings and a crown of leaves.</summary>
    public void Palm(float baseX, float baseY, float height, float lean, Color trunk, Color leaves)
    {
        const int segments = 14;
        float topX = baseX, topY = baseY;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float x = baseX + lean * height * t * t;
            float y = baseY - height * t;
            float r = height * (0.055f - 0.02f * t);
            Circle(x, y, r, i % 2 == 0 ? trunk : Darker(trunk, 0.85f));
            topX = x; topY = y;
        }
        // Fronds fan out upwards from the crown and droop towards their tips.
        var dark = Darker(leaves, 0.78f);
        float length = height * 0.5f;
        for (int k = 0; k < 7; k++)
        {
            float angle = MathF.PI * (1.08f + k * 0.14f); // from left-and-slightly-down round to right
            float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
            const int steps = 18;
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps;
                float x = topX + dx * length * t;
                float y = topY + dy * length * t * 0.55f + length * 0.55f * t * t;
                Circle(x, y, height * 0.045f * (1f - 0.75f * t), k % 2 == 0 ? leaves : dark);
            }
        }
        Circle(topX - height * 0.03f, topY + height * 0.03f, height * 0.035f, Color.FromBytes(122, 80, 40));
        Circle(topX + height * 0.035f, topY + height * 0.04f, height * 0.035f, Color.FromBytes(110, 72, 36));
    }

    /// <summary>A little flower: petals around a centre.</summary>
    public void Flower(float cx, float cy, float size, Color petal, Color centre)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            Circle(cx + MathF.Cos(a) * size * 0.6f, cy + MathF.Sin(a) * size * 0.6f, size * 0.5f, petal);
        }
        Circle(cx, cy, size * 0.42f, centre);
    }

    /// <summary>A round lily pad with its notch.</summary>
    public void LilyPad(float cx, float cy, float r, Color pad, Color water)
    {
        Ellipse(cx, cy, r, r * 0.42f, pad);
        Triangle(new Vec2(cx, cy), new Vec2(cx + r * 1.05f, cy - r * 0.18f), new Vec2(cx + r * 1.05f, cy + r * 0.06f), water);
        Ellipse(cx - r * 0.1f, cy - r * 0.08f, r * 0.6f, r * 0.2f, Lighter(pad, 1.12f));
    }

    public static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
    public static Color Lighter(Color c, float f) => new(MathF.Min(1, c.R * f), MathF.Min(1, c.G * f), MathF.Min(1, c.B * f), c.A);

    private static float Edge(Vec2 a, Vec2 b, float x, float y)
    {
        float ex = b.X - a.X, ey = b.Y - a.Y;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        return ((x - a.X) * ey - (y - a.Y) * ex) / -len;
    }

    private void Shape(float minX, float minY, float maxX, float maxY, Color color, Func<float, float, float> coverage)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return;
        // A fully transparent colour punches a hole back to transparency (the lily pad's notch).
        bool erase = color.A == 0;
        ForRows(y0, y1 + 1, (long)(x1 - x0 + 1) * (y1 - y0 + 1), y =>
        {
            for (int x = x0; x <= x1; x++)
            {
                float a = coverage(x + 0.5f, y + 0.5f);
                if (a <= 0f) continue;
                if (erase) Erase(x, y, a); else Blend(x, y, color, a * color.A);
            }
        });
    }

    private void Blend(int x, int y, Color c, float alpha)
    {
        if (alpha <= 0f) return;
        int i = (y * Width + x) * 4;
        var rgba = Rgba;
        float da = rgba[i + 3] / 255f;
        float outA = alpha + da * (1f - alpha);
        if (outA <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = rgba[i + k] / 255f;
            float v = (src * alpha + dst * da * (1f - alpha)) / outA;
            rgba[i + k] = (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
        }
        rgba[i + 3] = (byte)MathF.Round(MathUtil.Clamp01(outA) * 255f);
    }

    private void Erase(int x, int y, float amount)
    {
        int i = (y * Width + x) * 4;
        var rgba = Rgba;
        rgba[i + 3] = (byte)MathF.Round(rgba[i + 3] * (1f - MathUtil.Clamp01(amount)));
    }
}
