/*
 * Paints the platformer's touch controls on fresh transparent canvases, layering translucent and
 * solid shapes in call order, so later shapes cover or tint earlier ones; each call repaints and
 * returns a new picture.
 */
using Lilypad.Engine;
using Lilypad.Engine.Web;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Platformer;

/// <summary>The on-screen stick and jump button, painted in code.</summary>
internal static class PlatformerPictures
{
    private static readonly Color White = Color.FromBytes(255, 255, 255);

    public static Picture StickBackground()
    {
        var c = new BackdropCanvas(256, 256);
        c.Circle(128, 128, 124, Color.FromBytes(255, 255, 255, 70));
        // Blends over the white disc rather than replacing it, leaving a plain white rim 12 pixels
        // wide (radius 112 to 124).
        c.Circle(128, 128, 112, Color.FromBytes(40, 90, 60, 50));
        c.Circle(128, 128, 40, Color.FromBytes(255, 255, 255, 40));
        return new Picture(c.Width, c.Height, c.Pixels);
    }

    public static Picture StickKnob()
    {
        var c = new BackdropCanvas(128, 128);
        // Painted first and 4 pixels lower than the knob, so only a shadow crescent shows beneath
        // it.
        c.Circle(64, 68, 60, Color.FromBytes(0, 0, 0, 50));
        c.Circle(64, 64, 58, White);
        c.Circle(64, 64, 46, Color.FromBytes(126, 200, 96));
        c.Circle(54, 52, 14, Color.FromBytes(190, 240, 170));
        return new Picture(c.Width, c.Height, c.Pixels);
    }

    public static Picture JumpButton()
    {
        var c = new BackdropCanvas(256, 256);
        c.Circle(128, 134, 120, Color.FromBytes(0, 0, 0, 50));
        c.Circle(128, 128, 120, White);
        c.Circle(128, 128, 106, Color.FromBytes(255, 176, 80));
        // An upward arrow (rows count down from the top).
        c.Triangle(new Vec2(128, 62), new Vec2(72, 132), new Vec2(184, 132), White);
        // The shaft's round top reaches row 108, inside the arrowhead that ends at row 132, so the
        // two join without a gap.
        c.Capsule(128, 128, 128, 188, 20, White);
        return new Picture(c.Width, c.Height, c.Pixels);
    }
}
