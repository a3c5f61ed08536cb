using Lilypad.Engine.Web;

namespace Lilypad.Desktop.Tests;

/// <summary>Reading captured frames: coordinates from the top-left, like the picture's rows.</summary>
static class Pixels
{
    /// <summary>Writes the frame as a PNG file into the folder the environment variable names, when it names one: captures for a person to look at.</summary>
    public static void SaveIfAsked(string folderVariable, string fileName, Picture frame)
    {
        var folder = Environment.GetEnvironmentVariable(folderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), Lilypad.Engine.Rendering.PngEncoder.Encode(frame));
    }

    public static (byte R, byte G, byte B, byte A) At(Picture p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    /// <summary>True when the pixel is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public static bool Near(Picture p, int x, int y, byte r, byte g, byte b, int tolerance = 12)
    {
        var c = At(p, x, y);
        return Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
    }

    public static string Describe(Picture p, int x, int y) => $"pixel ({x}, {y}) = {At(p, x, y)}";

    public static Picture Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a; }
        return new Picture(w, h, rgba);
    }
}
