using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Scenes.Frog;

/// <summary>
/// Collects coloured triangles for the procedural frog. Shading is baked into the vertex colours
/// (a soft key light from the upper left front plus a little rim), so the frog reads the same whatever
/// lights a scene has; its materials are unlit.
/// </summary>
internal sealed class FrogMeshBuilder
{
    private static readonly Vec3 KeyLight = new Vec3(-0.45f, 0.75f, -0.5f).Normalized;

    private readonly List<Vec3> _vertices = new();
    private readonly List<Vec3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _vertices.Count;

    /// <summary>The colour a surface of <paramref name="baseColor"/> facing <paramref name="normal"/> shows.</summary>
    public static Color Shade(Color baseColor, Vec3 normal)
    {
        var diffuse = MathF.Max(0, Vec3.Dot(normal, KeyLight));
        var rim = MathF.Pow(1 - MathF.Abs(normal.Z), 3) * 0.12f;
        var k = 0.62f + 0.48f * diffuse;
        return new Color(
            MathF.Min(1, baseColor.R * k + rim),
            MathF.Min(1, baseColor.G * k + rim),
            MathF.Min(1, baseColor.B * k + rim),
            baseColor.A);
    }

    public int AddVertex(Vec3 position, Vec3 normal, Color baseColor)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _colors.Add(Shade(baseColor, normal));
        return _vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>An ellipsoid of the given radii; normals follow the ellipsoid's own surface.</summary>
    public void AddEllipsoid(Vec3 center, Vec3 radii, Color color, int rings = 14, int segments = 22)
    {
        var start = _vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var unit = new Vec3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = center + new Vec3(unit.X * radii.X, unit.Y * radii.Y, unit.Z * radii.Z);
                var n = new Vec3(unit.X / radii.X, unit.Y / radii.Y, unit.Z / radii.Z).Normalized;
                AddVertex(p, n, color);
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, b = a + segments + 1;
                AddTriangle(a, a + 1, b);
                AddTriangle(a + 1, b + 1, b);
            }
    }

    public Mesh Build(string name) => new()
    {
        Name = name,
        Vertices = _vertices.ToArray(),
        Normals = _normals.ToArray(),
        Colors = _colors.ToArray(),
        Triangles = _triangles.ToArray(),
    };
}
