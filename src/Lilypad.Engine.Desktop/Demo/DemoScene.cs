using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;

namespace Lilypad.Engine.Desktop.Demo;

/// <summary>
/// A small scene that exercises the desktop runtime until the real scenes exist: an orthographic
/// backdrop camera with the blur effect, a perspective camera over a lit frog-like blob whose mouth
/// blend shape opens and closes, butterflies as sprites, and an interface with a title and a button
/// that switches the blur.
/// </summary>
public static class DemoScene
{
    public const string Name = "DesktopDemo";
    public const int BackdropLayer = 8;

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        scene.Engine.Screen.Orientation = ScreenOrientation.AutoRotation; // the rotate key turns the demo
        var sky = scene.Create("Sky").AddComponent<Sky>();
        sky.AmbientColor = new Color(0.45f, 0.47f, 0.5f);

        var island = scene.Create("IslandCamera");
        island.Transform.Position = new Vec3(0, 0, -10);
        var islandCam = island.AddComponent<Camera>();
        islandCam.Orthographic = true;
        islandCam.OrthographicSize = 6;
        islandCam.ClearFlags = CameraClearFlags.SolidColor;
        islandCam.BackgroundColor = Color.FromBytes(205, 235, 250);
        islandCam.CullingMask = 1 << BackdropLayer;
        var blur = island.AddComponent<BlurEffect>();
        blur.Enabled = false;

        var backdrop = scene.Create("BackgroundIsland");
        backdrop.Layer = BackdropLayer;
        var backdropPicture = ProceduralPictures.Island(256, 512);
        backdrop.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(backdropPicture, 512f / 12f);
        backdrop.Transform.LocalScale = new Vec3(1.1f, 1.0f, 1);

        var main = scene.Create("Main Camera");
        main.Tag = "MainCamera";
        main.Transform.Position = new Vec3(0, 1.2f, -6);
        main.Transform.LookAt(new Vec3(0, 0.2f, 0));
        var mainCam = main.AddComponent<Camera>();
        mainCam.FieldOfView = 60;
        mainCam.Depth = 1;
        mainCam.ClearFlags = CameraClearFlags.DepthOnly;
        mainCam.CullingMask = ~(1 << BackdropLayer);

        var sun = scene.Create("Sun");
        sun.Transform.Rotation = Quat.Euler(45, 30, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 0.8f;

        var frog = scene.Create("Player");
        var body = scene.Create("frogmain", frog);
        var mesh = Mesh.CreateSphere(1, 16, 24);
        mesh.BlendShapes.Add(MouthOpen(mesh));
        var bodyRenderer = body.AddComponent<BlendShapeMeshRenderer>();
        bodyRenderer.Mesh = mesh;
        bodyRenderer.Material = new Material { Color = Color.FromBytes(80, 170, 70) };
        body.Transform.LocalScale = new Vec3(1.2f, 0.9f, 1);
        body.AddComponent<MouthWobble>();
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = scene.Create(side < 0 ? "EyeLeft" : "EyeRight", frog);
            eye.Transform.LocalPosition = new Vec3(0.45f * side, 0.75f, -0.55f);
            eye.AddComponent<MeshRenderer>().Mesh = Mesh.CreateSphere(0.22f);
            var pupil = scene.Create("Pupil", eye);
            pupil.Transform.LocalPosition = new Vec3(0, 0.02f, -0.16f);
            var pr = pupil.AddComponent<MeshRenderer>();
            pr.Mesh = Mesh.CreateSphere(0.1f);
            pr.Material = new Material { Color = Color.Black, Unlit = true };
        }

        var wing = Sprite.Create(ProceduralPictures.Disc(32, Color.FromBytes(250, 170, 60)), 64);
        for (var i = 0; i < 6; i++)
        {
            var b = scene.Create("Butterfly" + i);
            b.AddComponent<SpriteRenderer>().Sprite = wing;
            var orbit = b.AddComponent<Orbit>();
            orbit.Phase = i * MathF.PI / 3;
            orbit.Radius = 2.2f + 0.2f * i;
        }

        scene.Create("EventSystem").AddComponent<UIEventSystem>();
        var canvasObj = scene.Create("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UIRect>();
        var bar = scene.Create("TitleBar", canvasObj);
        var barImage = bar.AddComponent<UIImage>();
        barImage.Color = new Color(1, 1, 1, 0.6f);
        var barRect = barImage.Rect;
        barRect.AnchorMin = new Vec2(0, 1); barRect.AnchorMax = new Vec2(1, 1);
        barRect.Pivot = new Vec2(0.5f, 1); barRect.SizeDelta = new Vec2(0, 70);
        var title = scene.Create("Title", bar).AddComponent<UIText>();
        title.Text = "Lilypad";
        title.FontSize = 40;
        title.Alignment = TextAlignment.Center;
        title.Color = Color.FromBytes(30, 90, 60);
        title.Rect.Fill();

        var button = scene.Create("BlurButton", canvasObj);
        var buttonImage = button.AddComponent<UIImage>();
        buttonImage.Color = Color.FromBytes(255, 220, 120);
        var br = buttonImage.Rect;
        br.AnchorMin = br.AnchorMax = new Vec2(0.5f, 0);
        br.Pivot = new Vec2(0.5f, 0);
        br.AnchoredPosition = new Vec2(0, 40);
        br.SizeDelta = new Vec2(220, 70);
        var label = scene.Create("Label", button).AddComponent<UIText>();
        label.Text = "Blur";
        label.FontSize = 32;
        label.Alignment = TextAlignment.Center;
        label.Color = Color.FromBytes(90, 60, 20);
        label.Rect.Fill();
        button.AddComponent<UIButton>().Clicked += () => blur.Enabled = !blur.Enabled;
    }

    /// <summary>Opens a mouth: the lower front vertices drop and move back.</summary>
    static BlendShape MouthOpen(Mesh mesh)
    {
        var deltas = new Vec3[mesh.Vertices.Length];
        for (var i = 0; i < deltas.Length; i++)
        {
            var v = mesh.Vertices[i];
            if (v.Z < -0.3f && v.Y < 0.1f && v.Y > -0.6f) deltas[i] = new Vec3(0, -0.25f, 0.35f) * (1 - MathF.Abs(v.X));
        }
        return new BlendShape("MouthOpen", deltas);
    }

    sealed class MouthWobble : Component
    {
        protected override void Update()
        {
            var r = GetComponent<BlendShapeMeshRenderer>();
            r?.SetBlendShapeWeight(0, 50 + 50 * MathF.Sin(Time.Time * 6));
        }
    }

    sealed class Orbit : Component
    {
        public float Phase, Radius = 2;
        protected override void Update()
        {
            var a = Phase + Time.Time * 0.8f;
            Transform.Position = new Vec3(MathF.Cos(a) * Radius, 1.2f + 0.4f * MathF.Sin(a * 2), MathF.Sin(a) * Radius);
            Transform.Rotation = Quat.Euler(0, 0, 20 * MathF.Sin(Time.Time * 12 + Phase));
        }
    }
}
