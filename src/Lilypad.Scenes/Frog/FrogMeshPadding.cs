using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Scenes.Frog;

/// <summary>
/// Gives the frog's blend-shaped meshes the same vertex count. The desktop renderer morphs every
/// blend-shaped mesh into one shared buffer that only ever grows, and takes a mesh's colours only when
/// their count equals that buffer's length, so a smaller mesh drawn after a larger one lost its colours.
/// The extra vertices sit inside the body and belong to no triangle.
/// </summary>
internal static class FrogMeshPadding
{
    private static readonly Vec3 Hidden = new(0f, 0.4f, 0f);

    public static void Equalize(params Mesh[] meshes)
    {
        var count = meshes.Max(m => m.Vertices.Length);
        foreach (var mesh in meshes) PadTo(mesh, count);
    }

    private static void PadTo(Mesh mesh, int count)
    {
        var extra = count - mesh.Vertices.Length;
        if (extra <= 0) return;
        mesh.Normals = Grow(mesh.Normals, count, Vec3.Up);
        mesh.Colors = Grow(mesh.Colors, count, Color.White);
        if (mesh.Uvs.Length > 0) mesh.Uvs = Grow(mesh.Uvs, count, Vec2.Zero);
        for (var i = 0; i < mesh.BlendShapes.Count; i++)
        {
            var shape = mesh.BlendShapes[i];
            mesh.BlendShapes[i] = new BlendShape(shape.Name, Grow(shape.DeltaVertices, count, Vec3.Zero),
                shape.DeltaNormals is null ? null : Grow(shape.DeltaNormals, count, Vec3.Zero));
        }
        mesh.Vertices = Grow(mesh.Vertices, count, Hidden);
    }

    private static T[] Grow<T>(T[] items, int count, T fill)
    {
        var grown = new T[count];
        items.AsSpan().CopyTo(grown);
        grown.AsSpan(items.Length).Fill(fill);
        return grown;
    }
}
