namespace Lilypad.Engine.Rendering;

/// <summary>Something drawn by cameras whose culling mask includes its object's layer.</summary>
public abstract class Renderer : Component
{
    /// <summary>Drawing order among see-through things: lower first; ties go back to front.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Bounds in local space at the object's own scale 1.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The drawn box in world units (the local box's eight corners transformed).</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds;
            var min = local.Min; var max = local.Max;
            Bounds? result = null;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var w = Transform.TransformPoint(corner);
                if (result is { } r) { r.Encapsulate(w); result = r; }
                else result = new Bounds(w, Vec3.Zero);
            }
            return result ?? default;
        }
    }
}

/// <summary>Draws a sprite as a flat quad in the object's x-y plane, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override Bounds LocalBounds => Sprite?.LocalBounds ?? default;
}

/// <summary>Draws a mesh with a material, tinted by <see cref="Color"/>; lit by the scene's lights.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public Color Color { get; set; } = Color.White;

    public override Bounds LocalBounds => Mesh?.LocalBounds ?? default;
}

/// <summary>
/// A mesh whose blend shapes are mixed by weight (0..100 each, by index). The backend morphs the
/// vertices on the processor; <see cref="BakeVertices"/> gives the same result for measuring.
/// </summary>
public sealed class BlendShapeMeshRenderer : MeshRenderer
{
    float[] _weights = [];

    public int WeightsVersion { get; private set; }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0;

    /// <summary>Sets one weight; an index the mesh does not have is logged and ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        var count = Mesh?.BlendShapeCount ?? 0;
        if (index < 0 || index >= count)
        {
            Log.Warning($"Blend shape index {index} is out of range on {SceneObject.Name} ({count} shapes).");
            return;
        }
        if (_weights.Length < count) Array.Resize(ref _weights, count);
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        WeightsVersion++;
    }

    /// <summary>The morphed vertices (base plus each shape × weight / 100) into <paramref name="into"/>.</summary>
    public void BakeVertices(Vec3[] into, Vec3[]? normalsInto = null)
    {
        var mesh = Mesh;
        if (mesh is null) return;
        mesh.Vertices.AsSpan().CopyTo(into);
        if (normalsInto is not null && mesh.Normals.Length == mesh.Vertices.Length) mesh.Normals.AsSpan().CopyTo(normalsInto);
        for (var s = 0; s < mesh.BlendShapes.Count && s < _weights.Length; s++)
        {
            var w = _weights[s] / 100f;
            if (w == 0) continue;
            var shape = mesh.BlendShapes[s];
            // Only the vertices the shape moves: adding a zero offset changes nothing.
            var deltas = shape.DeltaVertices;
            foreach (var i in shape.MovedVertices)
                if (i < into.Length) into[i] += deltas[i] * w;
            if (normalsInto is not null && shape.DeltaNormals is { } dn)
                foreach (var i in shape.MovedNormals)
                    if (i < normalsInto.Length) normalsInto[i] += dn[i] * w;
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null || mesh.Vertices.Length == 0) return default;
            if (_weights.All(w => w == 0)) return mesh.LocalBounds;
            var verts = new Vec3[mesh.Vertices.Length];
            BakeVertices(verts);
            var b = new Bounds(verts[0], Vec3.Zero);
            foreach (var v in verts) b.Encapsulate(v);
            return b;
        }
    }
}

/// <summary>Sunlight: shines along its object's forward with a colour and an intensity.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1;
}

/// <summary>
/// What a camera that clears to the sky shows: a vertical gradient from the horizon to the zenith,
/// and the ambient light that meshes receive. The first active one in the scene is used.
/// </summary>
public sealed class Sky : Component
{
    public Color ZenithColor { get; set; } = Color.FromBytes(86, 156, 230);
    public Color HorizonColor { get; set; } = Color.FromBytes(196, 226, 246);
    public Color GroundColor { get; set; } = Color.FromBytes(120, 150, 120);
    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.42f);
}

/// <summary>
/// A post-process on the camera of the same object: while enabled the backend draws the camera
/// into a picture and lets the effect replace it before it reaches the screen.
/// </summary>
public abstract class PostProcessEffect : Component
{
}

/// <summary>
/// Blurs the camera's image: a quarter-size reduction, then <see cref="PassCount"/> four-tap passes
/// whose sampling distance grows by <see cref="Spread"/> texels per pass.
/// </summary>
public sealed class BlurEffect : PostProcessEffect
{
    public int PassCount { get; set; } = 3;
    public float Spread { get; set; } = 0.6f;
}
