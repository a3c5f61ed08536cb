/*
 * Builds the butterfly, dragonfly and ladybug as small trees of prefab objects that carry painted
 * sprites. Each public method creates a root, hangs parts below it with Part, gives the moving
 * ones a Sway and puts the sprites on with Picture. The pictures are static and shared by the
 * templates, and the Paint methods draw them shape by shape on a canvas and hand back its pixels.
 * Callers instantiate the result and move the copy by its root, so the motion set up here stays on
 * the objects underneath.
 */
using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Ambient;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Ambient;

/// <summary>
/// The butterfly, the dragonfly and the ladybug as templates: painted pictures on small object
/// trees whose parts flap, flutter and wiggle below a root that only the controller moves. The
/// butterfly faces left to right, the dragonfly right to left, as the controller expects.
/// </summary>
internal static class InsectTemplates
{
    /// <summary>
    /// Sets the size of all the insects: the 128-pixel butterfly wing is 0.5 units wide and the
    /// 320-pixel dragonfly body 1.25. The wing offsets below are fitted to this scale, so a change
    /// here needs new offsets too.
    /// </summary>
    private const float PixelsPerUnit = 256f;
    private static readonly Picture ButterflyWing = new(128, 128, PaintButterflyWing);
    private static readonly Picture ButterflyBody = new(64, 160, PaintButterflyBody);
    private static readonly Picture DragonflyWing = new(48, 112, PaintDragonflyWing);
    private static readonly Picture DragonflyBody = new(320, 64, PaintDragonflyBody);
    private static readonly Picture LadybugPicture = new(160, 128, PaintLadybug);

    public static SceneObject Butterfly(GameEngine engine)
    {
        var root = engine.CreatePrefab("Butterfly");
        // The flutter rises and falls under the root, so the flight path stays the controller's.
        var flutter = Part(engine, "Flutter", root, Vec3.Zero);
        // The body is painted head up, so the lean comes from this roll; wings and body hang below
        // Flutter and tilt together.
        flutter.Transform.LocalEulerAngles = new Vec3(0f, 0f, -18f);
        flutter.AddComponent<Sway>().Set(offset: new Vec3(0f, 0.12f, 0f), period: 0.9f);
        foreach (var side in new[] { -1f, 1f })
        {
            var hinge = Part(engine, side < 0 ? "WingLeft" : "WingRight", flutter, Vec3.Zero);
            // The sign of side mirrors the turn, so the wings fold towards the same face of the
            // body instead of turning like a propeller.
            hinge.AddComponent<Sway>().Set(turn: new Vec3(0f, 62f * side, 0f), period: 0.32f);
            // The wing is 0.25 units from middle to edge, so 0.24 puts its inner edge 0.01 past
            // the hinge and it flaps about its root, not its middle.
            var wing = Part(engine, "Wing", hinge, new Vec3(0.24f * side, 0.02f, 0f));
            Picture(wing, ButterflyWing, flipX: side > 0);
        }
        // The parts share one sorting order, so only this small z offset sets the body apart from
        // the wings at z 0.
        Picture(Part(engine, "Body", flutter, new Vec3(0f, 0f, -0.01f)), ButterflyBody);
        return root;
    }

    public static SceneObject Dragonfly(GameEngine engine)
    {
        var root = engine.CreatePrefab("Dragonfly");
        var hover = Part(engine, "Hover", root, Vec3.Zero);
        hover.AddComponent<Sway>().Set(offset: new Vec3(0f, 0.05f, 0f), period: 1.6f);
        Picture(Part(engine, "Body", hover, new Vec3(0f, 0f, -0.01f)), DragonflyBody);
        var i = 0;
        foreach (var (x, up) in new[] { (-0.12f, 1f), (-0.12f, -1f), (0.06f, 1f), (0.06f, -1f) })
        {
            var hinge = Part(engine, "Wing" + i, hover, new Vec3(x, 0f, 0f));
            // The name above and the phase use the same i, because i++ yields the old value: wings
            // 0 to 3 get phases 0, 0.25, 0.5 and 0.75 and do not beat as one.
            hinge.AddComponent<Sway>().Set(turn: new Vec3(55f * up, 0f, 0f), period: 0.09f, phase: i++ * 0.25f);
            // The wing is 112 / 256, about 0.44 units, long; an offset of 0.2 leaves its root some
            // 0.02 inside the body's centre line.
            var wing = Part(engine, "Wing", hinge, new Vec3(0f, 0.2f * up, 0f));
            Picture(wing, DragonflyWing, flipY: up < 0);
        }
        return root;
    }

    public static SceneObject Ladybug(GameEngine engine)
    {
        var root = engine.CreatePrefab("Ladybug");
        // Its own little loop: a few steps to and fro, and a waggle as it goes.
        var walk = Part(engine, "Walk", root, Vec3.Zero);
        walk.AddComponent<Sway>().Set(offset: new Vec3(0.35f, 0f, 0f), period: 7f);
        var shell = Part(engine, "Shell", walk, Vec3.Zero);
        // The waggle has its own object because its period, 0.8, differs from the 7 of the walk.
        shell.AddComponent<Sway>().Set(turn: new Vec3(0f, 0f, 9f), period: 0.8f);
        Picture(shell, LadybugPicture);
        return root;
    }

