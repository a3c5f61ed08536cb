using Lilypad.Engine.Web;

namespace Lilypad.Engine.Rendering;

/// <summary>
/// One blend shape: per-vertex offsets that are added, scaled by weight / 100, to the base mesh.
/// Weights run 0..100 like the authoring tools' sliders. The offsets are fixed once the shape is made.
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vec3[] deltaVertices, Vec3[]? deltaNormals = null)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vec3[] DeltaVertices { get; }
    public Vec3[]? DeltaNormals { get; }

    int[]? _movedVertices, _movedNormals;

    /// <summary>Indices of the vertices this shape moves (a non-zero offset), so morphing skips the rest.</summary>
    public int[] MovedVertices => _movedVertices ??= NonZero(DeltaVertices);

    /// <summary>Indices of the normals this shape turns.</summary>
    public int[] MovedNormals => _movedNormals ??= DeltaNormals is { } d ? NonZero(d) : [];

    static int[] NonZero(Vec3[] deltas)
    {
        var list = new List<int>();
        for (var i = 0; i < deltas.Length; i++)
            if (deltas[i].X != 0 || deltas[i].Y != 0 || deltas[i].Z != 0) list.Add(i);
        return [.. list];
    }
}

/// <summary>Triangle geometry in the object's local space, optionally with blend shapes.</summary>
public sealed class Mesh
{
    Vec3[] _vertices = [];

    public string Name { get; set; } = "";
    public Vec3[] Vertices { get => _vertices; set { _vertices = value; Version++; } }
    public Vec3[] Normals { get; set; } = [];
    /// <summary>Texture coordinates, (0, 0) at the picture's lower-left corner.</summary>
    public Vec2[] Uvs { get; set; } = [];
    public Color[] Colors { get; set; } = [];
    /// <summary>Three indices per triangle, clockwise seen from the front (left-handed convention).</summary>
    public int[] Triangles { get; set; } = [];
    public List<BlendShape> BlendShapes { get; } = [];
    /// <summary>Bumped whenever the vertices are replaced, so a backend knows to re-upload.</summary>
    public int Version { get; private set; }

    public int BlendShapeCount => BlendShapes.Count;
    public int GetBlendShapeIndex(string name)
    {
        // Asked every frame per shape: a loop, not a capturing predicate that allocates each time.
        for (int i = 0; i < BlendShapes.Count; i++)
            if (BlendShapes[i].Name == name) return i;
        return -1;
    }

    public Bounds LocalBounds
    {
        get
        {
            if (_vertices.Length == 0) return default;
            var b = new Bounds(_vertices[0], Vec3.Zero);
            foreach (var v in _vertices) b.Encapsulate(v);
            return b;
        }
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[_vertices.Length];
        for (var i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        Normals = n;
    }

    /// <summary>A cube of the given edge length centred on the origin, one colour per face via normals.</summary>
    public static Mesh CreateBox(float size = 1) => CreateBox(new Vec3(size, size, size));

    public static Mesh CreateBox(Vec3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vec3>(); var norms = new List<Vec3>(); var uvs = new List<Vec2>(); var tris = new List<int>();
        void Face(Vec3 normal, Vec3 u, Vec3 v)
        {
            var start = verts.Count;
            var c = new Vec3(normal.X * h.X, normal.Y * h.Y, normal.Z * h.Z);
            var uu = new Vec3(u.X * h.X, u.Y * h.Y, u.Z * h.Z);
            var vv = new Vec3(v.X * h.X, v.Y * h.Y, v.Z * h.Z);
            verts.Add(c - uu - vv); verts.Add(c + uu - vv); verts.Add(c + uu + vv); verts.Add(c - uu + vv);
            for (var i = 0; i < 4; i++) norms.Add(normal);
            uvs.Add(new Vec2(0, 0)); uvs.Add(new Vec2(1, 0)); uvs.Add(new Vec2(1, 1)); uvs.Add(new Vec2(0, 1));
            // Left-handed: seen from outside along -normal, (u, v) runs clockwise with this order.
            tris.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        Face(Vec3.Right, Vec3.Back, Vec3.Up);
        Face(Vec3.Left, Vec3.Forward, Vec3.Up);
        Face(Vec3.Up, Vec3.Right, Vec3.Back);
        Face(Vec3.Down, Vec3.Right, Vec3.Forward);
        Face(Vec3.Forward, Vec3.Right, Vec3.Up);
        Face(Vec3.Back, Vec3.Left, Vec3.Up);
        return new Mesh { Name = "Box", Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int rings = 12, int segments = 16)
    {
        var verts = new List<Vec3>(); var norms = new List<Vec3>(); var uvs = new List<Vec2>(); var tris = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vec3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius); norms.Add(n); uvs.Add(new Vec2((float)s / segments, 1 - (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        return new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray(), Triangles = tris.ToArray() };
    }
}

/// <summary>How a mesh's surface looks: a colour, an optional picture, lit or not.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Picture? Texture { get; set; }
    /// <summary>Unlit surfaces ignore the lights (backdrops, sky domes).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
