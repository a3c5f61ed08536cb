/*
 * Holds the benchmark's pictures, mesh and motion formulas, and builds an engine scene from them.
 * The pictures and the mesh are made once, in static fields, and shared by whatever draws them.
 * Build sets up two cameras split by layer, one for the blurred backdrop and one for the rest.
 * Each frame, Mover and Weights feed the unscaled time into SpritePosition and Weight, so the
 * motion depends on time alone.
 */
using Lilypad.Engine;
using Lilypad.Engine.Desktop.Demo;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;

namespace Lilypad.RenderBench;

/// <summary>What both loops draw: a blurred backdrop, 500 moving sprites and one blended, lit mesh.</summary>
static class BenchContent
{
    public const int SpriteCount = 500;
    public const int BackdropLayer = 8;
    public static readonly Picture Backdrop = ProceduralPictures.Island(256, 512);
    public static readonly Picture Wing = ProceduralPictures.Disc(32, Color.FromBytes(250, 170, 60));
    public static readonly Mesh Blob = MakeBlob();

    static Mesh MakeBlob()
    {
        var mesh = Mesh.CreateSphere(1, 16, 24);
        // Moves only the side facing the main camera: at full weight a vertex at Z = -0.5 drops by
        // 0.3 and goes back to -0.2. A blend shape needs one delta per vertex, hence the zeros
        // elsewhere.
        var deltas = mesh.Vertices.Select(v => v.Z < -0.3f ? new Vec3(0, -0.3f, 0.3f) : Vec3.Zero).ToArray();
        mesh.BlendShapes.Add(new BlendShape("Open", deltas));
        mesh.BlendShapes.Add(new BlendShape("Wide", mesh.Vertices.Select(v => new Vec3(v.X * 0.3f, 0, 0)).ToArray()));
        return mesh;
    }

    /// <summary>Where sprite i is at time t: a ring of rings around the mesh.</summary>
    public static Vec3 SpritePosition(int i, float t)
    {
        // The remainders give 7 speeds, 10 radii and 25 heights. For i = 13 at t = 0 the angle is
        // 4.81, the radius 2.35 and the height 0.45.
        var a = i * 0.37f + t * (0.3f + (i % 7) * 0.05f);
        var r = 1.6f + (i % 10) * 0.25f;
        return new Vec3(MathF.Cos(a) * r, -1.5f + (i % 25) * 0.15f, MathF.Sin(a) * r);
    }

    /// <summary>
    /// Swings between 0 and 100, starting at 50; shape 0 turns at 3 radians a second and shape 1 at
    /// 4, so they drift apart.
    /// </summary>
    public static float Weight(int shape, float t) => 50 + 50 * MathF.Sin(t * (3 + shape));

    /// <summary>The same content as an engine scene.</summary>
    public static void Build(Scene scene)
    {
        var island = scene.Create("IslandCamera");
        island.Transform.Position = new Vec3(0, 0, -10);
        var ic = island.AddComponent<Camera>();
        ic.Orthographic = true;
        // Half the view's height: the 512 pixel backdrop at 512 / 12 pixels per unit is 12 units
        // tall and just fills it.
        ic.OrthographicSize = 6;
        ic.ClearFlags = CameraClearFlags.SolidColor;
        ic.CullingMask = 1 << BackdropLayer;
        var blur = island.AddComponent<BlurEffect>();
        blur.PassCount = 6;
        blur.Spread = 0.4f;
        var backdrop = scene.Create("Backdrop");
        backdrop.Layer = BackdropLayer;
        backdrop.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Backdrop, 512f / 12f);
        backdrop.Transform.LocalScale = new Vec3(1.1f, 1, 1);

        var main = scene.Create("Main Camera");
        main.Transform.Position = new Vec3(0, 1.2f, -7);
        main.Transform.LookAt(Vec3.Zero);
        var mc = main.AddComponent<Camera>();
        mc.Depth = 1;
        // Clears depth but keeps the colours, so the blurred backdrop from the camera with the
        // lower Depth stays visible behind the mesh and sprites.
        mc.ClearFlags = CameraClearFlags.DepthOnly;
        mc.CullingMask = ~(1 << BackdropLayer);
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = Quat.Euler(45, 30, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 0.8f;
        scene.Create("Sky").AddComponent<Sky>();

        var blob = scene.Create("Blob");
        var r = blob.AddComponent<BlendShapeMeshRenderer>();
        r.Mesh = Blob;
        r.Material = new Material { Color = Color.FromBytes(80, 170, 70) };
        blob.AddComponent<Weights>();
        var wing = Sprite.Create(Wing, 64);
        for (var i = 0; i < SpriteCount; i++)
        {
            var s = scene.Create("Sprite" + i);
            s.AddComponent<SpriteRenderer>().Sprite = wing;
            // Index picks the sprite's path; left unset, all 500 would sit on path 0.
            s.AddComponent<Mover>().Index = i;
        }
    }

    sealed class Mover : Component
    {
        public int Index;
        protected override void Update() => Transform.Position = SpritePosition(Index, Time.UnscaledTime);
    }

    sealed class Weights : Component
    {
        BlendShapeMeshRenderer? _r;
        protected override void Start() => _r = GetComponent<BlendShapeMeshRenderer>();
        protected override void Update()
        {
            // Indexes 0 and 1 follow the order in which MakeBlob adds "Open" and "Wide".
            _r!.SetBlendShapeWeight(0, Weight(0, Time.UnscaledTime));
            _r.SetBlendShapeWeight(1, Weight(1, Time.UnscaledTime));
        }
    }
}
