using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.Rendering;

namespace Lilypad.Scenes.Platformer;

/// <summary>
/// The platformer level, built from boxes: a grassy island in a lake with, around the start, a row of
/// ramps at 15°, 24°, 26°, 35° and 50° up to a shelf, a V-shaped trough, a low ledge to walk off, a
/// roof low enough to bump the head on, two facing walls to climb by wall jumps, a staircase whose
/// steps match the three jumps of the chain, and a pit of balls to kick about.
/// </summary>
public sealed class PlatformerLevel
{
    public const int BallLayer = 9;
    public const int BallCount = 50;
    public const float RampFoot = 6f;
    public const float ShelfHeight = 2f;
    public static readonly float[] RampAngles = [15f, 24f, 26f, 35f, 50f];
    public static readonly Vec3 Start = new(0, 0.02f, 0);

    private static readonly Color Grass = Color.FromBytes(126, 200, 96);
    private static readonly Color Sand = Color.FromBytes(238, 214, 160);
    private static readonly Color Water = Color.FromBytes(92, 180, 226);
    private static readonly Color Shelf = Color.FromBytes(150, 206, 120);
    private static readonly Color Wood = Color.FromBytes(190, 132, 84);
    private static readonly Color[] RampColors =
    [
        Color.FromBytes(170, 226, 120), Color.FromBytes(120, 204, 110), Color.FromBytes(250, 214, 90),
        Color.FromBytes(250, 160, 80), Color.FromBytes(244, 112, 112),
    ];
    private static readonly Color[] StepColors = [Color.FromBytes(255, 196, 120), Color.FromBytes(255, 160, 150), Color.FromBytes(210, 150, 230)];
    private static readonly Color[] BallColors =
    [
        Color.FromBytes(255, 110, 110), Color.FromBytes(255, 200, 80), Color.FromBytes(110, 200, 255),
        Color.FromBytes(150, 230, 120), Color.FromBytes(220, 140, 240),
    ];

    private readonly MergedMesh _scenery = new();

    private PlatformerLevel()
    {
    }

    public static void Build(Scene scene) => new PlatformerLevel().BuildIn(scene);

    private void BuildIn(Scene scene)
    {
        var level = scene.Create("Level");
        _scenery.Add(Mesh.CreateBox(new Vec3(400, 0.2f, 400)), new Vec3(0, -0.9f, 0), Quat.Identity, Vec3.One, Water);
        Block(scene, level, "Beach", new Vec3(0, -0.55f, 0), new Vec3(58, 0.9f, 58), Sand);
        Block(scene, level, "Ground", new Vec3(0, -0.5f, 0), new Vec3(52, 1, 52), Grass);

        Ramps(scene, level);
        Trough(scene, level, new Vec3(-16, 0, 0));
        Block(scene, level, "Ledge", new Vec3(14, 0.4f, 0), new Vec3(4, 0.8f, 4), Sand);
        Roof(scene, level, new Vec3(-8, 0, -8));
        Walls(scene, level, new Vec3(8, 0, -13));
        Steps(scene, level, new Vec3(17, 0, 8));
        BallPit(scene, level, new Vec3(-16, 0, 12));
        Bushes();
        _scenery.AddTo(scene.Create("Scenery", level), "Scenery");
    }

    /// <summary>Five ramps side by side rising towards +z from the same foot line to a shelf 2 high.</summary>
    private void Ramps(Scene scene, SceneObject level)
    {
        const float width = 3f;
        float shelfStart = RampFoot + ShelfHeight / MathF.Tan(RampAngles[0] * MathUtil.Deg2Rad);
        for (int i = 0; i < RampAngles.Length; i++)
        {
            float a = RampAngles[i];
            float x = (i - 2) * 4f;
            float run = ShelfHeight / MathF.Tan(a * MathUtil.Deg2Rad);
            Plank(scene, level, $"Ramp{a:0}", new Vec3(x, 0, RampFoot), a, ShelfHeight / MathF.Sin(a * MathUtil.Deg2Rad), width, RampColors[i]);
            float top = RampFoot + run;
            if (shelfStart - top > 0.01f)
                Block(scene, level, $"Landing{a:0}", new Vec3(x, ShelfHeight / 2, (top + shelfStart) / 2), new Vec3(width, ShelfHeight, shelfStart - top), RampColors[i]);
        }
        Block(scene, level, "Shelf", new Vec3(0, ShelfHeight / 2, shelfStart + 2.5f), new Vec3(21, ShelfHeight, 5), Shelf);
    }

    /// <summary>Two 40° faces meeting along x: the one beyond faces back (−z), the near one forward (+z).</summary>
    private void Trough(Scene scene, SceneObject level, Vec3 bottom)
    {
        const float angle = 40f, length = 2.6f;
        Plank(scene, level, "TroughFar", bottom, angle, length, 5f, RampColors[3]);
        Plank(scene, level, "TroughNear", bottom, angle, length, 5f, RampColors[3], turned: true);
    }

