/*
 * Adds moving decoration to a scene whose backdrops, palms, water and frog already stand. Build
 * looks most targets up by name, skips those it does not find and hands the rest to one helper per
 * kind of decoration. Pieces on the flat backdrops go through OnBackdrop, which turns picture
 * pixels into local units, and then get Sway, Drift or Twinkle components for their motion. The
 * random layouts use fixed seeds, so a rebuild scatters the pieces the same way.
 */
using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Ambient;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Ambient;

/// <summary>
/// What keeps the island from standing still besides the insects and ripples: waves that roll,
/// clouds that drift, swaying palm leaves, the frog's blink, the greetings' balloons and confetti,
/// the night's stars and fireflies. Every piece is decoration of its own, added under a backdrop or
/// a terrain piece, so nothing the stage places or measures moves.
/// </summary>
internal static class IslandLifeContent
{
    /// <summary>
    /// Confetti goes one higher, to 2, in front of the balloons; the insects at 5 stay in front of
    /// both.
    /// </summary>
    private const int LifeSortingOrder = 1;

    /// <summary>
    /// The lookups happen once, so the named objects must exist before this runs.
    /// AmbientContent.AddDayNight collects "Cloud", "SkyCloud" and "Wave..." objects by name for
    /// the sun's tint, so it has to run after this, and renaming those pieces would drop them from
    /// the tint.
    /// </summary>
    public static void Build(Scene scene, HomeRig rig)
    {
        var engine = scene.Engine;
        foreach (var (name, sea) in IslandBackdrops.Seas)
            if (engine.Find(name) is { } backdrop) AddWaves(scene, backdrop, sea);
        if (engine.Find("BackgroundIsland") is { } day)
            foreach (var (x, y, size, speed) in new[] { (520f, 360f, 190f, 14f), (1280f, 220f, 130f, 9f), (2150f, 800f, 150f, 11f), (300f, 900f, 110f, 7f) })
                AddCloud(scene, day, x, y, size, speed);
        if (engine.Find("BackgroundZoomOut") is { } wide)
            foreach (var (x, y, size, speed) in new[] { (400f, 170f, 110f, 10f), (1200f, 110f, 80f, 6f), (1650f, 330f, 95f, 8f) })
                AddCloud(scene, wide, x, y, size, speed);
        if (engine.Find("BackgroundNight") is { } night) AddNightLife(scene, night);
        if (engine.Find("BackgroundGreetings") is { } greetings) AddGreetingsLife(scene, greetings);
        AddSkyClouds(scene, engine.Find("Water"));
        foreach (var palm in new[] { "PalmLeft", "PalmRight" })
            if (engine.Find(palm) is { } tree) SwayLeaves(tree);
        AddBlink(scene, rig.FrogMain);
    }

