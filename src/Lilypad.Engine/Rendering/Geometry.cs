/*
 * Holds the value types for picking and measuring: a ray, an axis-aligned box and a flat
 * rectangle. The box stores only centre and size; its corners are worked out on each read, and
 * growing it goes through the corners and back. Callers seed a box with a first point at zero
 * size, then add the others.
 */
namespace Lilypad.Engine;

/// <summary>A half-line in world space; <see cref="Direction"/> is unit length.</summary>
public readonly struct Ray
{
    public Ray(Vec3 origin, Vec3 direction)
    {
        Origin = origin;
        // Callers may pass a direction of any length, such as the camera's offset to its near
        // plane.
        Direction = direction.Normalized;
    }

    public Vec3 Origin { get; }
    public Vec3 Direction { get; }
    public override string ToString() => $"Ray(origin {Origin}, dir {Direction})";
}

/// <summary>An axis-aligned box in world units.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vec3 Center;
    public Vec3 Size;

    public Bounds(Vec3 center, Vec3 size) { Center = center; Size = size; }

    public readonly Vec3 Extents => Size * 0.5f;
    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Grows the box in place, so on a copy the result must be stored back. Along x, centre 0 and
    /// size 2 span -1..1; adding 5 gives -1..5, so centre 2 and size 6.
    /// </summary>
    public void Encapsulate(Vec3 point)
    {
        var min = Min; var max = Max;
        min = new Vec3(MathF.Min(min.X, point.X), MathF.Min(min.Y, point.Y), MathF.Min(min.Z, point.Z));
        max = new Vec3(MathF.Max(max.X, point.X), MathF.Max(max.Y, point.Y), MathF.Max(max.Z, point.Z));
        this = FromMinMax(min, max);
    }

    /// <summary>
    /// Faces count as inside; a negative size on any axis contains nothing.
    /// </summary>
    public readonly bool Contains(Vec3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Size == o.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A rectangle in pixels or units, (X, Y) its lower-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vec2 Size => new(Width, Height);
    /// <summary>
    /// All four edges count as inside, so touching rectangles both contain a point on their shared
    /// edge.
    /// </summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