    private static SceneObject Part(GameEngine engine, string name, SceneObject parent, Vec3 at)
    {
        var o = engine.CreatePrefab(name, parent);
        o.Transform.LocalPosition = at;
        return o;
    }

    private static void Picture(SceneObject o, Picture picture, bool flipX = false, bool flipY = false)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(picture, PixelsPerUnit);
        r.FlipX = flipX;
        r.FlipY = flipY;
        r.SortingOrder = AmbientContent.InsectSortingOrder;
    }

    // The left wing; the right one is its mirror.
    private static byte[] PaintButterflyWing()
    {
        var c = new BackdropCanvas(128, 128);
        var edge = Color.FromBytes(120, 40, 90);
        // Later shapes cover earlier ones: each lobe is a dark ellipse, then a coloured one 5 or 6
        // pixels smaller, which leaves the rim.
        c.Ellipse(64, 44, 56, 40, edge, -0.5f);
        c.Ellipse(64, 44, 50, 34, Color.FromBytes(255, 140, 60), -0.5f);
        c.Ellipse(70, 92, 38, 30, edge, 0.5f);
        c.Ellipse(70, 92, 32, 25, Color.FromBytes(255, 110, 170), 0.5f);
        c.Circle(44, 36, 12, Color.FromBytes(255, 236, 120));
        c.Circle(62, 92, 9, Color.FromBytes(255, 250, 250));
        c.Circle(84, 52, 7, Color.FromBytes(255, 250, 250));
        return c.Pixels;
    }

    private static byte[] PaintButterflyBody()
    {
        var c = new BackdropCanvas(64, 160);
        var dark = Color.FromBytes(70, 40, 50);
        c.Capsule(32, 40, 32, 140, 7, dark);
        c.Circle(32, 34, 11, dark);
        c.Capsule(28, 26, 16, 4, 2, dark);
        c.Capsule(36, 26, 48, 4, 2, dark);
        c.Circle(16, 5, 4, dark);
        c.Circle(48, 5, 4, dark);
        return c.Pixels;
    }

    private static byte[] PaintDragonflyWing()
    {
        var c = new BackdropCanvas(48, 112);
        c.Ellipse(24, 56, 20, 54, Color.FromBytes(200, 240, 255, 150));
        c.Ellipse(24, 56, 20, 54, Color.FromBytes(150, 200, 230, 0));
        c.Ellipse(24, 56, 17, 51, Color.FromBytes(220, 248, 255, 170));
        c.Capsule(24, 6, 24, 106, 1, Color.FromBytes(120, 170, 210, 200));
        return c.Pixels;
    }

    // Head to the left: the template faces right to left.
    private static byte[] PaintDragonflyBody()
    {
        var c = new BackdropCanvas(320, 64);
        var body = Color.FromBytes(40, 170, 190);
        c.Capsule(60, 32, 300, 32, 7, body);
        // Eight rings, from x 110 to 278; the next step, 302, is past the limit.
        for (var x = 110; x < 300; x += 24) c.Capsule(x, 26, x, 38, 1.5f, Color.FromBytes(20, 110, 130));
        c.Ellipse(70, 32, 30, 13, Color.FromBytes(30, 150, 170));
        c.Circle(34, 20, 16, Color.FromBytes(60, 200, 120));
        c.Circle(34, 44, 16, Color.FromBytes(60, 200, 120));
        c.Circle(28, 16, 5, Color.FromBytes(255, 255, 255, 220));
        c.Circle(28, 40, 5, Color.FromBytes(255, 255, 255, 220));
        return c.Pixels;
    }

    private static byte[] PaintLadybug()
    {
        var c = new BackdropCanvas(160, 128);
        var black = Color.FromBytes(30, 24, 28);
        c.Capsule(24, 40, 6, 16, 2.5f, black);
        c.Capsule(24, 88, 6, 112, 2.5f, black);
        c.Circle(36, 64, 24, black);
        c.Circle(28, 56, 5, Color.FromBytes(255, 255, 255));
        c.Circle(28, 72, 5, Color.FromBytes(255, 255, 255));
        // Painted after the head, which spans x 12 to 60, the shell covers its back from x 34 on
        // and just misses the eyes, which end at 33.
        c.Ellipse(92, 64, 58, 50, Color.FromBytes(226, 36, 40));
        c.Capsule(40, 64, 150, 64, 2f, black);
        foreach (var (x, y, r) in new[] { (76f, 40f, 10f), (110f, 38f, 8f), (76f, 88f, 10f), (110f, 90f, 8f), (132f, 64f, 7f) })
            c.Circle(x, y, r, black);
        c.Ellipse(84, 44, 16, 7, Color.FromBytes(255, 255, 255, 110), -0.3f);
        return c.Pixels;
    }
}