    private void Roof(Scene scene, SceneObject level, Vec3 centre)
    {
        const float underside = 1.9f;
        Block(scene, level, "Roof", centre + new Vec3(0, underside + 0.2f, 0), new Vec3(4.4f, 0.4f, 4.4f), Color.FromBytes(240, 120, 110));
        foreach (var (x, z) in new[] { (-1.9f, -1.9f), (1.9f, -1.9f), (-1.9f, 1.9f), (1.9f, 1.9f) })
            Block(scene, level, "Post", centre + new Vec3(x, underside / 2, z), new Vec3(0.3f, underside, 0.3f), Wood);
    }

    /// <summary>Two tall walls 2.4 apart, facing each other across z, with a perch on top of the far one.</summary>
    private void Walls(Scene scene, SceneObject level, Vec3 centre)
    {
        var lilac = Color.FromBytes(170, 170, 240);
        Block(scene, level, "WallNear", centre + new Vec3(0, 4, 1.5f), new Vec3(6, 8, 0.6f), lilac);
        Block(scene, level, "WallFar", centre + new Vec3(0, 4.5f, -1.5f), new Vec3(6, 9, 0.6f), Color.FromBytes(140, 150, 230));
        Block(scene, level, "Perch", centre + new Vec3(0, 9.1f, -2.6f), new Vec3(6, 0.2f, 2.8f), Shelf);
    }

    /// <summary>Three steps going forward, each as high as one jump of the chain lifts the frog.</summary>
    private void Steps(Scene scene, SceneObject level, Vec3 foot)
    {
        float[] rises = [0.8f, 1.5f, 3.4f];
        float top = 0;
        for (int i = 0; i < rises.Length; i++)
        {
            top += rises[i];
            Block(scene, level, $"Step{i + 1}", foot + new Vec3(0, top / 2, 1.5f + i * 3f), new Vec3(3, top, 3), StepColors[i]);
        }
    }

    private void BallPit(Scene scene, SceneObject level, Vec3 centre)
    {
        const float half = 3f;
        var fence = Color.FromBytes(255, 236, 200);
        Block(scene, level, "PitFence", centre + new Vec3(0, 0.3f, half), new Vec3(2 * half, 0.6f, 0.2f), fence);
        Block(scene, level, "PitFence", centre + new Vec3(0, 0.3f, -half), new Vec3(2 * half, 0.6f, 0.2f), fence);
        Block(scene, level, "PitFence", centre + new Vec3(half, 0.3f, 0), new Vec3(0.2f, 0.6f, 2 * half), fence);
        Block(scene, level, "PitFence", centre + new Vec3(-half, 0.3f, 0), new Vec3(0.2f, 0.6f, 2 * half), fence);
        var mesh = Mesh.CreateSphere(0.3f, 8, 12);
        for (int i = 0; i < BallCount; i++)
        {
            var ball = scene.Create("Ball", level);
            ball.Layer = BallLayer;
            ball.Transform.Position = centre + new Vec3((i % 7 - 3) * 0.75f, 0.4f + i / 49f * 0.6f + (i / 7) * 0.05f, (i / 7 % 7 - 3) * 0.75f);
            Paint(ball, mesh, BallColors[i % BallColors.Length]);
            ball.AddComponent<SphereCollider>().Radius = 0.3f;
            var body = ball.AddComponent<RigidBody>();
            body.Mass = 0.3f;
        }
    }

    private void Bushes()
    {
        var leaf = Color.FromBytes(80, 168, 88);
        var mesh = Mesh.CreateSphere(1f, 8, 12);
        foreach (var (x, z, s) in new[] { (-22f, -20f, 1.6f), (20f, -22f, 1.3f), (-23f, 20f, 1.8f), (23f, 21f, 1.5f), (-4f, -20f, 1.2f), (6f, 23f, 1.4f) })
            _scenery.Add(mesh, new Vec3(x, s * 0.5f, z), Quat.Identity, new Vec3(s, s * 0.8f, s), leaf);
    }

    /// <summary>A plank whose top face rises at <paramref name="degrees"/> towards +z from <paramref name="foot"/>.</summary>
    private SceneObject Plank(Scene scene, SceneObject level, string name, Vec3 foot, float degrees, float length, float width, Color color, bool turned = false)
    {
        const float thickness = 0.5f;
        // Half a unit more below the foot, sunk into the ground, so no lip trips the frog.
        float sunk = 0.5f;
        var rotation = Quat.AngleAxis(-degrees, Vec3.Right);
        // Turned half round: it rises towards −z instead.
        if (turned) rotation = Quat.AngleAxis(180f, Vec3.Up) * rotation;
        var along = rotation * Vec3.Forward;
        var up = rotation * Vec3.Up;
        var centre = foot + along * ((length - sunk) / 2) - up * (thickness / 2);
        return Block(scene, level, name, centre, new Vec3(width, thickness, length + sunk), color, rotation);
    }

    /// <summary>A still box: its collider on an object of its own, its looks in the merged scenery.</summary>
    private SceneObject Block(Scene scene, SceneObject level, string name, Vec3 centre, Vec3 size, Color color, Quat? rotation = null)
    {
        var o = scene.Create(name, level);
        o.Transform.Position = centre;
        o.Transform.Rotation = rotation ?? Quat.Identity;
        _scenery.Add(Mesh.CreateBox(size), centre, o.Transform.Rotation, Vec3.One, color);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static void Paint(SceneObject o, Mesh mesh, Color color)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Name = o.Name, Color = color };
    }
}
