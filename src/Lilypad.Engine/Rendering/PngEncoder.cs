using Lilypad.Engine.Web;
using StbImageWriteSharp;

namespace Lilypad.Engine.Rendering;

/// <summary>Writes pictures as PNG (8-bit RGBA) through stb_image_write's C# port.</summary>
public static class PngEncoder
{
    public static byte[] Encode(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var ms = new MemoryStream(picture.Rgba.Length / 4 + 1024);
        Write(picture, ms);
        return ms.ToArray();
    }

    public static void Write(Picture picture, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(destination);
        // The writer keeps no state between calls, but it is cheap; one per call keeps callers on any thread safe.
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, ColorComponents.RedGreenBlueAlpha, destination);
    }
}