    /// <summary>A decorative picture under a backdrop, placed by backdrop pixel (y down from the top).</summary>
    private static SceneObject OnBackdrop(Scene scene, SceneObject backdrop, string name, Picture picture, float px, float py)
    {
        // The backdrop must already have a renderer with a sprite; its picture gives the size that
        // pixel positions are measured against.
        var size = backdrop.GetComponent<SpriteRenderer>()!.Sprite!.Picture;
        var o = scene.Create(name, backdrop);
        o.Layer = StageContent.BackdropLayer;
        // Moves the origin from the top left corner to the centre, flips y and scales by 100
        // pixels per unit: on a 2000 by 1000 picture, pixel (1500, 250) lands at (5, 2.5). The
        // small negative z lifts the piece off the backdrop.
        o.Transform.LocalPosition = new Vec3((px - size.Width / 2f) / 100f, (size.Height / 2f - py) / 100f, -0.01f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(picture, 100f);
        r.SortingOrder = LifeSortingOrder;
        return o;
    }

    private static void AddWaves(Scene scene, SceneObject backdrop, IslandBackdrops.Sea sea)
    {
        var under = backdrop.GetComponent<SpriteRenderer>()!.Sprite!.Picture;
        var width = under.Width;
        var i = 0;
        foreach (var (row, thickness, amplitude, wavelength) in IslandBackdrops.WaveBands(sea))
        {
            // Bands above the island's bottom edge get no moving foam, but i still counts them, so
            // a band's name, phase and period follow its place in the full list.
            if (row < sea.IslandBottom) { i++; continue; }
            // Wider than the backdrop by a wavelength, so the band's ends never show as it rolls.
            var reach = (int)MathF.Ceiling(thickness + amplitude + 3);
            // Copied to a local of this pass because the paint action captures it; i is shared by
            // the whole loop, and an action run later would see its final value.
            var phase = i * 1.3f;
            // The cast drops the fraction, so 0.5 gives 127; FoamAlpha has to lie between 0 and 1.
            var foam = Color.FromBytes(255, 255, 255, (byte)(255 * sea.FoamAlpha));
            var picture = LazyPaint.Picture(width + (int)wavelength, 2 * reach, c => c.WaveBand(reach, thickness, amplitude, wavelength, phase, foam), drawnLike: under);
            var band = OnBackdrop(scene, backdrop, "Wave" + i, picture, width / 2f, row);
            // The offset is half a wavelength in units (200 pixels give 1), the same length by
            // which the centred picture overhangs the backdrop on each side.
            band.AddComponent<Sway>().Set(offset: new Vec3(wavelength / 200f, 0f, 0f), period: 5f + i * 0.7f, phase: i * 0.37f);
            i++;
        }
    }

    private static void AddCloud(Scene scene, SceneObject backdrop, float x, float y, float size, float speed)
    {
        // The picture is 2.8 sizes wide, so 1.4 sizes, used below, is half a cloud.
        var picture = LazyPaint.Picture((int)(size * 2.8f), (int)(size * 1.6f), c => c.Cloud(size * 1.4f, size * 0.9f, size, Color.White.WithAlpha(0.95f)),
            drawnLike: backdrop.GetComponent<SpriteRenderer>()!.Sprite!.Picture);
        var width = backdrop.GetComponent<SpriteRenderer>()!.Sprite!.Picture.Width;
        // Each cloud crosses the whole backdrop and comes back in on the other side.
        var cloud = OnBackdrop(scene, backdrop, "Cloud", picture, -size * 1.4f, y);
        // The lane is the backdrop plus one cloud width. The cloud starts with its right edge on
        // the backdrop's left edge and ends with its left edge on the right one, so the jump back
        // happens out of view.
        var lane = (width + size * 2.8f) / 100f;
        var drift = cloud.AddComponent<Drift>();
        drift.Velocity = new Vec3(speed / 100f, 0f, 0f);
        drift.Lane = lane;
        // A distance along the lane, not a time: for x 520 and size 190 it is (520 + 266) / 100 =
        // 7.86 units, which puts the cloud's centre at pixel 520 at the start.
        drift.StartAt = (x + size * 1.4f) / 100f;
    }

    private static void AddNightLife(Scene scene, SceneObject night)
    {
        // Stars and fireflies draw from this one sequence, so an extra or reordered NextSingle
        // call shifts everything placed after it.
        var rnd = new Random(17);
        var star = Glowing(40, Color.FromBytes(255, 250, 220), 5f);
        for (var i = 0; i < 36; i++)
        {
            var o = OnBackdrop(scene, night, "Star", star, rnd.NextSingle() * 2436, rnd.NextSingle() * 1150);
            var t = o.AddComponent<Twinkle>();
            (t.MinAlpha, t.MaxAlpha, t.Period, t.Phase) = (0.15f, 1f, 1.5f + rnd.NextSingle() * 2.5f, rnd.NextSingle());
        }
        var firefly = Glowing(56, Color.FromBytes(255, 240, 120), 4.5f);
        for (var i = 0; i < 34; i++)
        {
            // Fireflies keep to pixel rows 1200 to 1700, below the stars, which end at 1150.
            var o = OnBackdrop(scene, night, "Firefly", firefly, 600 + rnd.NextSingle() * 1300, 1200 + rnd.NextSingle() * 500);
            o.AddComponent<Sway>().Set(offset: new Vec3(0.3f + rnd.NextSingle() * 0.5f, 0.2f + rnd.NextSingle() * 0.3f, 0f), period: 4f + rnd.NextSingle() * 5f, phase: rnd.NextSingle());
            var t = o.AddComponent<Twinkle>();
            (t.MinAlpha, t.MaxAlpha, t.Period, t.Phase) = (0.1f, 1f, 1.2f + rnd.NextSingle() * 2f, rnd.NextSingle());
        }
    }

    /// <summary>A soft glow with a white core: stars, fireflies.</summary>
    public static Picture Glowing(int size, Color color, float core)
    {
        return LazyPaint.Picture(size, size, c =>
        {
            // The halo fills the picture to its edges and goes first, so the white core, whose
            // radius is given in pixels, lies on top.
            c.Glow(size / 2f, size / 2f, size / 2f, color.WithAlpha(0.8f));
            c.Circle(size / 2f, size / 2f, core, Color.White);
        });
    }

    private static void AddGreetingsLife(Scene scene, SceneObject greetings)
    {
        // The backdrop is cropped to the screen's shape (a portrait screen sees about its middle 1,120
        // pixels across, a landscape one its middle 1,120 down): every balloon stays inside both.
        var balloons = new[] { (800f, 860f, Color.FromBytes(255, 90, 110)), (1030f, 1000f, Color.FromBytes(90, 170, 255)), (1640f, 820f, Color.FromBytes(255, 200, 60)), (1420f, 980f, Color.FromBytes(150, 110, 240)), (1230f, 1060f, Color.FromBytes(100, 210, 130)) };
        var i = 0;
        foreach (var (x, y, color) in balloons)
        {
            var picture = LazyPaint.Picture(260, 720, c =>
            {
                c.Capsule(130, 300, 150, 700, 3, Color.FromBytes(150, 120, 110));
                c.Ellipse(130, 150, 110, 140, color);
                c.Ellipse(95, 100, 22, 38, Color.White.WithAlpha(0.6f), -0.4f);
                c.Triangle(new Vec2(116, 300), new Vec2(144, 300), new Vec2(130, 278), color);
            }, drawnLike: greetings.GetComponent<SpriteRenderer>()!.Sprite!.Picture);
            // The balloon's body is centred at row 150 of a 720-pixel picture, 210 above the
            // middle; adding 210 makes x and y the centre of the body rather than of body and
            // string.
            var balloon = OnBackdrop(scene, greetings, "Balloon", picture, x, y + 210);
            balloon.AddComponent<Sway>().Set(offset: new Vec3(0.08f, 0.35f, 0f), turn: new Vec3(0f, 0f, 4f), period: 3.2f + i * 0.45f, phase: i * 0.21f);
            i++;
        }
        var colors = new[] { Color.FromBytes(255, 110, 130), Color.FromBytes(255, 200, 70), Color.FromBytes(100, 190, 240), Color.FromBytes(130, 210, 120) };
        // ToArray paints one picture per colour up front, and the 70 pieces below take turns
        // sharing these four.
        var pieces = colors.Select(color => LazyPaint.Picture(32, 20, c => c.Ellipse(16, 10, 14, 7, color))).ToArray();
        var rnd = new Random(7);
        for (var k = 0; k < 70; k++)
        {
            var bit = OnBackdrop(scene, greetings, "Confetti", pieces[k % pieces.Length], rnd.NextSingle() * 2436, -40);
            var fall = bit.AddComponent<Drift>();
            fall.Velocity = new Vec3(0f, -(0.6f + rnd.NextSingle() * 0.8f), 0f);
            fall.Lane = 25f;
            // Random starts along the 25-unit lane spread the confetti over the whole fall from
            // the first frame; with equal starts it would begin as one row.
            fall.StartAt = rnd.NextSingle() * 25f;
            var spin = scene.Create("Spin", bit);
            spin.Layer = StageContent.BackdropLayer;
            // The falling object only carries the Drift. Its sprite is shown by the Spin child
            // instead, so the tumbling Sway and the fall each have a transform of their own.
            bit.GetComponent<SpriteRenderer>()!.Enabled = false;
            var r = spin.AddComponent<SpriteRenderer>();
            r.Sprite = bit.GetComponent<SpriteRenderer>()!.Sprite;
            r.SortingOrder = LifeSortingOrder + 1;
            spin.AddComponent<Sway>().Set(offset: new Vec3(0.3f, 0f, 0f), turn: new Vec3(50f, 0f, 160f), period: 1.5f + rnd.NextSingle() * 2f, phase: rnd.NextSingle());
        }
    }

    private static readonly Picture SkyCloudPicture = LazyPaint.Picture(512, 300, c => c.Cloud(256, 170, 170, Color.White.WithAlpha(0.95f)));

    /// <summary>Clouds far out over the sea of the 3D island, under a terrain piece so they hide with it.</summary>
    private static void AddSkyClouds(Scene scene, SceneObject? water)
    {
        if (water == null) return;
        foreach (var (x, y, size, speed) in new[] { (-30f, 14f, 9f, 0.5f), (5f, 19f, 12f, 0.35f), (30f, 11f, 7f, 0.6f) })
        {
            var cloud = scene.Create("SkyCloud", water);
            cloud.Transform.LocalPosition = new Vec3(-60f, y, 55f);
            var r = cloud.AddComponent<SpriteRenderer>();
            // Dividing the 512-pixel width by the size makes size the cloud's width in units, such
            // as 9 for the first.
            r.Sprite = Sprite.Create(SkyCloudPicture, 512f / size);
            var drift = cloud.AddComponent<Drift>();
            drift.Velocity = new Vec3(speed, 0f, 0f);
            drift.Lane = 120f;
            // Clouds share the starting point x -60, so x counts only through this distance: -30
            // gives 30 units along the 120-unit lane.
            drift.StartAt = x + 60f;
        }
    }

    private static void SwayLeaves(SceneObject palm)
    {
        var i = 0;
        foreach (var child in palm.Transform.Children)
        {
            // Only direct children with "Leaf" in this exact case sway, and i counts just those,
            // so trunk parts do not disturb the rhythm.
            if (!child.Name.Contains("Leaf", StringComparison.Ordinal)) continue;
            // The periods cycle through 3.4, 3.9 and 4.4 while the phase keeps growing, so
            // neighbouring leaves do not move together.
            child.SceneObject.AddComponent<Sway>().Set(turn: new Vec3(6f, 0f, 4f), period: 3.4f + (i % 3) * 0.5f, phase: i * 0.17f);
            i++;
        }
    }

    /// <summary>Lids of the frog's skin colour over both eyes, shown for a moment now and then.</summary>
    private static void AddBlink(Scene scene, SceneObject body)
    {
        var blink = body.AddComponent<Blink>();
        foreach (var x in new[] { -0.21f, 0.21f })
        {
            var lid = scene.Create("EyeLid", body);
            // Just over the eyeball and its pupil, which pokes out to the front.
            lid.Transform.LocalPosition = new Vec3(x, 1.02f, -0.255f);
            lid.Transform.LocalScale = new Vec3(0.152f, 0.15f, 0.17f);
            var r = lid.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreateSphere(1f, 10, 14);
            // Takes the skin colour from FrogShape so that lid and head match; being unlit, the
            // lid does not pick up shading.
            r.Material = new Material { Name = "EyeLid", Color = Frog.FrogShape.Skin, Unlit = true };
            // Lids start hidden, with the eyes open, and Blink gets hold of them through its list,
            // so a new lid must be added there too.
            lid.SetActive(false);
            blink.lids.Add(lid);
        }
    }
}
