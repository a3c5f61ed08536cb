namespace Lilypad.Engine.Web;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top, no padding.</summary>
public sealed class Picture
{
    readonly byte[]? _rgba;
    readonly Lazy<byte[]>? _painted;

    /// <summary>Makes a picture; <paramref name="rgba"/> must hold width × height × 4 bytes.</summary>
    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(width, height);
        CheckLength(width, height, rgba, nameof(rgba));
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    /// <summary>
    /// Makes a picture whose pixels are painted the first time anything reads them (once, on
    /// whichever thread asks first), so a large authored picture that never shows costs nothing.
    /// </summary>
    public Picture(int width, int height, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        CheckSize(width, height);
        Width = width;
        Height = height;
        _painted = new Lazy<byte[]>(() =>
        {
            var rgba = paint();
            CheckLength(width, height, rgba, nameof(paint));
            return rgba;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is not positive");
    }

    static void CheckLength(int width, int height, byte[] rgba, string name)
    {
        if (rgba is null || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes, got {rgba?.Length ?? 0}", name);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels, 4 bytes each (red, green, blue, alpha), top row first. Reading them paints a picture made from a painter.</summary>
    public byte[] Rgba => _rgba ?? _painted!.Value;

    /// <summary>False while a picture made from a painter has not been painted yet.</summary>
    public bool HasPixels => _rgba is not null || _painted!.IsValueCreated;

    /// <summary>Starts painting an unpainted picture on a worker, so a later first read finds it ready (or waits less).</summary>
    public void PaintInBackground()
    {
        if (HasPixels || Interlocked.Exchange(ref _paintStarted, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static p =>
        {
            // A painter that fails fails again, with its message, for the reader that needs the pixels.
            try { _ = p.Rgba; }
            catch (Exception) { }
        }, this, preferLocal: false);
    }

    int _paintStarted;
}

/// <summary>
/// Decodes picture files (PNG, JPEG, ...). The desktop backend registers one through
/// <c>engine.Services.Set&lt;IPictureDecoder&gt;(...)</c>. Called on worker threads; must be thread-safe.
/// </summary>
public interface IPictureDecoder
{
    /// <summary>
    /// Decodes <paramref name="data"/> (format hint: lower-case extension without dot, may be empty).
    /// Throws with a message naming the problem when the data is not a picture it can read.
    /// </summary>
    Picture Decode(ReadOnlyMemory<byte> data, string formatHint);

    /// <summary>The picture's size read from its header alone, or null when the decoder cannot tell without decoding.</summary>
    (int Width, int Height)? PeekSize(ReadOnlyMemory<byte> data) => null;
}
