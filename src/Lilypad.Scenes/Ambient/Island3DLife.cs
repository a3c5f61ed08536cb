using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Ambient;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Ambient;

/// <summary>
/// Life in the close-up of the 3D island, where the camera frames only the frog and a little
/// around it: by day butterflies flutter past in front of the frog, glints roll on the water and a
/// ring spreads on it now and then; at night stars, a moon and fireflies. All of it stays beside
/// the frog (wherever the placement put it) under the water's terrain piece, so it hides with the
/// terrain in the flat modes and moves nothing the stage or the insects measure.
/// </summary>
internal static class Island3DLife
{
    private static readonly Picture Star = IslandLifeContent.Glowing(32, Color.FromBytes(255, 250, 225), 3f);
    private static readonly Picture Firefly = IslandLifeContent.Glowing(48, Color.FromBytes(255, 236, 110), 4f);
    private static readonly Picture Moon = LazyPaint.Picture(256, 256, c =>
    {
        c.Glow(128, 128, 128, Color.FromBytes(255, 250, 215, 120));
        c.Circle(128, 128, 70, Color.FromBytes(250, 246, 225));
        c.Circle(105, 110, 14, Color.FromBytes(225, 222, 200));
        c.Circle(150, 150, 10, Color.FromBytes(228, 224, 204));
        c.Circle(142, 98, 7, Color.FromBytes(230, 226, 206));
    });
    // Lying on the water and seen from low down, a glint is squashed to a fifth of its depth: painted deep, it reads as a streak.
    private static readonly Picture Glint = LazyPaint.Picture(128, 64, c => c.Ellipse(64, 32, 58, 26, Color.White.WithAlpha(0.6f)));
    private static readonly Picture Ring = LazyPaint.Picture(256, 256, c =>
    {
        const int Segments = 40;
        for (var i = 0; i < Segments; i++)
        {
            var a0 = i * MathF.Tau / Segments;
            var a1 = (i + 1) * MathF.Tau / Segments;
            c.Capsule(128 + 110 * MathF.Cos(a0), 128 + 110 * MathF.Sin(a0), 128 + 110 * MathF.Cos(a1), 128 + 110 * MathF.Sin(a1), 10, Color.White.WithAlpha(0.9f));
        }
    });

    public static void Build(Scene scene, SceneObject? water, HomeRig rig, SceneObject sun)
    {
        if (water == null) return;
        var life = scene.Create("IslandLife3D", water);
        // Level with the ground the frog stands on, so the heights below are above the meadow.
        life.Transform.Position = new Vec3(0f, 0f, 0f);
        life.AddComponent<StayBeside>().target = rig.Player;
        var day = scene.Create("DayLife3D", life);
        var night = scene.Create("NightLife3D", life);
        AddButterflies(scene, day);
        AddWater(scene, day);
        AddNight(scene, night);
        night.SetActive(false);
        // On the sun, not under the water: it also keeps the island's life off the other backdrops, when the terrain is hidden.
        var scenery = sun.AddComponent<IslandScenery>();
        (scenery.dayLife, scenery.nightLife, scenery.sun, scenery.tone) = (day, night, sun.GetComponent<DirectionalLight>(), sun.GetComponent<SunTone>());
        scenery.islandLife.AddRange([rig.Insects, rig.WaterRipple]);
        scenery.hiddenLayer = StageContent.HiddenLayer;
        scenery.stage = rig.Camera.GetComponent<Game.Stage.CameraZoom>();
    }

    private static void AddButterflies(Scene scene, SceneObject day)
    {
        // Two butterflies half a lane apart: one crosses in front of the frog about every nine seconds, the first after a second and a half.
        foreach (var (startAt, height, depth) in new[] { (0.6f, 1.3f, -1.2f), (7.6f, 0.9f, -1.6f) })
        {
            var butterfly = scene.Engine.Instantiate(InsectTemplates.Butterfly(scene.Engine), Vec3.Zero, Quat.Identity, day);
            butterfly.Name = "ButterflyVisitor";
            butterfly.Transform.LocalPosition = new Vec3(-3f, height, depth);
            butterfly.Transform.LocalScale = Vec3.One * 0.55f;
            // The template's own flutter bobs it up and down on the way.
            var drift = butterfly.AddComponent<Drift>();
            (drift.Velocity, drift.Lane, drift.StartAt) = (new Vec3(0.8f, 0f, 0f), 14f, startAt);
        }
    }

