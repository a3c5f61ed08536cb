/*
 * Paints small pictures in code, each on its own BackdropCanvas that ToPicture turns into a
 * Picture. The four round buttons go through Button, which lays down the disc and then calls the
 * given paint action on top. Phone, FloorDots and Knob draw straight on a canvas without that
 * disc. Nothing is cached here, so each call paints again.
 */
using Lilypad.Engine;
using Lilypad.Engine.Web;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes;

/// <summary>
/// The camera scene's round buttons and its floor marks, painted at start-up: bright discs with a
/// white rim and a simple white picture a child reads without words.
/// </summary>
internal static class CameraSceneIcons
{
    /// <summary>
    /// The button drawings use fixed coordinates around a centre of 128, so changing this alone
    /// would push them off centre.
    /// </summary>
    public const int Size = 256;
    private static readonly Color White = Color.FromBytes(255, 255, 255);

    public static Picture Home() => Button(Color.FromBytes(255, 170, 60), c =>
    {
        // Same colour as the disc, so the door looks cut out of the white house.
        var orange = Color.FromBytes(255, 170, 60);
        c.Triangle(new Vec2(58, 124), new Vec2(128, 60), new Vec2(198, 124), White);
        for (var y = 124; y <= 184; y += 6) c.Capsule(84, y, 172, y, 6, White);
        // Runs to 190, past the last wall row at 184, so the door stays open at the bottom.
        for (var y = 150; y <= 190; y += 4) c.Capsule(120, y, 136, y, 3, orange);
    });

    public static Picture Camera() => Button(Color.FromBytes(70, 170, 250), c =>
    {
        c.Capsule(82, 138, 174, 138, 42, White);
        c.Capsule(104, 90, 152, 90, 12, White);
        // Repeats the button's fill; the smaller white circle after it leaves a 12 pixel blue ring
        // as the lens.
        c.Circle(128, 140, 30, Color.FromBytes(70, 170, 250));
        c.Circle(128, 140, 18, White);
    });

    public static Picture Keep() => Button(Color.FromBytes(80, 200, 110), c =>
    {
        c.Capsule(80, 132, 112, 166, 14, White);
        c.Capsule(112, 166, 178, 92, 14, White);
    });

    public static Picture Discard() => Button(Color.FromBytes(240, 90, 90), c =>
    {
        c.Capsule(88, 88, 168, 168, 14, White);
        c.Capsule(168, 88, 88, 168, 14, White);
    });

    /// <summary>A phone seen from the front, for the "move your device" hint.</summary>
    public static Picture Phone()
    {
        var c = new BackdropCanvas(128, 200);
        c.Capsule(40, 40, 88, 40, 30, White);
        c.Capsule(40, 160, 88, 160, 30, White);
        c.Capsule(34, 40, 34, 160, 24, White);
        c.Capsule(94, 40, 94, 160, 24, White);
        c.Capsule(44, 50, 84, 50, 8, Color.FromBytes(120, 200, 255));
        c.Capsule(44, 150, 84, 150, 8, Color.FromBytes(120, 200, 255));
        c.Capsule(44, 50, 44, 150, 8, Color.FromBytes(120, 200, 255));
        c.Capsule(84, 50, 84, 150, 8, Color.FromBytes(120, 200, 255));
        c.Circle(64, 100, 26, Color.FromBytes(120, 200, 255));
        c.Circle(64, 178, 7, Color.FromBytes(120, 200, 255));
        return ToPicture(c);
    }

    /// <summary>The found floor's mark: soft white dots on nothing, as phones show a detected surface.</summary>
    public static Picture FloorDots(int size = 512, int spacing = 32)
    {
        var c = new BackdropCanvas(size, size);
        // Starting half a spacing in puts dots at 16, 48 … 496 by default, so copies laid side by
        // side keep the 32 pixel step across their seam. Spacing must be above zero or the loops
        // never end.
        for (var y = spacing / 2; y < size; y += spacing)
            for (var x = spacing / 2; x < size; x += spacing)
                c.Circle(x, y, 3.2f, White.WithAlpha(0.75f));
        return ToPicture(c);
    }

    /// <summary>The slider's round handle.</summary>
    public static Picture Knob()
    {
        var c = new BackdropCanvas(96, 96);
        c.Circle(48, 50, 44, Color.FromBytes(0, 0, 0, 60));
        c.Circle(48, 46, 42, White);
        c.Circle(48, 46, 30, Color.FromBytes(110, 200, 90));
        return ToPicture(c);
    }

    private static Picture ToPicture(BackdropCanvas c) => new(c.Width, c.Height, c.Pixels);

    private static Picture Button(Color fill, Action<BackdropCanvas> paint)
    {
        var c = new BackdropCanvas(Size, Size);
        // The shadow sits 6 pixels lower than the disc and ends at 134 + 120 = 254, just inside
        // the canvas.
        c.Circle(128, 134, 120, Color.FromBytes(0, 0, 0, 50));
        c.Circle(128, 128, 120, White);
        c.Circle(128, 128, 108, fill);
        paint(c);
        return ToPicture(c);
    }
}
