using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Scenes.Platformer;

/// <summary>
/// Gathers still pieces of scenery (meshes placed, turned, scaled and coloured) into one mesh with
/// vertex colours, so the whole level costs the renderer one draw instead of one per block.
/// </summary>
internal sealed class MergedMesh
{
    private readonly List<Vec3> _vertices = [];
    private readonly List<Vec3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];

    public void Add(Mesh mesh, Vec3 position, Quat rotation, Vec3 scale, Color color)
    {
        int start = _vertices.Count;
        var inverse = new Vec3(1 / scale.X, 1 / scale.Y, 1 / scale.Z);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _vertices.Add(position + rotation * Vec3.Scale(mesh.Vertices[i], scale));
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vec3.Up;
            _normals.Add((rotation * Vec3.Scale(n, inverse)).Normalized);
            _colors.Add(color);
        }
        foreach (int t in mesh.Triangles) _triangles.Add(start + t);
    }

    public void AddTo(SceneObject target, string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Triangles = _triangles.ToArray(),
        };
        var r = target.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Name = name };
    }
}
