namespace Lilypad.Engine.Web;

/// <summary>
/// A smaller copy of a picture's pixels: each new pixel is the average of the old pixels under it,
/// in proportion to how much of each it covers, weighted by their alpha so a transparent pixel's
/// colour does not bleed into its neighbours. Drawn at the size it was made for, such a copy looks
/// as the whole picture would through an ideal filter (sampling the large one instead skips pixels).
/// </summary>
internal static class PictureReduction
{
    /// <summary>The <paramref name="width"/> × <paramref name="height"/> RGBA pixels made <paramref name="toWidth"/> × <paramref name="toHeight"/> (no larger on either axis).</summary>
    public static unsafe byte[] Reduce(byte[] rgba, int width, int height, int toWidth, int toHeight, int workers)
    {
        Check(width, height, toWidth, toHeight);
        var result = new byte[toWidth * toHeight * 4];
        fixed (byte* from = rgba)
        fixed (byte* into = result)
            Reduce(from, width, height, into, toWidth, toHeight, workers);
        return result;
    }

    /// <summary>As <see cref="Reduce(byte[], int, int, int, int, int)"/>, from pixels outside the managed heap into others.</summary>
    public static unsafe void Reduce(NativePixels rgba, int width, int height, NativePixels into, int toWidth, int toHeight, int workers)
    {
        Check(width, height, toWidth, toHeight);
        if (rgba.Length != (long)width * height * 4 || into.Length != (long)toWidth * toHeight * 4)
            throw new ArgumentException($"buffers of {rgba.Length} and {into.Length} bytes do not hold {width}x{height} and {toWidth}x{toHeight} pixels");
        Reduce(rgba.Pointer, width, height, into.Pointer, toWidth, toHeight, workers);
    }

    private static void Check(int width, int height, int toWidth, int toHeight)
    {
        if (toWidth > width || toHeight > height || toWidth <= 0 || toHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(toWidth), $"cannot reduce {width}x{height} to {toWidth}x{toHeight}");
    }

    // The caller keeps both buffers alive (pinned or native) until this returns.
    private static unsafe void Reduce(byte* rgba, int width, int height, byte* into, int toWidth, int toHeight, int workers)
    {
        var columns = Spans(width, toWidth);
        var rows = Spans(height, toHeight);
        nint source = (nint)rgba, target = (nint)into;
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers };
        Parallel.For(0, toHeight, options, () => new float[width * 4], (y, _, line) =>
        {
            var span = rows[y];
            var under = new ReadOnlySpan<byte>((byte*)source + (long)span.First * width * 4, span.Weights.Length * width * 4);
            ReduceRow(under, width, span, columns, line, new Span<byte>((byte*)target + (long)y * toWidth * 4, toWidth * 4));
            return line;
        }, static _ => { });
    }

    /// <param name="rgba">The source rows under this new row, from its first.</param>
    private static void ReduceRow(ReadOnlySpan<byte> rgba, int width, Span span, Span[] columns, float[] line, Span<byte> into)
    {
        // The source rows under this new row, summed into one line of alpha-weighted colour.
        Array.Clear(line);
        for (var k = 0; k < span.Weights.Length; k++)
        {
            var w = span.Weights[k];
            var from = k * width * 4;
            for (var x = 0; x < width * 4; x += 4)
            {
                var a = rgba[from + x + 3] * w;
                line[x] += rgba[from + x] * a;
                line[x + 1] += rgba[from + x + 1] * a;
                line[x + 2] += rgba[from + x + 2] * a;
                line[x + 3] += a;
            }
        }
        var rowArea = span.Total;
        for (var i = 0; i < columns.Length; i++)
        {
            var c = columns[i];
            float r = 0, g = 0, b = 0, a = 0;
            for (var k = 0; k < c.Weights.Length; k++)
            {
                var w = c.Weights[k];
                var o = (c.First + k) * 4;
                r += line[o] * w;
                g += line[o + 1] * w;
                b += line[o + 2] * w;
                a += line[o + 3] * w;
            }
            var o4 = i * 4;
            if (a <= 0)
            {
                into[o4] = into[o4 + 1] = into[o4 + 2] = into[o4 + 3] = 0;
                continue;
            }
            into[o4] = ToByte(r / a);
            into[o4 + 1] = ToByte(g / a);
            into[o4 + 2] = ToByte(b / a);
            into[o4 + 3] = ToByte(a / (rowArea * c.Total));
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>The old pixels under one new pixel along an axis: the first, and how much of it and each after it the new one covers.</summary>
    private readonly record struct Span(int First, float[] Weights, float Total);

    private static Span[] Spans(int from, int to)
    {
        var ratio = (double)from / to;
        var spans = new Span[to];
        for (var i = 0; i < to; i++)
        {
            double start = i * ratio, end = Math.Min(from, (i + 1) * ratio);
            var first = Math.Min(from - 1, (int)Math.Floor(start));
            var last = Math.Max(first, Math.Min(from - 1, (int)Math.Ceiling(end) - 1));
            var weights = new float[last - first + 1];
            float total = 0;
            for (var k = first; k <= last; k++)
                total += weights[k - first] = (float)Math.Max(0, Math.Min(end, k + 1) - Math.Max(start, k));
            spans[i] = new Span(first, weights, total);
        }
        return spans;
    }
}
