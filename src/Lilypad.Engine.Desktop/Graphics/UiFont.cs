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

    /// <summary>
    /// Glyphs are rasterised at these heights and scaled (with mipmaps) to the size drawn, from the
    /// smallest that is not much smaller: one atlas alone would blur small text (the panel's) or
    /// pixelate large text (the captions).
    /// </summary>
    static readonly int[] BaseSizes = [20, 64];

    static readonly Font[] _fonts = new Font[BaseSizes.Length];
    static Font _font;
    static bool _loaded;
    static bool _isTypeface;

    /// <summary>True when the rounded typeface was found; false when raylib's pixel font stands in.</summary>
    public static bool IsTypeface { get { Ensure(); return _isTypeface; } }

    public static void Draw(string text, float x, float y, float size, RColor color) =>
        Raylib.DrawTextEx(For(size), text, new Vector2(x, y), size, Spacing(size), color);

    public static float Measure(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, Spacing(size)).X;

    /// <summary>The atlas to draw text of this height from.</summary>
    public static Font For(float size)
    {
        Ensure();
        if (!_isTypeface) return _font;
        for (var i = 0; i < BaseSizes.Length - 1; i++)
            if (size <= BaseSizes[i] * 1.4f) return _fonts[i];
        return _fonts[^1];
    }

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
        for (var i = 0; i < BaseSizes.Length; i++)
        {
            var font = Raylib.LoadFontEx(path, BaseSizes[i], codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                for (var j = 0; j < i; j++) Raylib.UnloadFont(_fonts[j]);
                return;
            }
            // The small atlas is drawn near its own size, where plain smoothing keeps strokes crisp;
            // the large one is scaled down a long way, which wants its mipmaps.
            if (i == BaseSizes.Length - 1) Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, i == BaseSizes.Length - 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            _fonts[i] = font;
        }
        _isTypeface = true;
    }

    /// <summary>Frees the typeface with the GL context it lives in; the next window loads it again.</summary>
    public static void Release()
    {
        if (_loaded && _isTypeface)
            foreach (var font in _fonts) Raylib.UnloadFont(font);
        _loaded = false;
        _isTypeface = false;
    }
}
