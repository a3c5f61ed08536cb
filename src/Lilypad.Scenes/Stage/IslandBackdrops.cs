using Lilypad.Engine;
using Lilypad.Engine.Web;
using Lilypad.Game.Stage;

namespace Lilypad.Scenes.Stage;

/// <summary>
/// The island camera's backdrops, painted from code at 100 pixels per world unit. Each is painted
/// once per process, the first time its pixels are read (the renderer reads only the ones a camera
/// shows, and starts the others on a worker), and shared: pictures are never changed after painting.
/// Building a scene paints nothing, so start-up waits for no backdrop.
/// </summary>
public static class IslandBackdrops
{
    /// <summary>The island by day (2436 × 2436), at x = 0.</summary>
    public static Picture Day { get; } = Backdrop(2436, 2436, PaintDay);
    /// <summary>The wide zoomed-out island (2436 × 1218), at x = 50.</summary>
    public static Picture Wide { get; } = Backdrop(2436, 1218, PaintWide);
    /// <summary>The island at night (2436 × 2436), at x = 100.</summary>
    public static Picture Night { get; } = Backdrop(2436, 2436, PaintNight);
    /// <summary>The greetings backdrop (2436 × 2436), at x = 150.</summary>
    public static Picture Greetings { get; } = Backdrop(2436, 2436, PaintGreetings);
    /// <summary>The calm conversation backdrop (2436 × 2436), at x = 200.</summary>
    public static Picture Conversation { get; } = Backdrop(2436, 2436, PaintConversation);

    // The island camera always shows a backdrop covering the screen, so a small window needs a copy
    // no larger than it draws it (about half the painted size at 540 × 1170).
    // Painted outside the managed heap: once on the card its tens of megabytes go back to the system
    // at once, where a managed array waited for a full compacting collection that stopped the frames.
    private static Picture Backdrop(int width, int height, Func<NativePixels> paint) =>
        Picture.PaintedOutsideHeap(width, height, paint, (w, h) => StageGeometry.BackdropDrawnScale(width, height, w, h));

    private static readonly Color SkyTop = Color.FromBytes(92, 178, 240);
    private static readonly Color SkyLow = Color.FromBytes(200, 236, 252);
    private static readonly Color SeaNear = Color.FromBytes(22, 132, 176);
    private static readonly Color SeaFar = Color.FromBytes(74, 196, 214);
    private static readonly Color Sand = Color.FromBytes(246, 222, 160);
    private static readonly Color Grass = Color.FromBytes(104, 196, 92);
    private static readonly Color GrassDark = Color.FromBytes(70, 160, 74);
    private static readonly Color Trunk = Color.FromBytes(160, 112, 64);
    private static readonly Color Leaves = Color.FromBytes(54, 168, 84);
    private static readonly Color Pad = Color.FromBytes(92, 184, 88);
    private static readonly Color White = Color.FromBytes(255, 255, 255);

    private static NativePixels PaintDay()
    {
        var c = new BackdropCanvas(2436, 2436, outsideHeap: true);
        float horizon = 1250;
        c.VerticalGradient(0, horizon, SkyTop, SkyLow, 0, horizon + 2);
        c.Glow(1900, 430, 520, Color.FromBytes(255, 246, 196, 200));
        c.Circle(1900, 430, 170, Color.FromBytes(255, 226, 92));
        PaintSea(c, DaySea, SeaFar, SeaNear);
        PaintIsland(c, 1218, 1560, 1.0f, Grass, GrassDark, Sand);
        c.Palm(860, 1480, 620, -0.35f, Trunk, Leaves);
        c.Palm(1620, 1470, 540, 0.3f, Trunk, Leaves);
        c.Flower(1000, 1560, 28, Color.FromBytes(255, 132, 170), Color.FromBytes(255, 220, 80));
        c.Flower(1430, 1590, 24, Color.FromBytes(255, 250, 250), Color.FromBytes(255, 200, 60));
        c.Flower(1300, 1520, 22, Color.FromBytes(180, 140, 255), Color.FromBytes(255, 230, 90));
        foreach (var (x, y, r) in new[] { (330f, 2050f, 120f), (2050f, 2120f, 150f), (620f, 2300f, 100f), (1780f, 1900f, 90f) })
            c.LilyPad(x, y, r, Pad, SeaNear);
        c.Flower(2050, 2095, 30, Color.FromBytes(255, 170, 200), Color.FromBytes(255, 236, 120));
        return c.NativePixels;
    }

