/*
 * Draws the demo stage with direct raylib and rlgl calls and reports the frames per second
 * reached. The constructor uploads the pictures and copies the mesh into arrays, and Run calls
 * Frame in a loop with the elapsed time. Frame draws the backdrop into an off-screen texture,
 * blurs that onto the window, then adds the mesh, the sorted sprites and a smoothing pass. A
 * raylib window must be open from construction until after Dispose, since the textures live in its
 * graphics context.
 */
using System.Diagnostics;
using System.Numerics;
using Lilypad.Engine.Desktop.Demo;
using Lilypad.Engine.Desktop.Graphics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lilypad.RenderBench;

/// <summary>
/// The benchmark's reference: raylib calls only, no engine objects, drawing what the engine scene
/// draws (the demo stage: blurred backdrop through the same shader, 500 sorted sprites, one morphed lit mesh).
/// </summary>
sealed unsafe class BareLoop : IDisposable
{
    public const int SpriteCount = 500;

    readonly Texture2D _backdrop, _wing;
    readonly BlurPass _blur = new();
    /// <summary>
    /// Stays zeroed until the first Frame; an Id of 0 means there is nothing to unload.
    /// </summary>
    RenderTexture2D _rt;
    /// <summary>
    /// Parallel arrays: one index is the same vertex in each. DrawMesh rewrites _world every frame
    /// and leaves the others alone.
    /// </summary>
    readonly Vector3[] _base, _normals, _delta0, _delta1, _world;
    readonly int[] _tris;
    readonly RColor[] _lit;
    readonly (float Depth, int Index)[] _order = new (float, int)[SpriteCount];
    readonly Vector3[] _spritePos = new Vector3[SpriteCount];

    public BareLoop()
    {
        _backdrop = Upload(DemoStage.Backdrop);
        _wing = Upload(DemoStage.Wing);
        var m = DemoStage.Blob;
        _base = m.Vertices.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
        _normals = m.Normals.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
        _delta0 = m.BlendShapes[0].DeltaVertices.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
        _delta1 = m.BlendShapes[1].DeltaVertices.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
        _world = new Vector3[_base.Length];
        _lit = new RColor[_base.Length];
        _tris = m.Triangles;
    }

    static Texture2D Upload(Lilypad.Engine.Web.Picture p)
    {
        // The Image only points at the managed pixels, so they stay pinned while raylib copies
        // them to the GPU. It must not go to UnloadImage, which would free memory raylib does not
        // own.
        fixed (byte* d = p.Rgba)
        {
            var t = Raylib.LoadTextureFromImage(new Image { Data = d, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    public double Run(int frames)
    {
        // One watch drives both the animation and the result, so a slow machine draws fewer steps
        // of the same motion.
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++) Frame((float)watch.Elapsed.TotalSeconds);
        return frames / watch.Elapsed.TotalSeconds;
    }

    void Frame(float t)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // Also true on the first frame, when the zeroed texture has width 0, so creation and
        // resizing share this path.
        if (_rt.Texture.Width != w || _rt.Texture.Height != h)
        {
            if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
            _rt = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);

        Raylib.BeginTextureMode(_rt);
        Raylib.ClearBackground(RColor.SkyBlue);
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY, 12, CameraProjection.Orthographic));
        Rlgl.DisableBackfaceCulling();
        // The picture is 512 / 12 pixels per unit, so 256 pixels make 6 units, widened by 1.1 to
        // 6.6; the height of 12 fills the camera's view.
        Quad(_backdrop, Vector3.Zero, 256 / (512f / 12f) * 1.1f, 12, RColor.White);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _blur.Apply(_rt.Texture, 6, 0.4f, new Rectangle(0, 0, w, h));

        var eye = new Vector3(0, 1.2f, 7);
        Raylib.BeginMode3D(new Camera3D(eye, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.DisableBackfaceCulling();
        DrawMesh(t);
        // rlgl batches vertices but changes the depth mask at once. Without this flush the mesh
        // would be drawn after the mask is off and leave no depth to hide sprites behind it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var forward = Vector3.Normalize(-eye);
        for (var i = 0; i < _spritePos.Length; i++)
        {
            var p = DemoStage.SpritePosition(i, t);
            // Z is negated because this camera sits at Z = 7, while the engine scene's sits at -7.
            _spritePos[i] = new Vector3(p.X, p.Y, -p.Z);
            _order[i] = (Vector3.Dot(_spritePos[i] - eye, forward), i);
        }
        // Farthest first, so that blended sprites cover those behind them; they write no depth
        // that could do it for them.
        Array.Sort(_order, static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (_, i) in _order) Quad(_wing, _spritePos[i], 0.5f, 0.5f, RColor.White);
        // Draws the waiting sprites before depth writes return, for the same reason as the flush
        // above.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        // The window has no multisampling: the edges are smoothed in one pass, as the engine's renderer does.
        _smoothing.Apply(w, h);
        Raylib.EndDrawing();
    }

    void DrawMesh(float t)
    {
        var w0 = DemoStage.Weight(0, t) / 100; var w1 = DemoStage.Weight(1, t) / 100;
        var toLight = Vector3.Normalize(new Vector3(-0.35f, 0.7f, 0.6f));
        for (var i = 0; i < _base.Length; i++)
        {
            var v = _base[i] + _delta0[i] * w0 + _delta1[i] * w1;
            _world[i] = new Vector3(v.X, v.Y, -v.Z);
            var d = MathF.Max(0, Vector3.Dot(_normals[i], toLight));
            // Brightness runs from 0.35 facing away to 1.15 facing the light, so green goes from
            // 59 to 195. The cap at 255 keeps larger factors from overflowing the byte.
            var k = 0.35f + 0.8f * d;
            _lit[i] = new RColor((byte)Math.Min(255, 80 * k), (byte)Math.Min(255, 170 * k), (byte)Math.Min(255, 70 * k), (byte)255);
        }
        // Each index sends its own vertex, so the index count is the room needed; a full batch is
        // flushed here, before the triangles begin.
        Rlgl.CheckRenderBatchLimit(_tris.Length);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var i in _tris)
        {
            var c = _lit[i];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(_world[i].X, _world[i].Y, _world[i].Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Quad(Texture2D tex, Vector3 c, float w, float h, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Corners run top left, bottom left, bottom right, top right around the centre c, with
        // texture row 0 at the top.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - w / 2, c.Y + h / 2, c.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - w / 2, c.Y - h / 2, c.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + w / 2, c.Y - h / 2, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + w / 2, c.Y + h / 2, c.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    readonly Lilypad.Engine.Desktop.Graphics.EdgeSmoothing _smoothing = new();

    public void Dispose()
    {
        _smoothing.Dispose();
        _blur.Dispose();
        if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
        Raylib.UnloadTexture(_backdrop);
        Raylib.UnloadTexture(_wing);
    }
}
