using System.Globalization;

namespace Lilypad.Engine.Desktop.Platform;

/// <summary>The window's pixel size as chosen on the command line.</summary>
public readonly record struct ScreenSize(int Width, int Height)
{
    /// <summary>A phone held upright, at half size.</summary>
    public static readonly ScreenSize Default = new(540, 1170);

    public ScreenSize Rotated => new(Height, Width);

    /// <summary>Whether both sides lie in 16..16384 pixels, the sizes a window (and the game's screen) may take.</summary>
    public static bool IsValid(int width, int height) => width >= 16 && height >= 16 && width <= 16384 && height <= 16384;
    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Parses "WxH" (also "W×H" or "W,H"); both sides 16..16384 pixels.</summary>
    public static bool TryParse(string? text, out ScreenSize size)
    {
        size = Default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split(['x', 'X', '×', ','], StringSplitOptions.TrimEntries);
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (!IsValid(w, h)) return false;
        size = new ScreenSize(w, h);
        return true;
    }

    /// <summary>
    /// Finds "--size WxH" or "--size=WxH" in a command line. Absent: the default and no error.
    /// Present but malformed: the default and an error text the caller logs.
    /// </summary>
    public static ScreenSize FromArgs(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            string? value = null;
            if (args[i] == "--size") value = i + 1 < args.Count ? args[i + 1] : "";
            else if (args[i].StartsWith("--size=", StringComparison.Ordinal)) value = args[i]["--size=".Length..];
            if (value is null) continue;
            if (TryParse(value, out var size)) return size;
            error = $"Ignoring --size \"{value}\": expected WIDTHxHEIGHT in pixels, e.g. 540x1170; using {Default}.";
            return Default;
        }
        return Default;
    }
}
