namespace Lilypad.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>Kept for scene content that names a rendering path; the desktop renderer has one.</summary>
public enum RenderingPath { UsePlayerSettings, Forward, Deferred }

/// <summary>
/// A view into the scene. It looks along its object's forward (+z) with its up (+y). Cameras draw
/// in ascending <see cref="Depth"/>, each on top of the ones before; viewport coordinates run from
/// (0, 0) at the lower-left to (1, 1) at the upper-right of the screen (or target picture).
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0);
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    public RenderingPath RenderingPath { get; set; } = RenderingPath.UsePlayerSettings;
    /// <summary>When set, the camera draws into this target instead of the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Engine.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Engine.Screen.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1;

    /// <summary>The tag of the object whose camera is the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The first enabled camera on an active object tagged <see cref="MainCameraTag"/>, or null.</summary>
    public static Camera? Main(GameEngine engine)
    {
        foreach (var c in engine.FindAll<Camera>())
            if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag) return c;
        return null;
    }

    /// <summary>Enabled cameras on active objects in drawing order (depth, then creation).</summary>
    public static List<Camera> AllInDrawOrder(GameEngine engine)
    {
        var list = engine.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
        // List.Sort is not stable; keep creation order among equal depths.
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// <summary>Fills <paramref name="into"/> with the cameras of <see cref="AllInDrawOrder(GameEngine)"/>, allocating nothing once it has room.</summary>
    public static void AllInDrawOrder(GameEngine engine, List<Camera> into)
    {
        engine.FindAll(into);
        into.RemoveAll(static c => !c.IsActiveAndEnabled);
        // Insertion sort keeps creation order among equal depths; a scene has a handful of cameras.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Half extents of the view at distance <paramref name="depth"/> along the view axis.</summary>
    Vec2 HalfExtentsAt(float depth)
    {
        var halfH = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vec2(halfH * Aspect, halfH);
    }

    /// <summary>Viewport (x, y) and a distance z along the view axis to a world point.</summary>
    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        var half = HalfExtentsAt(viewport.Z);
        var local = new Vec3((viewport.X * 2 - 1) * half.X, (viewport.Y * 2 - 1) * half.Y, viewport.Z);
        return Transform.Position + Transform.Rotation * local;
    }

    /// <summary>World point to viewport (x, y) and its distance z along the view axis.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var local = Transform.Rotation.Inverse * (world - Transform.Position);
        var half = HalfExtentsAt(local.Z);
        if (half.X == 0 || half.Y == 0) return new Vec3(0.5f, 0.5f, local.Z);
        return new Vec3(local.X / half.X * 0.5f + 0.5f, local.Y / half.Y * 0.5f + 0.5f, local.Z);
    }

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vec3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vec2 viewport)
    {
        var near = ViewportToWorldPoint(new Vec3(viewport.X, viewport.Y, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vec2 screen) => ViewportPointToRay(new Vec2(screen.X / PixelWidth, screen.Y / PixelHeight));
}

/// <summary>A picture that a camera draws into; the backend keeps its pixels on the graphics card.</summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} is not positive");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
}
