using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Scenes.Stage;

/// <summary>
/// The authored pieces of the stage: the island camera's backdrops and conversation picture on their
/// own layer, the sky, the island terrain and the two cameras' settings.
/// </summary>
public static class StageContent
{
    /// <summary>The layer only the island camera draws: backdrops and the conversation picture.</summary>
    public const int BackdropLayer = 8;
    /// <summary>Every part of the island's frog: a view that shows the frog alone draws this layer.</summary>
    public const int FrogLayer = 9;
    /// <summary>What the stage has put out of sight without stopping it (island life on another backdrop): no camera draws it.</summary>
    public const int HiddenLayer = 31;

    /// <summary>Where the island camera stands in front of its backdrops (it keeps y and z in every mode).</summary>
    public static readonly Vec3 IslandCameraPosition = new(0f, 0f, -10f);

    /// <summary>The point the parallax orbits and looks at, relative to the frog root.</summary>
    public static readonly Vec3 TrackingPointOffset = new(0f, 0.5f, 0f);

    public static readonly (string name, float x, Func<Picture> picture)[] Backdrops =
    {
        (Globals.Objects.BackgroundIsland, 0f, () => IslandBackdrops.Day),
        ("BackgroundZoomOut", 50f, () => IslandBackdrops.Wide),
        ("BackgroundNight", 100f, () => IslandBackdrops.Night),
        ("BackgroundGreetings", 150f, () => IslandBackdrops.Greetings),
        ("BackgroundConvo", 200f, () => IslandBackdrops.Conversation),
    };

    public static Camera SetUpMainCamera(SceneObject mainCamera, GameEngine engine)
    {
        mainCamera.Tag = Globals.Tags.MainCamera;
        var cam = mainCamera.AddComponent<Camera>();
        cam.Depth = 0;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.CullingMask = ~((1 << BackdropLayer) | (1 << HiddenLayer));
        cam.FieldOfView = StageGeometry.MainCameraFieldOfView(engine.Screen.Width, engine.Screen.Height);
        cam.OrthographicSize = StageGeometry.OrthoHalfHeight(Globals.BackgroundSize.Original, engine.Screen.Width, engine.Screen.Height);
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        mainCamera.Transform.Position = new Vec3(0f, 0.9f, -5f);
        return cam;
    }

    public static Camera SetUpIslandCamera(SceneObject islandCamera, GameEngine engine)
    {
        var cam = islandCamera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Depth = -1;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.FromBytes(200, 236, 252);
        cam.CullingMask = 1 << BackdropLayer;
        cam.OrthographicSize = 12f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 50f;
        islandCamera.Transform.Position = IslandCameraPosition;
        return cam;
    }

    /// <summary>Each backdrop as a picture at 100 pixels per unit, centred on its x.</summary>
    public static void AddBackdrop(SceneObject backdrop, float x, Picture picture)
    {
        backdrop.Layer = BackdropLayer;
        backdrop.Transform.Position = new Vec3(x, 0f, 0f);
        var renderer = backdrop.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(picture, StageGeometry.PixelsPerUnit);
        renderer.SortingOrder = 0;
    }

    /// <summary>The conversation picture in front of the conversation backdrop, hidden until a picture arrives.</summary>
    public static SpriteRenderer AddConvoSprite(SceneObject convoSprite)
    {
        convoSprite.Layer = BackdropLayer;
        convoSprite.Transform.Position = new Vec3(200f, 0f, -1f);
        var renderer = convoSprite.AddComponent<SpriteRenderer>();
        var placeholder = new Picture(4, 4, Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray());
        renderer.Sprite = Sprite.Create(placeholder, StageGeometry.PixelsPerUnit);
        renderer.Color = new Color(1f, 1f, 1f, 0f);
        renderer.SortingOrder = 10;
        return renderer;
    }

