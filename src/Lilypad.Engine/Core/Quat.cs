/*
 * Represents 3D rotations as four floats and converts between them and axis-angle, Euler angles
 * and forward/up directions. Euler composes three AngleAxis turns with the product operator, and
 * EulerAngles reverses that by rotating the basis vectors and reading the angles off them.
 * LookRotation builds an orthonormal basis that FromBasis turns into a quaternion. Rotating a
 * vector, Inverse, Angle and the interpolations rely on unit length, which the constructor does
 * not enforce.
 */
namespace Lilypad.Engine;

/// <summary>
/// Unit rotation quaternion. Euler angles are degrees with y yaw, x pitch and z roll; a rotation
/// built from them applies roll first, then pitch, then yaw (q = yaw * pitch * roll).
/// </summary>
public struct Quat : IEquatable<Quat>
{
    public float X, Y, Z, W;
    public Quat(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    /// <summary>
    /// default(Quat) is all zeros, not this value; Normalized turns it into the identity.
    /// </summary>
    public static readonly Quat Identity = new(0, 0, 0, 1);

    /// <summary>
    /// The right operand acts first: (a * b) * v equals a * (b * v), up to rounding. The product is
    /// not renormalised.
    /// </summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector.</summary>
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(u x v) + 2u x (u x v), with u the vector part
        float ux = q.X, uy = q.Y, uz = q.Z;
        float tx = 2f * (uy * v.Z - uz * v.Y), ty = 2f * (uz * v.X - ux * v.Z), tz = 2f * (ux * v.Y - uy * v.X);
        return new Vec3(
            v.X + q.W * tx + (uy * tz - uz * ty),
            v.Y + q.W * ty + (uz * tx - ux * tz),
            v.Z + q.W * tz + (ux * ty - uy * tx));
    }

    /// <summary>
    /// Tolerant: unit quaternions less than about 0.16 degrees apart compare equal. The sign
    /// counts, so q and -q, which rotate alike, have dot -1 and compare unequal.
    /// </summary>
    public static bool operator ==(Quat a, Quat b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
    public readonly Quat Inverse => new(-X, -Y, -Z, W);
    public readonly Quat Normalized
    {
        get
        {
            var l = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return l < 1e-9f ? Identity : new Quat(X / l, Y / l, Z / l, W / l);
        }
    }

    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        var n = axis.Normalized;
        // A quaternion holds half the angle: 90 degrees about y gives h = 45 degrees and (0,
        // 0.7071, 0, 0.7071).
        var h = degrees * MathUtil.Deg2Rad * 0.5f;
        var s = MathF.Sin(h);
        return new Quat(n.X * s, n.Y * s, n.Z * s, MathF.Cos(h));
    }

    public static Quat Euler(float x, float y, float z)
        => AngleAxis(y, Vec3.Up) * AngleAxis(x, Vec3.Right) * AngleAxis(z, Vec3.Forward);
    public static Quat Euler(Vec3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            var f = this * Vec3.Forward;
            var r = this * Vec3.Right;
            var u = this * Vec3.Up;
            float x, y, z;
            // Rounding can push the value just past 1, where Asin returns NaN.
            var sinX = MathUtil.Clamp(-f.Y, -1, 1);
            // Within about 0.26 degrees of vertical, f.X and f.Z nearly vanish and yaw and roll
            // turn about the same axis, so roll is set to 0 and the yaw, read from the right
            // vector, takes the whole turn.
            if (MathF.Abs(sinX) > 0.99999f)
            {
                x = MathF.Asin(sinX) * MathUtil.Rad2Deg;
                y = MathF.Atan2(-r.Z, r.X) * MathUtil.Rad2Deg;
                z = 0;
            }
            else
            {
                x = MathF.Asin(sinX) * MathUtil.Rad2Deg;
                y = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
                z = MathF.Atan2(r.Y, u.Y) * MathUtil.Rad2Deg;
            }
            return new Vec3(Wrap360(x), Wrap360(y), Wrap360(z));
        }
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps its sign, so -30 needs the added 360 to become 330. A tiny negative
        // such as -0.00001 would round to 360 itself, so the top end snaps to 0.
        a %= 360f;
        if (a < 0) a += 360f;
        return a >= 359.9999f ? 0 : a;
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        var f = forward.Normalized;
        if (f.SqrLength < 1e-12f) return Identity;
        var r = Vec3.Cross(up, f);
        // Also catches a zero up, whose cross product vanishes too.
        if (r.SqrLength < 1e-12f)
        {
            // forward parallel to up: pick any perpendicular right vector
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.Up : Vec3.Right, f);
        }
        r = r.Normalized;
        var u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }
    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    private static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        // Rotation matrix with columns r, u, f.
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        var trace = m00 + m11 + m22;
        Quat q;
        // For an orthonormal basis, each branch divides by four times a component of size 0.5 or
        // more, keeping s well away from zero. A half turn about y has trace -1, where the first
        // formula would divide by 0; the m11 branch gives s = 4 and Y = 1.
        if (trace > 0)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quat a, Quat b)
    {
        // The absolute value makes q and -q count as one rotation; the cap keeps Acos from
        // returning NaN.
        var d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0 : MathF.Acos(d) * 2f * MathUtil.Rad2Deg;
    }

    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, MathUtil.Clamp01(t));
    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        var d = Dot(a, b);
        // Negating b keeps its rotation but makes the path take the shorter arc.
        if (d < 0) { b = new Quat(-b.X, -b.Y, -b.Z, -b.W); d = -d; }
        // Nearly parallel inputs bring s close to 0, so the division below is avoided.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(d);
        var s = MathF.Sin(theta);
        var wa = MathF.Sin((1 - t) * theta) / s;
        var wb = MathF.Sin(t * theta) / s;
        return new Quat(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb).Normalized;
    }

    /// <summary>Normalised linear interpolation along the shorter arc.</summary>
    public static Quat Lerp(Quat a, Quat b, float t) => LerpUnclamped(a, b, MathUtil.Clamp01(t));
    private static Quat LerpUnclamped(Quat a, Quat b, float t)
    {
        if (Dot(a, b) < 0) b = new Quat(-b.X, -b.Y, -b.Z, -b.W);
        return new Quat(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t).Normalized;
    }

    /// <summary>
    /// Exact comparison keeps equal values on equal hash codes, which the tolerant operator could
    /// not promise.
    /// </summary>
    public readonly bool Equals(Quat o) => X == o.X && Y == o.Y && Z == o.Z && W == o.W;
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => $"({X:0.####}, {Y:0.####}, {Z:0.####}, {W:0.####})";
}
