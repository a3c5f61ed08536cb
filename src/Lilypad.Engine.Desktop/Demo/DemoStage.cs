using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;

namespace Lilypad.Engine.Desktop.Demo;

/// <summary>
/// The stage the desktop demo and the render benchmark both draw: a blurred island backdrop behind an
/// orthographic camera, a perspective camera over a lit, blend-shaped blob, and sprites circling it on
/// rings. The benchmark's bare raylib loop draws the same thing from the same pictures, mesh and paths.
/// </summary>
public static class DemoStage
{
    public const int BackdropLayer = 8;
    public static readonly Picture Backdrop = ProceduralPictures.Island(256, 512);
    public static readonly Picture Wing = ProceduralPictures.Disc(32, Color.FromBytes(250, 170, 60));
    /// <summary>A sphere with two blend shapes: "Open" drops the lower front, "Wide" stretches it sideways.</summary>
    public static readonly Mesh Blob = MakeBlob();

    /// <summary>Where sprite i is at time t: a ring of rings around the blob.</summary>
    public static Vec3 SpritePosition(int i, float t)
    {
        var a = i * 0.37f + t * (0.3f + (i % 7) * 0.05f);
        var r = 1.6f + (i % 10) * 0.25f;
        return new Vec3(MathF.Cos(a) * r, -1.5f + (i % 25) * 0.15f, MathF.Sin(a) * r);
    }

    /// <summary>The weight (0..100) of blend shape <paramref name="shape"/> at time t.</summary>
    public static float Weight(int shape, float t) => 50 + 50 * MathF.Sin(t * (3 + shape));

    /// <summary>Builds the stage with <paramref name="sprites"/> sprites; returns the backdrop's blur and the blob.</summary>
    public static (BlurEffect Blur, SceneObject Blob) Build(Scene scene, int sprites, int blurPasses)
    {
        var island = scene.Create("IslandCamera");
        island.Transform.Position = new Vec3(0, 0, -10);
        var islandCam = island.AddComponent<Camera>();
        islandCam.Orthographic = true;
        islandCam.OrthographicSize = 6;
        islandCam.ClearFlags = CameraClearFlags.SolidColor;
        islandCam.CullingMask = 1 << BackdropLayer;
        var blur = island.AddComponent<BlurEffect>();
        blur.PassCount = blurPasses;
        blur.Spread = 0.4f;
        var backdrop = scene.Create("BackgroundIsland");
        backdrop.Layer = BackdropLayer;
        backdrop.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Backdrop, 512f / 12f);
        backdrop.Transform.LocalScale = new Vec3(1.1f, 1, 1);

        var main = scene.Create("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.Transform.Position = new Vec3(0, 1.2f, -7);
        main.Transform.LookAt(Vec3.Zero);
        var mainCam = main.AddComponent<Camera>();
        mainCam.FieldOfView = 60;
        mainCam.Depth = 1;
        mainCam.ClearFlags = CameraClearFlags.DepthOnly;
        mainCam.CullingMask = ~(1 << BackdropLayer);
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = Quat.Euler(45, 30, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 0.8f;
        scene.Create("Sky").AddComponent<Sky>();

        var blob = scene.Create("Blob");
        var renderer = blob.AddComponent<BlendShapeMeshRenderer>();
        renderer.Mesh = Blob;
        renderer.Material = new Material { Color = Color.FromBytes(80, 170, 70) };
        blob.AddComponent<Weights>();
        var wing = Sprite.Create(Wing, 64);
        for (var i = 0; i < sprites; i++)
        {
            var s = scene.Create("Sprite" + i);
            s.AddComponent<SpriteRenderer>().Sprite = wing;
            s.AddComponent<Mover>().Index = i;
        }
        return (blur, blob);
    }

    private static Mesh MakeBlob()
    {
        var mesh = Mesh.CreateSphere(1, 16, 24);
        var deltas = mesh.Vertices.Select(v => v.Z < -0.3f ? new Vec3(0, -0.3f, 0.3f) : Vec3.Zero).ToArray();
        mesh.BlendShapes.Add(new BlendShape("Open", deltas));
        mesh.BlendShapes.Add(new BlendShape("Wide", mesh.Vertices.Select(v => new Vec3(v.X * 0.3f, 0, 0)).ToArray()));
        return mesh;
    }

    // Both follow unscaled time, as the bare loop follows its stopwatch.
    private sealed class Mover : Component
    {
        public int Index;
        protected override void Update() => Transform.Position = SpritePosition(Index, Time.UnscaledTime);
    }

    private sealed class Weights : Component
    {
        private BlendShapeMeshRenderer? _renderer;
        protected override void Start() => _renderer = GetComponent<BlendShapeMeshRenderer>();
        protected override void Update()
        {
            _renderer!.SetBlendShapeWeight(0, Weight(0, Time.UnscaledTime));
            _renderer.SetBlendShapeWeight(1, Weight(1, Time.UnscaledTime));
        }
    }
}
