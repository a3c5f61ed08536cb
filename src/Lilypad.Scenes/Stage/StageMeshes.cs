using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Scenes.Stage;

/// <summary>Simple meshes for the island's terrain: frustums (discs, mounds, trunks) with smooth sides.</summary>
internal static class StageMeshes
{
    /// <summary>A closed frustum around the y axis from y = 0 to <paramref name="height"/>; equal radii make a cylinder.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 32, string name = "")
    {
        var vertices = new List<Vec3>();
        var triangles = new List<int>();
        // side
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            vertices.Add(new Vec3(cos * bottomRadius, 0, sin * bottomRadius));
            vertices.Add(new Vec3(cos * topRadius, height, sin * topRadius));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            triangles.AddRange(new[] { b0, t0, t1, b0, t1, b1 });
        }
        AddCap(vertices, triangles, topRadius, height, segments, up: true);
        AddCap(vertices, triangles, bottomRadius, 0, segments, up: false);
        return Finish(name, vertices, triangles);
    }

    /// <summary>
    /// Triangles above are wound with their face normal outward; the engine's meshes wind the other way
    /// (as its box does), so the order is flipped and the recalculated normals turned back outward.
    /// </summary>
    private static Mesh Finish(string name, List<Vec3> vertices, List<int> triangles)
    {
        for (int i = 0; i + 2 < triangles.Count; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.Normals = Array.ConvertAll(mesh.Normals, n => -n);
        return mesh;
    }

    private static void AddCap(List<Vec3> vertices, List<int> triangles, float radius, float y, int segments, bool up)
    {
        if (radius <= 0) return;
        int centre = vertices.Count;
        vertices.Add(new Vec3(0, y, 0));
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            vertices.Add(new Vec3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
        }
        for (int i = 0; i < segments; i++)
        {
            int v0 = centre + 1 + i, v1 = v0 + 1;
            if (up) triangles.AddRange(new[] { centre, v1, v0 });
            else triangles.AddRange(new[] { centre, v0, v1 });
        }
    }
}
