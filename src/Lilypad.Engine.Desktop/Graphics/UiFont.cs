using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>
/// The one typeface of every text in the window: a rounded, hand-lettered font a child's picture
/// book would use (Comic Neue, from the system's font package), or raylib's own pixel font when that
/// package is missing. It belongs to the window's GL context, so it is loaded on first use and
/// released when the window closes.
/// </summary>
public static class UiFont
{
    /// <summary>Where the setup script's font package puts its faces, boldest first (thin strokes vanish when scaled down).</summary>
    public static readonly IReadOnlyList<string> Candidates =
    [
        "/usr/share/fonts/opentype/comic-neue/ComicNeue-Bold.otf",
        "/usr/share/fonts/truetype/comic-neue/ComicNeue-Bold.ttf",
        "/usr/share/fonts/opentype/comic-neue/ComicNeue-Regular.otf",
        "/usr/share/fonts/truetype/comic-neue/ComicNeue-Regular.ttf",
    ];

    /// <summary>Glyphs are rasterised this tall and scaled (with mipmaps) to every size drawn.</summary>
    const int BaseSize = 64;

    static Font _font;
    static bool _loaded;
    static bool _isTypeface;

    /// <summary>True when the rounded typeface was found; false when raylib's pixel font stands in.</summary>
    public static bool IsTypeface { get { Ensure(); return _isTypeface; } }

    public static void Draw(string text, float x, float y, float size, RColor color) =>
        Raylib.DrawTextEx(Current, text, new Vector2(x, y), size, Spacing(size), color);

    public static float Measure(string text, float size) => Raylib.MeasureTextEx(Current, text, size, Spacing(size)).X;

    public static Font Current { get { Ensure(); return _font; } }

    static float Spacing(float size) => _isTypeface ? size * 0.02f : size / 10;

    static void Ensure()
    {
        if (_loaded) return;
        _loaded = true;
        _font = Raylib.GetFontDefault();
        _isTypeface = false;
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is null) return;
        // Latin-1 covers the names and words a child's frog says (é, ü, ñ …).
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _font = font;
        _isTypeface = true;
    }

    /// <summary>Frees the typeface with the GL context it lives in; the next window loads it again.</summary>
    public static void Release()
    {
        if (_loaded && _isTypeface) Raylib.UnloadFont(_font);
        _loaded = false;
        _isTypeface = false;
    }
}
