/*
 * Paints the engine's UI through raylib, on top of whatever the frame already holds. Draw gathers
 * the canvases, then the graphics of each, and hands every visible one to the helper for its type.
 * Those helpers get textures from the shared TextureCache and glyphs from UiFont, either of which
 * may load on first use, so the window's GL context must be current. Nothing sorts by depth here:
 * a later graphic covers an earlier one.
 */
using System.Numerics;
using Lilypad.Engine.UI;
using Raylib_cs;
using static Lilypad.Engine.Desktop.Graphics.GlMath;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>Draws every canvas over the cameras' picture, in canvas order and hierarchy order.</summary>
sealed class UiPainter(TextureCache textures) : IDisposable
{
    // Filled anew every frame; kept so a steady frame allocates nothing.
    readonly List<Canvas> _canvases = [];
    readonly List<UIGraphic> _graphics = [];

    public void Draw(GameEngine engine, int w, int h)
    {
        Canvas.AllInDrawOrder(engine, _canvases);
        foreach (var canvas in _canvases)
        {
            var scale = canvas.EffectiveScale;
            UIRaycast.DrawOrder(canvas, _graphics);
            foreach (var g in _graphics)
            {
                var color = g.DrawColor;
                // Skipped before any texture lookup, so a fully transparent picture is not
                // uploaded on its account.
                if (color.A <= 0) continue;
                var rect = ToRl(g.Rect.ScreenRect, h);
                switch (g)
                {
                    case UIImage image: DrawImage(image, rect, color); break;
                    case UIRawImage raw: DrawRaw(raw, rect, color); break;
                    case UIText text: DrawText(text, rect, color, scale); break;
                }
            }
        }
        // Raylib queues quads in a batch; flushing it here submits the UI before any later change
        // of GL state.
        Rlgl.DrawRenderBatchActive();
    }

    void DrawImage(UIImage image, Rectangle dest, Color color)
    {
        if (image.Sprite is not { } sprite)
        {
            Raylib.DrawRectangleRec(dest, ToRl(color));
            return;
        }
        var tex = textures.Get(sprite.Picture);
        var r = sprite.Rect;
        // The card's copy may be smaller than the picture: the rectangle in its own pixels.
        float sx = (float)tex.Width / sprite.Picture.Width, sy = (float)tex.Height / sprite.Picture.Height;
        // Sprite rectangles count y from the picture's bottom, textures from the top. With a
        // picture 200 high, a copy 100 high and a sprite from y 20 to 80, the source starts at
        // (200 - 80) * 0.5 = 60 and is 30 high.
        var source = new Rectangle(r.X * sx, (sprite.Picture.Height - r.YMax) * sy, r.Width * sx, r.Height * sy);
        if (image.PreserveAspect) dest = Fit(Rendering.VideoAspectRatio.FitInside, r.Width, r.Height, dest);
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, ToRl(color));
    }

    void DrawRaw(UIRawImage raw, Rectangle dest, Color color)
    {
        if (raw.Target is { } target)
        {
            var rt = textures.Get(target);
            // Render targets are stored upside down.
            Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, target.Width, -target.Height), dest, Vector2.Zero, 0, ToRl(color));
        }
        else if (raw.Texture is { } picture)
        {
            var tex = textures.Get(picture);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, ToRl(color));
        }
    }

    static void DrawText(UIText text, Rectangle area, Color color, float scale)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        var size = MathF.Max(1, text.FontSize * scale);
        var lines = text.Text.Split('\n');
        var lineHeight = size * 1.15f;
        // Centres the whole block: two lines of size 20 take 46, so an area 100 high leaves 27
        // above. Text taller than the area spills equally over both edges.
        var y = area.Y + (area.Height - lineHeight * lines.Length) / 2;
        foreach (var line in lines)
        {
            var width = UiFont.Measure(line, size);
            var x = text.Alignment switch
            {
                TextAlignment.Center => area.X + (area.Width - width) / 2,
                TextAlignment.Right => area.X + area.Width - width,
                _ => area.X,
            };
            UiFont.Draw(line, x, y, size, ToRl(color));
            y += lineHeight;
        }
    }

    public void Dispose() { }
}