    public static void AddSkyAndSun(Scene scene)
    {
        var sky = scene.Create("Sky").AddComponent<Sky>();
        sky.ZenithColor = Color.FromBytes(86, 164, 236);
        sky.HorizonColor = Color.FromBytes(206, 236, 250);
        sky.GroundColor = Color.FromBytes(40, 140, 170);
        sky.AmbientColor = new Color(0.45f, 0.48f, 0.5f);
        var sun = scene.Create("Sun");
        sun.Transform.EulerAngles = new Vec3(50f, -30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.FromBytes(255, 246, 228);
        light.Intensity = 1.05f;
    }

    /// <summary>The island the frog stands on, as children of <paramref name="nature"/>; returns them for the stage's terrain list.</summary>
    public static List<SceneObject> AddTerrain(Scene scene, SceneObject nature)
    {
        var list = new List<SceneObject>();
        SceneObject Piece(string name, Mesh mesh, Color color, Vec3 position, Vec3? scale = null)
        {
            var o = scene.Create(name, nature);
            o.Transform.LocalPosition = position;
            if (scale is { } s) o.Transform.LocalScale = s;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material { Name = name, Color = color };
            list.Add(o);
            return o;
        }
        Piece("Water", StageMeshes.Frustum(60f, 60f, 0.05f, 48, "Water"), Color.FromBytes(40, 150, 196), new Vec3(0f, -0.45f, 0f));
        Piece("Beach", StageMeshes.Frustum(5.2f, 4.6f, 0.3f, 40, "Beach"), Color.FromBytes(222, 192, 128), new Vec3(0f, -0.5f, 0.5f));
        Piece("Meadow", StageMeshes.Frustum(4.3f, 3.6f, 0.5f, 40, "Meadow"), Color.FromBytes(112, 168, 98), new Vec3(0f, -0.5f, 0.5f));
        Piece("Hill", Mesh.CreateSphere(1f, 12, 20), Color.FromBytes(96, 152, 92), new Vec3(-1.2f, -0.3f, 3.6f), new Vec3(2.4f, 1.3f, 1.8f));
        AddPalm(scene, nature, list, "PalmLeft", new Vec3(-2.6f, 0f, 2.2f), 2.6f, -12f);
        AddPalm(scene, nature, list, "PalmRight", new Vec3(2.8f, 0f, 2.8f), 2.2f, 10f);
        Piece("RockBig", Mesh.CreateSphere(0.5f, 8, 12), Color.FromBytes(150, 150, 160), new Vec3(2.3f, 0f, -0.3f), new Vec3(0.9f, 0.55f, 0.7f));
        Piece("RockSmall", Mesh.CreateSphere(0.5f, 8, 12), Color.FromBytes(170, 168, 176), new Vec3(2.75f, -0.05f, 0.15f), new Vec3(0.45f, 0.3f, 0.4f));
        foreach (var (name, x, z, r) in new[] { ("LilyPadA", -3.8f, -4.2f, 0.7f), ("LilyPadB", 4.4f, -3.2f, 0.55f), ("LilyPadC", -5.6f, -1.5f, 0.5f) })
            Piece(name, StageMeshes.Frustum(r, r, 0.04f, 24, name), Color.FromBytes(88, 180, 84), new Vec3(x, -0.42f, z));
        var flowerColors = new[] { Color.FromBytes(255, 128, 168), Color.FromBytes(255, 226, 90), Color.FromBytes(176, 140, 255) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * 1.1f;
            Piece("Flower" + i, Mesh.CreateSphere(0.09f, 6, 8), flowerColors[i % 3], new Vec3(MathF.Cos(a) * 2.3f, 0.06f, 0.9f + MathF.Sin(a) * 1.6f));
        }
        return list;
    }

    private static void AddPalm(Scene scene, SceneObject nature, List<SceneObject> list, string name, Vec3 at, float height, float lean)
    {
        var palm = scene.Create(name, nature);
        palm.Transform.LocalPosition = at;
        palm.Transform.LocalEulerAngles = new Vec3(0f, 0f, lean);
        var trunk = scene.Create(name + "Trunk", palm);
        var tr = trunk.AddComponent<MeshRenderer>();
        tr.Mesh = StageMeshes.Frustum(0.16f, 0.1f, height, 12, "Trunk");
        tr.Material = new Material { Name = "Trunk", Color = Color.FromBytes(158, 112, 66) };
        for (int i = 0; i < 6; i++)
        {
            var leaf = scene.Create(name + "Leaf" + i, palm);
            leaf.Transform.LocalPosition = new Vec3(0f, height, 0f);
            leaf.Transform.LocalEulerAngles = new Vec3(25f, i * 60f, 0f);
            var lr = leaf.AddComponent<MeshRenderer>();
            lr.Mesh = Mesh.CreateSphere(0.5f, 6, 10);
            lr.Material = new Material { Name = "Leaf", Color = i % 2 == 0 ? Color.FromBytes(56, 170, 86) : Color.FromBytes(44, 146, 72) };
            leaf.Transform.LocalScale = new Vec3(0.35f, 0.08f, 1.5f);
            leaf.Transform.LocalPosition += Quat.Euler(0f, i * 60f, 0f) * new Vec3(0f, -0.1f, 0.6f);
        }
        list.Add(palm);
    }
}
