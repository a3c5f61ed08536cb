using Lilypad.Engine;

namespace Lilypad.Scenes.Frog;

/// <summary>Measurements and colours of the frog, in the model's own units (about one unit tall, feet at 0, face towards -z).</summary>
internal static class FrogShape
{
    public static readonly Color Skin = new(0.36f, 0.74f, 0.30f);
    public static readonly Color DarkSkin = new(0.27f, 0.60f, 0.24f);
    public static readonly Color Belly = new(0.90f, 0.94f, 0.64f);
    public static readonly Color EyeWhite = new(0.98f, 0.98f, 0.96f);
    public static readonly Color Pupil = new(0.07f, 0.07f, 0.09f);
    public static readonly Color Blush = new(1.0f, 0.62f, 0.66f);
    public static readonly Color Lip = new(0.16f, 0.40f, 0.16f);
    public static readonly Color MouthInside = new(0.38f, 0.08f, 0.13f);
    public static readonly Color Tongue = new(0.95f, 0.45f, 0.52f);
    public static readonly Color Teeth = new(1f, 1f, 0.97f);

    public static readonly Vec3 HeadCenter = new(0f, 0.76f, -0.10f);
    public static readonly Vec3 HeadRadii = new(0.46f, 0.28f, 0.38f);

    /// <summary>The point of the head's front surface at (x, y), pulled <paramref name="lift"/> towards the viewer.</summary>
    public static Vec3 OnHeadFront(float x, float y, float lift)
    {
        var dx = x / HeadRadii.X;
        var dy = (y - HeadCenter.Y) / HeadRadii.Y;
        var inside = MathF.Max(0.02f, 1 - dx * dx - dy * dy);
        return new Vec3(x, y, HeadCenter.Z - HeadRadii.Z * MathF.Sqrt(inside) - lift);
    }

    /// <summary>The head's outward normal at a point of its surface.</summary>
    public static Vec3 HeadNormal(Vec3 p)
    {
        var d = p - HeadCenter;
        return new Vec3(d.X / (HeadRadii.X * HeadRadii.X), d.Y / (HeadRadii.Y * HeadRadii.Y), d.Z / (HeadRadii.Z * HeadRadii.Z)).Normalized;
    }
}
