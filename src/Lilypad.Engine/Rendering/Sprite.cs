using Lilypad.Engine.Web;

namespace Lilypad.Engine.Rendering;

/// <summary>
/// A picture cut for drawing: a rectangle of it (pixels, lower-left origin), the pivot inside that
/// rectangle (0..1) and how many picture pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Picture picture, Rect rect, Vec2 pivot, float pixelsPerUnit = 100)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        Picture = picture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The whole picture, pivot at its centre, 100 pixels per unit unless told otherwise.</summary>
    public static Sprite Create(Picture picture, float pixelsPerUnit = 100) =>
        new(picture, new Rect(0, 0, picture.Width, picture.Height), new Vec2(0.5f, 0.5f), pixelsPerUnit);

    public static Sprite Create(Picture picture, Rect rect, Vec2 pivot, float pixelsPerUnit = 100) => new(picture, rect, pivot, pixelsPerUnit);

    public Picture Picture { get; }
    public Rect Rect { get; }
    public Vec2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";

    /// <summary>Size in world units at scale 1.</summary>
    public Vec2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local-space box at scale 1 (z extent 0).</summary>
    public Bounds LocalBounds
    {
        get
        {
            var size = WorldSize;
            var min = new Vec3(-Pivot.X * size.X, -Pivot.Y * size.Y, 0);
            return Bounds.FromMinMax(min, min + new Vec3(size.X, size.Y, 0));
        }
    }
}