    private static NativePixels PaintWide()
    {
        var c = new BackdropCanvas(2436, 1218, outsideHeap: true);
        float horizon = 540;
        c.VerticalGradient(0, horizon, SkyTop, SkyLow, 0, horizon + 2);
        c.Glow(2050, 170, 300, Color.FromBytes(255, 246, 196, 200));
        c.Circle(2050, 170, 90, Color.FromBytes(255, 226, 92));
        PaintSea(c, WideSea, SeaFar, SeaNear);
        // distant islets on the horizon
        c.Ellipse(300, horizon + 6, 160, 34, GrassDark);
        c.Ellipse(2200, horizon + 4, 120, 26, GrassDark);
        PaintIsland(c, 1218, 760, 0.55f, Grass, GrassDark, Sand);
        c.Palm(1050, 730, 300, -0.3f, Trunk, Leaves);
        c.Palm(1420, 725, 260, 0.3f, Trunk, Leaves);
        // the frog's hut door on the shore and a lily pad in front, where the ripples play
        c.Ellipse(990, 752, 70, 46, GrassDark);
        c.Ellipse(990, 742, 34, 40, Color.FromBytes(150, 96, 58));
        c.Ellipse(990, 742, 27, 33, Color.FromBytes(186, 122, 72));
        c.Capsule(990, 712, 990, 776, 2, Color.FromBytes(150, 96, 58));
        c.Circle(1006, 750, 4, Color.FromBytes(255, 214, 110));
        c.LilyPad(1170, 1040, 62, Pad, SeaNear);
        c.Flower(1160, 1028, 16, Color.FromBytes(255, 170, 200), Color.FromBytes(255, 236, 120));
        // a little sailboat
        c.Ellipse(560, 860, 90, 22, Color.FromBytes(200, 96, 70));
        c.Triangle(new Vec2(560, 640), new Vec2(560, 840), new Vec2(680, 840), White);
        c.Triangle(new Vec2(550, 670), new Vec2(550, 840), new Vec2(470, 840), Color.FromBytes(255, 214, 110));
        foreach (var (x, y, r) in new[] { (250f, 1050f, 70f), (2100f, 1000f, 85f), (1800f, 1140f, 60f) })
            c.LilyPad(x, y, r, Pad, SeaNear);
        return c.NativePixels;
    }

