/*
 * Value types for the engine's 2D and 3D vector maths and for RGBA colour. Operators and helpers
 * return new values and leave their operands alone, though the public fields can be written
 * directly. Vec2 and Vec3 convert into each other implicitly, so either can be passed where the
 * other is expected. In all three types, equality is exact per component and Equals goes through
 * ==, while the hash combines the same fields. Clamping and smoothing come from MathUtil; the only
 * state carried between calls is the velocity that the caller of SmoothDamp holds.
 */
namespace Lilypad.Engine;

/// <summary>Single-precision 2D vector: screen pixels or world units, as the caller says.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X, Y;
    public Vec2(float x, float y) { X = x; Y = y; }

    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    /// <summary>
    /// Saves the square root; compare it with a squared limit, not a plain distance.
    /// </summary>
    public readonly float SqrLength => X * X + Y * Y;
    /// <summary>
    /// At or below a length of 1e-5 the direction is mostly rounding noise, so Zero comes back
    /// instead of a division by almost nothing. (3, 4) has length 5 and gives (0.6, 0.8).
    /// </summary>
    public readonly Vec2 Normalized { get { var l = Length; return l > 1e-5f ? new Vec2(X / l, Y / l) : Zero; } }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    /// <summary>
    /// No tolerance: results that differ in the last bit are unequal, and a NaN component makes a
    /// vector unequal even to itself.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    public static implicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0);

    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = MathUtil.Clamp01(t); return a + (b - a) * t; }
    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDelta)
    {
        var d = target - current; var l = d.Length;
        // Landing exactly on the target within reach prevents overshoot; the zero test prevents
        // 0/0 when maxDelta is negative. From (0, 0) to (3, 4), a step of 1 gives (0.6, 0.8) and a
        // step of 5 or more gives the target.
        return l <= maxDelta || l == 0 ? target : current + d / l * maxDelta;
    }

    public readonly bool Equals(Vec2 o) => this == o;
    /// <summary>
    /// The pattern tests the boxed type and applies no implicit conversion, so a boxed Vec3 is
    /// never equal here.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => $"({X:0.###}, {Y:0.###})";
}

/// <summary>Single-precision 3D vector in world units: x right, y up, z forward.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    /// <summary>
    /// SmoothDamp passes these by reference, which properties would not allow.
    /// </summary>
    public float X, Y, Z;
    public Vec3(float x, float y, float z) { X = x; Y = y; Z = z; }
    public Vec3(float x, float y) { X = x; Y = y; Z = 0; }

    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 One = new(1, 1, 1);
    public static readonly Vec3 Up = new(0, 1, 0);
    public static readonly Vec3 Down = new(0, -1, 0);
    public static readonly Vec3 Right = new(1, 0, 0);
    public static readonly Vec3 Left = new(-1, 0, 0);
    public static readonly Vec3 Forward = new(0, 0, 1);
    public static readonly Vec3 Back = new(0, 0, -1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float SqrLength => X * X + Y * Y + Z * Z;
    public readonly Vec3 Normalized { get { var l = Length; return l > 1e-5f ? new Vec3(X / l, Y / l, Z / l) : Zero; } }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
    /// <summary>
    /// Drops Z without a cast: between (0, 0, 0) and (3, 4, 12), Vec2.Distance gives 5 where
    /// Vec3.Distance gives 13.
    /// </summary>
    public static implicit operator Vec2(Vec3 v) => new(v.X, v.Y);

    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>
    /// Operand order sets the sign: Right cross Up is Forward, Up cross Right is Back.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) { t = MathUtil.Clamp01(t); return a + (b - a) * t; }
    /// <summary>
    /// A t outside 0..1 extrapolates: 1.5 between 0 and 10 gives 15.
    /// </summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => a + (b - a) * t;
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        var d = target - current; var l = d.Length;
        return l <= maxDelta || l == 0 ? target : current + d / l * maxDelta;
    }
    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        var sq = onNormal.SqrLength;
        // Dividing by the squared length means onNormal need not be unit length: (2, 3, 0) onto
        // (0, 2, 0) is 6 / 4 times it, (0, 3, 0). A near-zero onNormal has no direction and yields
        // Zero.
        return sq < 1e-12f ? Zero : onNormal * (Dot(v, onNormal) / sq);
    }
    /// <summary>Angle between two directions in degrees, 0..180.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        var denom = MathF.Sqrt(a.SqrLength * b.SqrLength);
        if (denom < 1e-15f) return 0;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos returns NaN,
        // hence the clamp.
        return MathF.Acos(MathUtil.Clamp(Dot(a, b) / denom, -1, 1)) * MathUtil.Rad2Deg;
    }
    /// <summary>
    /// Squaring loses the sign of max, so pass it non-negative. (6, 8, 0) limited to 5 becomes (3,
    /// 4, 0).
    /// </summary>
    public static Vec3 ClampMagnitude(Vec3 v, float max) => v.SqrLength > max * max ? v.Normalized * max : v;
    /// <summary>
    /// Smooths each axis separately; keep the same velocity variable from call to call, since every
    /// axis updates its own component.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime)
    {
        var x = MathUtil.SmoothDamp(current.X, target.X, ref velocity.X, smoothTime, deltaTime);
        var y = MathUtil.SmoothDamp(current.Y, target.Y, ref velocity.Y, smoothTime, deltaTime);
        var z = MathUtil.SmoothDamp(current.Z, target.Z, ref velocity.Z, smoothTime, deltaTime);
        return new Vec3(x, y, z);
    }

    public readonly bool Equals(Vec3 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => $"({X:0.###}, {Y:0.###}, {Z:0.###})";
}

/// <summary>RGBA colour, each channel 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    /// <summary>
    /// Channels are stored unclamped, and leaving out alpha means opaque.
    /// </summary>
    public Color(float r, float g, float b, float a = 1) { R = r; G = g; B = b; A = a; }
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Equals default(Color), so an unset colour is fully transparent.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    /// <summary>
    /// Alpha multiplies too: two half-transparent colours give 0.25, and White changes nothing.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static bool operator ==(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    public static bool operator !=(Color a, Color b) => !(a == b);
    public readonly bool Equals(Color o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
