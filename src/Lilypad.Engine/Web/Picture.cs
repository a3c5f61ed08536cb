namespace Lilypad.Engine.Web;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top, no padding.</summary>
public sealed class Picture
{
    /// <summary>Makes a picture; <paramref name="rgba"/> must hold width × height × 4 bytes.</summary>
    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is not positive");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels, 4 bytes each (red, green, blue, alpha), top row first.</summary>
    public byte[] Rgba { get; }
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