    private static NativePixels PaintNight()
    {
        var c = new BackdropCanvas(2436, 2436, outsideHeap: true);
        float horizon = 1250;
        c.VerticalGradient(0, horizon, Color.FromBytes(12, 18, 52), Color.FromBytes(46, 58, 120), 0, horizon + 2);
        var rnd = new Random(42);
        for (int i = 0; i < 260; i++)
        {
            float x = rnd.NextSingle() * 2436, y = rnd.NextSingle() * (horizon - 60);
            float r = 1.5f + rnd.NextSingle() * 4.5f;
            c.Circle(x, y, r, Color.FromBytes(255, 250, 220, (byte)(150 + rnd.Next(105))));
            if (r > 5f) c.Glow(x, y, r * 5, Color.FromBytes(255, 250, 220, 90));
        }
        var nightTop = Color.FromBytes(12, 18, 52);
        var nightLow = Color.FromBytes(46, 58, 120);
        c.Circle(640, 420, 150, Color.FromBytes(250, 246, 216));
        // the crescent: the sky's own colour at that height covers most of the disc
        c.Circle(705, 385, 138, Color.Lerp(nightTop, nightLow, 385f / horizon));
        c.Glow(620, 430, 430, Color.FromBytes(220, 230, 255, 70));
        PaintSea(c, NightSea, Color.FromBytes(30, 46, 100), Color.FromBytes(10, 22, 58));
        for (int i = 0; i < 8; i++)
            c.Ellipse(640, horizon + 60 + i * 90, 150 - i * 12, 10, Color.FromBytes(240, 236, 200, 120));
        var hill = Color.FromBytes(24, 70, 60);
        PaintIsland(c, 1218, 1560, 1.0f, hill, Color.FromBytes(18, 54, 48), Color.FromBytes(90, 90, 100));
        c.Palm(860, 1480, 620, -0.35f, Color.FromBytes(60, 48, 40), Color.FromBytes(20, 60, 44));
        c.Palm(1620, 1470, 540, 0.3f, Color.FromBytes(60, 48, 40), Color.FromBytes(20, 60, 44));
        foreach (var (x, y, r) in new[] { (330f, 2050f, 120f), (2050f, 2120f, 150f), (620f, 2300f, 100f) })
            c.LilyPad(x, y, r, Color.FromBytes(34, 90, 60), Color.FromBytes(10, 22, 58));
        return c.NativePixels;
    }

    private static NativePixels PaintGreetings()
    {
        var c = new BackdropCanvas(2436, 2436, outsideHeap: true);
        c.VerticalGradient(0, 2436, Color.FromBytes(255, 196, 214), Color.FromBytes(255, 240, 190));
        // a rainbow
        var bands = new[] { (255, 98, 98), (255, 170, 72), (255, 226, 92), (120, 210, 110), (90, 170, 240), (160, 120, 230) };
        for (int i = 0; i < bands.Length; i++)
        {
            var (r, g, b) = bands[i];
            float radius = 1100 - i * 70;
            c.Ellipse(1218, 1500, radius, radius, Color.FromBytes((byte)r, (byte)g, (byte)b, 210));
        }
        c.Ellipse(1218, 1500, 1100 - bands.Length * 70, 1100 - bands.Length * 70, Color.FromBytes(255, 232, 200));
        c.VerticalGradient(1500, 2436, Color.FromBytes(255, 232, 200), Color.FromBytes(255, 240, 190), 1500, 2436);
        // bunting along the top
        var flags = new[] { Color.FromBytes(255, 110, 130), Color.FromBytes(255, 200, 70), Color.FromBytes(100, 190, 240), Color.FromBytes(130, 210, 120) };
        for (int i = 0; i < 14; i++)
        {
            float x = 40 + i * 175, sag = 60 * MathF.Sin(i / 13f * MathF.PI);
            c.Triangle(new Vec2(x, 120 + sag), new Vec2(x + 150, 120 + sag), new Vec2(x + 75, 300 + sag), flags[i % flags.Length]);
        }
        for (int i = 0; i < 13; i++)
            c.Capsule(40 + i * 175, 120 + 60 * MathF.Sin(i / 13f * MathF.PI), 40 + (i + 1) * 175, 120 + 60 * MathF.Sin((i + 1) / 13f * MathF.PI), 4, Color.FromBytes(140, 90, 70));
        // grass and flowers along the bottom
        c.Ellipse(1218, 2600, 1800, 520, Grass);
        for (int i = 0; i < 16; i++)
            c.Flower(100 + i * 150, 2200 + 40 * MathF.Sin(i), 26, flags[i % flags.Length], Color.FromBytes(255, 240, 150));
        return c.NativePixels;
    }

