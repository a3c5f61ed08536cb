/*
 * Turns what a camera sees into rlgl calls, with RenderView painting the sky first in flat screen
 * coordinates and the rest inside its 3D mode. Sprites and skeleton slots are queued in raylib's
 * batch as quads. Meshes either draw at once from their own buffers, after the batch is flushed,
 * or are streamed through the batch in chunks. Both mesh paths read position and colour arrays
 * that PlaceAndLight overwrites for the next mesh, so each must use them up before another mesh is
 * placed.
 */
using System.Numerics;
using Lilypad.Engine.Rendering;
using Raylib_cs;
using static Lilypad.Engine.Desktop.Graphics.GlMath;
using RColor = Raylib_cs.Color;

namespace Lilypad.Engine.Desktop.Graphics;

// The geometry of one view: sprites as textured quads, meshes morphed and lit on the processor
// (per vertex: ambient plus the sun's colour by the angle to its direction) and drawn from vertex
// buffers, and the sky gradient.
public sealed partial class SceneRenderer
{
    void DrawSprite(SpriteRenderer s)
    {
        if (s.Sprite is not { } sprite) return;
        var picture = sprite.Picture;
        var tex = _textures.Get(picture);
        var t = s.Transform;
        var pos = t.Position; var rot = t.Rotation; var scale = t.LossyScale;
        var b = sprite.LocalBounds;
        var min = b.Min; var max = b.Max;
        Vector3 Corner(float x, float y) => ToGl(pos + rot * new Vec3(x * scale.X, y * scale.Y, 0));
        var r = sprite.Rect;
        float u0 = r.X / picture.Width, u1 = r.XMax / picture.Width;
        // The sprite's rectangle counts y upwards while v runs down from the picture's top row: in
        // a picture 100 high, a rectangle from y 20 to 60 gives vTop 0.4 and vBottom 0.8.
        float vTop = 1 - r.YMax / picture.Height, vBottom = 1 - r.Y / picture.Height;
        // Flipping swaps texture coordinates and leaves the corners alone, so the bounds tested by
        // OverlapsOrthographicView hold for flipped sprites too.
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (vTop, vBottom) = (vBottom, vTop);
        var c = ToRl(s.Color);
        // Room for the whole quad is made before its first vertex, so a full batch is flushed
        // between quads and not inside one.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Emit(Corner(min.X, max.Y), u0, vTop);
        Emit(Corner(min.X, min.Y), u0, vBottom);
        Emit(Corner(max.X, min.Y), u1, vBottom);
        Emit(Corner(max.X, max.Y), u1, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Compares the box around the sprite's four corners, in camera space, with the view's
    /// rectangle. A rotated sprite near a corner may pass without showing, which costs only a
    /// wasted draw. Depth is ignored.
    /// </summary>
    static bool OverlapsOrthographicView(SpriteRenderer s, Camera camera, int w, int h)
    {
        if (s.Sprite is not { } sprite || h <= 0) return true;
        var halfH = camera.OrthographicSize;
        // With an orthographic size of 5 on 1920 × 1080 pixels, halfH is 5, halfW about 8.89 and
        // the slack about 0.009 units.
        var halfW = halfH * w / h;
        // One pixel of slack on each side keeps every sprite whose edge could touch a pixel centre.
        var slack = 2 * halfH / h;
        var ct = camera.Transform;
        var toView = ct.Rotation.Inverse;
        var camPos = ct.Position;
        var t = s.Transform;
        var pos = t.Position; var rot = t.Rotation; var scale = t.LossyScale;
        var b = sprite.LocalBounds;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        // Bit 0 of i picks the x side and bit 1 the y side, so i = 2 is the corner at minimum x
        // and maximum y.
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? b.Min.X : b.Max.X;
            var y = (i & 2) == 0 ? b.Min.Y : b.Max.Y;
            var v = toView * (pos + rot * new Vec3(x * scale.X, y * scale.Y, 0) - camPos);
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        return maxX >= -halfW - slack && minX <= halfW + slack && maxY >= -halfH - slack && minY <= halfH + slack;
    }

    // A skeleton is drawn in its object's x-y plane: each slot's picture on its bone, in slot order,
    // tinted by the slot colour and the bone's alpha.
    void DrawSkeleton(Skeletal.SkeletonAnimation k)
    {
        if (k.Data is not { } data) return;
        var t = k.Transform;
        var pos = t.Position; var rot = t.Rotation; var scale = t.LossyScale;
        Span<Vec2> q = stackalloc Vec2[4];
        Vector3 Corner(Vec2 c) => ToGl(pos + rot * new Vec3(c.X * scale.X, c.Y * scale.Y, 0));
        for (var slot = 0; slot < data.Slots.Count; slot++)
        {
            if (!k.SlotQuad(slot, q, out var attachment) || attachment?.Picture is not { } picture) continue;
            var slotData = data.Slots[slot];
            // The unsigned comparison rejects negative and too large bone indices in one test;
            // such a slot keeps its own alpha.
            var alpha = (uint)slotData.Bone < (uint)k.Pose.Length ? k.Pose[slotData.Bone].Alpha : 1f;
            var c = ToRl(slotData.Color * new Color(1, 1, 1, alpha));
            // ToRl rounds to bytes, so an alpha below about 0.002 ends here, before its picture is
            // fetched.
            if (c.A == 0) continue;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(_textures.Get(picture).Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Corners come as lower-left, lower-right, upper-right, upper-left.
            Emit(Corner(q[3]), 0, 0);
            Emit(Corner(q[0]), 0, 1);
            Emit(Corner(q[1]), 1, 1);
            Emit(Corner(q[2]), 1, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static void Emit(Vector3 p, float u, float v)
    {
        // rlgl gives each vertex the texture coordinate set last, so this must come before the
        // position.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    readonly record struct Lighting(DirectionalLight? Light, Sky? Sky)
    {
        public Vec3 Direction => Light?.Transform.Forward ?? Vec3.Forward;
    }

    void DrawMesh(MeshRenderer renderer, Lighting lighting)
    {
        if (renderer.Mesh is not { } mesh || mesh.Triangles.Length < 3) return;
        var count = mesh.Vertices.Length;
        // Arrays whose length differs from the vertex count are treated as missing, so indexing
        // them by vertex cannot run past their end. Without normals the mesh shows its plain tint.
        var normals = mesh.Normals.Length == count ? mesh.Normals : null;
        var blended = renderer as BlendShapeMeshRenderer;
        if (blended is not null && mesh.BlendShapeCount == 0) blended = null;
        var t = renderer.Transform;
        var material = renderer.Material;
        var lit = !material.Unlit && lighting.Light is { } sun && sun.IsActiveAndEnabled;
        var sunColor = lighting.Light is { } l ? l.Color * new Color(l.Intensity, l.Intensity, l.Intensity, 1) : Color.White;
        // MeshBuffers compares this with the last state to decide on a new upload. Arrays compare
        // by reference, so values written into the same Colors or Normals array do not make the
        // state differ.
        var state = new MeshBuffers.MeshState(t.Position, t.Rotation, t.LossyScale, renderer.Color * material.Color, lit, -lighting.Direction,
            sunColor, lighting.Sky?.AmbientColor ?? DefaultSky.AmbientColor, blended?.WeightsVersion ?? 0,
            mesh.Colors.Length == count ? mesh.Colors : null, normals);
        var texture = material.Texture is { } picture ? _textures.Get(picture).Id : Rlgl.GetTextureIdDefault();

        if (MeshesOnGpu && _meshes.Get(renderer, mesh, state, out var needsVertices) is { } buffers)
        {
            // Get has already stored the new state, so skipping this upload would leave old
            // vertices on the card until something else changed.
            if (needsVertices)
            {
                PlaceAndLight(mesh, blended, state, MeshBuffers.UsedVertices(buffers));
                MeshBuffers.Update(buffers, _glVerts, _lit);
            }
            // Buffered meshes are drawn immediately; anything still queued must go first or it
            // would land after this mesh.
            Rlgl.DrawRenderBatchActive();
            _meshes.Draw(buffers, texture);
            return;
        }

        PlaceAndLight(mesh, blended, state, null);
        var uvs = mesh.Uvs.Length == count ? mesh.Uvs : null;
        var tris = mesh.Triangles;
        const int Chunk = 900; // indices per batch check, well under the batch's vertex room
        // Chunk is a multiple of 3, so no triangle is split: 2000 indices are cut to 1998 and go
        // out as 900, 900 and 198.
        for (var start = 0; start + 2 < tris.Length; start += Chunk)
        {
            var end = Math.Min(tris.Length - tris.Length % 3, start + Chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            for (var k = start; k < end; k++)
            {
                var i = tris[k];
                if ((uint)i >= (uint)count) continue;
                var c = _lit[i];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                if (uvs is not null) Rlgl.TexCoord2f(uvs[i].X, 1 - uvs[i].Y); else Rlgl.TexCoord2f(0, 0);
                var p = _glVerts[i];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Fills the shared position and colour buffers with the mesh's vertices placed in the world and
    /// lit (ambient plus the sun by the angle to it), morphed first when it has blend shapes; only the
    /// <paramref name="used"/> vertices when given. The buffers only grow and are reused every frame.
    /// </summary>
    void PlaceAndLight(Engine.Rendering.Mesh mesh, BlendShapeMeshRenderer? blended, in MeshBuffers.MeshState state, int[]? used)
    {
        var count = mesh.Vertices.Length;
        var vertices = mesh.Vertices;
        var normals = state.Normals;
        // Both arrays are replaced together, so one length check covers them. They may be longer
        // than this mesh, hence count and not their length bounds the loops.
        if (_glVerts.Length < count) { _glVerts = new Vector3[count]; _lit = new RColor[count]; }
        if (blended is not null)
        {
            if (_morphVertices.Length < count) { _morphVertices = new Vec3[count]; _morphNormals = new Vec3[count]; }
            blended.BakeVertices(_morphVertices, normals is null ? null : _morphNormals);
            vertices = _morphVertices;
            if (normals is not null) normals = _morphNormals;
        }
        var pos = state.Position; var rot = state.Rotation; var scale = state.Scale;
        var tint = state.Tint; var colors = state.Colors;
        var lit = state.Lit && normals is not null;
        var toLight = state.ToLight; var sunColor = state.Sun; var ambient = state.Ambient;
        var n = used?.Length ?? count;
        for (var k = 0; k < n; k++)
        {
            var i = used is null ? k : used[k];
            var v = vertices[i];
            _glVerts[i] = ToGl(pos + rot * new Vec3(v.X * scale.X, v.Y * scale.Y, v.Z * scale.Z));
            var c = colors is null ? tint : tint * colors[i];
            if (lit)
            {
                var nrm = (rot * normals![i]).Normalized;
                // A surface facing away gets ambient light alone. At 60 degrees to the sun d is
                // 0.5, so ambient 0.2 and sun 0.8 multiply the colour by 0.6.
                var d = MathF.Max(0, Vec3.Dot(nrm, toLight));
                c = new Color(c.R * (ambient.R + sunColor.R * d), c.G * (ambient.G + sunColor.G * d), c.B * (ambient.B + sunColor.B * d), c.A);
            }
            _lit[i] = ToRl(c);
        }
    }

    Vector3[] _glVerts = [];

    static readonly Sky DefaultSky = new();

    /// <summary>A vertical gradient by elevation: ground below the horizon, horizon to zenith above.</summary>
    static void DrawSky(Camera camera, int w, int h, Sky sky)
    {
        const int Bands = 24;
        var forward = camera.Transform.Forward;
        // Rounding can push a unit vector's y just past 1, where Asin would return NaN, hence the
        // clamp.
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var tanHalf = camera.Orthographic ? 0.5f : MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        RColor ColorAt(float viewportY)
        {
            // viewportY runs from 0 at the bottom to 1 at the top. An orthographic view ignores
            // the camera's pitch and spans a fixed 0.6 radians each way.
            var elevation = camera.Orthographic ? (viewportY - 0.5f) * 1.2f : pitch + MathF.Atan((viewportY * 2 - 1) * tanHalf);
            // The square root makes the colour change fastest near the horizon: a quarter of the
            // way up is already half zenith. Below it, the ground colour is full at 0.35 radians,
            // about 20 degrees.
            var c = elevation >= 0
                ? Color.Lerp(sky.HorizonColor, sky.ZenithColor, MathF.Sqrt(MathF.Min(1, elevation / (MathF.PI / 2))))
                : Color.Lerp(sky.HorizonColor, sky.GroundColor, MathF.Min(1, -elevation / 0.35f));
            return ToRl(c.WithAlpha(1));
        }
        for (var i = 0; i < Bands; i++)
        {
            // Each band ends where the next begins, and the last ends at h, so integer division
            // leaves no gaps. RenderView depends on this when it clears only the depth under the
            // sky.
            var y0 = h * i / Bands; var y1 = h * (i + 1) / Bands;
            Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, ColorAt(1 - (float)y0 / h), ColorAt(1 - (float)y1 / h));
        }
        Rlgl.DrawRenderBatchActive();
    }
}
