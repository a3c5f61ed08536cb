using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lilypad.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>
/// Vertex buffers on the graphics card, one set per mesh renderer: texture coordinates and
/// triangles are uploaded once; positions and colours (placed and lit on the processor) are
/// uploaded again only when something they depend on changed since the last frame, so a still
/// mesh costs one draw call and a moving one a buffer update instead of a vertex-by-vertex stream.
/// </summary>
sealed class MeshBuffers : IDisposable
{
    sealed class Entry
    {
        public RMesh Gpu;
        public Engine.Rendering.Mesh Source = null!;
        public int SourceVersion;
        public int[] SourceTriangles = null!;
        public Vec2[]? SourceUvs;
        public int VertexCount;
        public bool Fits;
        public int[]? Used;
        public MeshState State;
        public bool HasState;
        public WeakReference<MeshRenderer> Owner = null!;
    }

    /// <summary>Everything a mesh's placed and lit vertices depend on besides its own arrays.</summary>
    public readonly record struct MeshState(
        Vec3 Position, Quat Rotation, Vec3 Scale, Engine.Color Tint, bool Lit, Vec3 ToLight,
        Engine.Color Sun, Engine.Color Ambient, int WeightsVersion, Engine.Color[]? Colors, Vec3[]? Normals);

    readonly ConditionalWeakTable<MeshRenderer, Entry> _entries = new();
    readonly List<Entry> _all = [];
    Raylib_cs.Material _material;
    bool _materialLoaded;

    // The card takes 16-bit triangle indices, so a mesh with more vertices (or an index out of
    // range, which the slow way skips one by one) is drawn the slow way.
    static bool Fits(Engine.Rendering.Mesh mesh)
    {
        var count = mesh.Vertices.Length;
        if (count == 0 || count > ushort.MaxValue || mesh.Triangles.Length < 3) return false;
        foreach (var i in mesh.Triangles) if ((uint)i >= (uint)count) return false;
        return true;
    }

    /// <summary>
    /// The buffers of <paramref name="renderer"/>, or null when its mesh cannot be drawn from buffers;
    /// <paramref name="needsVertices"/> is true when the caller must compute and <see cref="Update"/>
    /// positions and colours for <paramref name="state"/>.
    /// </summary>
    public object? Get(MeshRenderer renderer, Engine.Rendering.Mesh mesh, in MeshState state, out bool needsVertices)
    {
        if (_entries.TryGetValue(renderer, out var e) && (e.Source != mesh || e.SourceVersion != mesh.Version
            || e.SourceTriangles != mesh.Triangles || e.SourceUvs != (mesh.Uvs.Length == mesh.Vertices.Length ? mesh.Uvs : null)
            || e.VertexCount != mesh.Vertices.Length))
        {
            Release(e);
            _all.Remove(e);
            _entries.Remove(renderer);
            e = null;
        }
        if (e is null)
        {
            e = Create(mesh);
            e.Owner = new WeakReference<MeshRenderer>(renderer);
            _entries.Add(renderer, e);
            _all.Add(e);
        }
        needsVertices = false;
        if (!e.Fits) return null;
        needsVertices = !e.HasState || e.State != state;
        if (needsVertices) { e.State = state; e.HasState = true; }
        return e;
    }

    /// <summary>The vertices the triangles use, when that is not all of them (null when it is).</summary>
    public static int[]? UsedVertices(object handle) => ((Entry)handle).Used;

    public static void Update(object handle, ReadOnlySpan<Vector3> positions, ReadOnlySpan<RColor> colors)
    {
        var e = (Entry)handle;
        Raylib.UpdateMeshBuffer(e.Gpu, RMesh.VboIdIndexVertices, positions[..e.VertexCount], 0);
        Raylib.UpdateMeshBuffer(e.Gpu, RMesh.VboIdIndexColors, colors[..e.VertexCount], 0);
    }

    /// <summary>Draws the buffers with the current view; the caller has flushed the batch.</summary>
    public unsafe void Draw(object handle, uint textureId)
    {
        var e = (Entry)handle;
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            _materialLoaded = true;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        Raylib.DrawMesh(e.Gpu, _material, Matrix4x4.Identity);
    }

    static unsafe Entry Create(Engine.Rendering.Mesh mesh)
    {
        var count = mesh.Vertices.Length;
        var uvsOfMesh = mesh.Uvs.Length == count ? mesh.Uvs : null;
        if (!Fits(mesh))
            return new Entry { Source = mesh, SourceVersion = mesh.Version, SourceTriangles = mesh.Triangles, SourceUvs = uvsOfMesh, VertexCount = count };
        var tris = mesh.Triangles;
        var usable = tris.Length - tris.Length % 3;
        var uvs = mesh.Uvs.Length == count ? mesh.Uvs : null;
        var gpu = new RMesh { VertexCount = count, TriangleCount = usable / 3 };
        // The card copies these at upload; they are freed right after, so nothing keeps them twice.
        // The triangles stay: drawing looks at them to choose an indexed draw.
        gpu.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(count * 2 * sizeof(float)));
        gpu.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(count * 4));
        gpu.Indices = (ushort*)NativeMemory.Alloc((nuint)(usable * sizeof(ushort)));
        try
        {
            if (uvs is not null)
                for (var i = 0; i < count; i++) { gpu.TexCoords[i * 2] = uvs[i].X; gpu.TexCoords[i * 2 + 1] = 1 - uvs[i].Y; }
            for (var k = 0; k < usable; k++) gpu.Indices[k] = (ushort)tris[k];
            Raylib.UploadMesh(ref gpu, true);
        }
        finally
        {
            NativeMemory.Free(gpu.Vertices); gpu.Vertices = null;
            NativeMemory.Free(gpu.TexCoords); gpu.TexCoords = null;
            NativeMemory.Free(gpu.Colors); gpu.Colors = null;
        }
        var seen = new bool[count];
        for (var k = 0; k < usable; k++) seen[tris[k]] = true;
        var used = new List<int>();
        for (var i = 0; i < count; i++) if (seen[i]) used.Add(i);
        return new Entry
        {
            Gpu = gpu,
            Source = mesh,
            SourceVersion = mesh.Version,
            SourceTriangles = tris,
            SourceUvs = uvs,
            VertexCount = count,
            Fits = true,
            Used = used.Count < count ? [.. used] : null,
        };
    }

    static unsafe void Release(Entry e)
    {
        // Only the triangles are still on the processor side, and they are ours to free, so unloading
        // afterwards frees just the card's copies.
        NativeMemory.Free(e.Gpu.Indices);
        e.Gpu.Indices = null;
        if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        e.Gpu = default;
    }

    /// <summary>Frees the buffers of renderers that are gone.</summary>
    public void Sweep()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
            if (!_all[i].Owner.TryGetTarget(out _)) { Release(_all[i]); _all.RemoveAt(i); }
    }

    public int Count => _all.Count;

    public void Dispose()
    {
        foreach (var e in _all) Release(e);
        _all.Clear();
        _entries.Clear();
        if (_materialLoaded)
        {
            // Unloading frees the material's maps; its texture must be raylib's default one by then,
            // not a picture the texture cache owns.
            unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() }; }
            Raylib.UnloadMaterial(_material);
            _materialLoaded = false;
        }
    }
}