    private static NativePixels PaintConversation()
    {
        var c = new BackdropCanvas(2436, 2436, outsideHeap: true);
        c.VerticalGradient(0, 2436, Color.FromBytes(214, 244, 236), Color.FromBytes(226, 222, 250));
        var rnd = new Random(3);
        for (int i = 0; i < 26; i++)
        {
            float x = rnd.NextSingle() * 2436, y = rnd.NextSingle() * 2436, r = 60 + rnd.NextSingle() * 220;
            c.Circle(x, y, r, White.WithAlpha(0.18f + rnd.NextSingle() * 0.12f));
            c.Circle(x - r * 0.35f, y - r * 0.35f, r * 0.18f, White.WithAlpha(0.35f));
        }
        // soft leaves in the corners frame the space where the media sits
        for (int i = 0; i < 6; i++)
        {
            c.Ellipse(140 + i * 60, 2300 - i * 90, 180, 50, Color.FromBytes(150, 214, 160, 160), -0.7f + i * 0.1f);
            c.Ellipse(2300 - i * 60, 140 + i * 90, 180, 50, Color.FromBytes(150, 214, 160, 160), 2.4f - i * 0.1f);
        }
        return c.NativePixels;
    }

    /// <summary>A backdrop's sea: where its horizon and bottom rows are and how strong its foam is.</summary>
    /// <summary>The bands above <paramref name="IslandBottom"/> lie under the island and stay painted; the ones below roll.</summary>
    public readonly record struct Sea(float Horizon, float Bottom, float FoamAlpha, float IslandBottom);

    private static readonly Sea DaySea = new(1250, 2436, 0.35f, 1780);
    private static readonly Sea WideSea = new(540, 1218, 0.25f, 880);
    private static readonly Sea NightSea = new(1250, 2436, 0.2f, 1780);

    /// <summary>The sea's gradient and the bands the island hides; the rest are pictures of their own.</summary>
    private static void PaintSea(BackdropCanvas c, Sea sea, Color far, Color near)
    {
        c.VerticalGradient(sea.Horizon, sea.Bottom, far, near, sea.Horizon, sea.Bottom);
        var foam = Color.FromBytes(255, 255, 255, (byte)(255 * sea.FoamAlpha));
        var i = 0;
        foreach (var (row, thickness, amplitude, wavelength) in WaveBands(sea))
        {
            if (row < sea.IslandBottom) c.WaveBand(row, thickness, amplitude, wavelength, i * 1.3f, foam);
            i++;
        }
    }

    /// <summary>The seas of the backdrops that have one, by backdrop name; their waves move, so they are pictures of their own.</summary>
    public static readonly (string Backdrop, Sea Sea)[] Seas =
    {
        ("BackgroundIsland", DaySea),
        ("BackgroundZoomOut", WideSea),
        ("BackgroundNight", NightSea),
    };

    /// <summary>One wave band of a sea: its row, thickness, height and length, in backdrop pixels.</summary>
    public static IEnumerable<(float Row, float Thickness, float Amplitude, float Wavelength)> WaveBands(Sea sea)
    {
        for (int i = 0; i < 9; i++)
            yield return (sea.Horizon + 40 + i * (sea.Bottom - sea.Horizon) / 9f, 4 + i * 0.8f, 6 + i, 120 + i * 25);
    }

    private static void PaintIsland(BackdropCanvas c, float cx, float baseY, float scale, Color grass, Color grassDark, Color sand)
    {
        c.Ellipse(cx, baseY + 40 * scale, 820 * scale, 170 * scale, BackdropCanvas.Lighter(sand, 1.03f).WithAlpha(0.6f));
        c.Ellipse(cx, baseY, 760 * scale, 150 * scale, sand);
        c.Ellipse(cx, baseY - 120 * scale, 640 * scale, 240 * scale, grassDark);
        c.Ellipse(cx - 40 * scale, baseY - 150 * scale, 600 * scale, 220 * scale, grass);
        c.Ellipse(cx + 220 * scale, baseY - 250 * scale, 260 * scale, 150 * scale, BackdropCanvas.Lighter(grass, 1.08f));
        c.Ellipse(cx - 300 * scale, baseY - 210 * scale, 200 * scale, 110 * scale, BackdropCanvas.Lighter(grass, 1.05f));
    }
}