    private static void AddWater(Scene scene, SceneObject day)
    {
        var rnd = new Random(5);
        // The close-up sees the sea only beyond the beach, from about ten units behind the frog on.
        for (var i = 0; i < 16; i++)
        {
            var glint = Flat(scene, day, "Glint", Glint, 128f / (1.1f + rnd.NextSingle() * 0.9f),
                new Vec3(-4.5f + rnd.NextSingle() * 9f, -0.39f, 11f + rnd.NextSingle() * 8f));
            glint.AddComponent<Sway>().Set(offset: new Vec3(0.5f + rnd.NextSingle() * 0.6f, 0f, 0f), period: 3f + rnd.NextSingle() * 3f, phase: rnd.NextSingle());
            var twinkle = glint.AddComponent<Twinkle>();
            (twinkle.MinAlpha, twinkle.MaxAlpha, twinkle.Period, twinkle.Phase) = (0.1f, 0.9f, 2.5f + rnd.NextSingle() * 2f, rnd.NextSingle());
        }
        // A frog standing at the front of the island has the sea just below the camera too; elsewhere these lie under the beach.
        for (var i = 0; i < 5; i++)
        {
            var near = Flat(scene, day, "Glint", Glint, 128f / 0.5f, new Vec3(-0.8f + rnd.NextSingle() * 1.6f, -0.39f, -3.4f + rnd.NextSingle() * 1.2f));
            near.AddComponent<Sway>().Set(offset: new Vec3(0.15f, 0f, 0f), period: 2.5f + rnd.NextSingle() * 2f, phase: rnd.NextSingle());
            var twinkle = near.AddComponent<Twinkle>();
            (twinkle.MinAlpha, twinkle.MaxAlpha, twinkle.Period, twinkle.Phase) = (0.1f, 0.9f, 2f + rnd.NextSingle() * 2f, rnd.NextSingle());
        }
        foreach (var (x, z, startAt) in new[] { (-1.8f, 12.5f, 1f), (2.6f, 14f, 3.5f), (0.4f, 16.5f, 6f) })
        {
            var ring = Flat(scene, day, "WaterRing", Ring, 256f, new Vec3(x, -0.38f, z));
            var spread = ring.AddComponent<SpreadingRing>();
            (spread.StartAt, spread.Reach) = (startAt, 2.4f);
        }
    }

    private static void AddNight(Scene scene, SceneObject night)
    {
        var rnd = new Random(23);
        for (var i = 0; i < 70; i++)
        {
            var star = Upright(scene, night, "Star3D", Star, 32f / (0.25f + rnd.NextSingle() * 0.35f),
                new Vec3(-22f + rnd.NextSingle() * 44f, 2.5f + rnd.NextSingle() * 30f, 58f));
            var t = star.AddComponent<Twinkle>();
            (t.MinAlpha, t.MaxAlpha, t.Period, t.Phase) = (0.2f, 1f, 1.5f + rnd.NextSingle() * 2.5f, rnd.NextSingle());
        }
        Upright(scene, night, "Moon", Moon, 256f / 7f, new Vec3(-4f, 25f, 57f));
        for (var i = 0; i < 16; i++)
        {
            var fly = Upright(scene, night, "Firefly3D", Firefly, 48f / 0.22f,
                new Vec3(-2.6f + rnd.NextSingle() * 5.2f, 0.1f + rnd.NextSingle() * 1.9f, -1.5f + rnd.NextSingle() * 4f));
            fly.AddComponent<Sway>().Set(offset: new Vec3(0.25f + rnd.NextSingle() * 0.3f, 0.2f + rnd.NextSingle() * 0.2f, 0.1f), period: 3f + rnd.NextSingle() * 4f, phase: rnd.NextSingle());
            var t = fly.AddComponent<Twinkle>();
            (t.MinAlpha, t.MaxAlpha, t.Period, t.Phase) = (0.05f, 1f, 1.2f + rnd.NextSingle() * 2f, rnd.NextSingle());
        }
    }

    private static SceneObject Upright(Scene scene, SceneObject parent, string name, Picture picture, float pixelsPerUnit, Vec3 at)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(picture, pixelsPerUnit);
        return o;
    }

    /// <summary>A picture lying on the water, seen from the low camera as a thin streak or ellipse.</summary>
    private static SceneObject Flat(Scene scene, SceneObject parent, string name, Picture picture, float pixelsPerUnit, Vec3 at)
    {
        var o = Upright(scene, parent, name, picture, pixelsPerUnit, at);
        // Tipped a little towards the camera, which looks across the sea almost level with it.
        o.Transform.LocalEulerAngles = new Vec3(70f, 0f, 0f);
        return o;
    }
}
