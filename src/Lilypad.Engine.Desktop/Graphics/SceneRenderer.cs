using System.Numerics;
using System.Runtime.InteropServices;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Raylib_cs;
using static Lilypad.Engine.Desktop.Graphics.GlMath;
using RColor = Raylib_cs.Color;

namespace Lilypad.Engine.Desktop.Graphics;

/// <summary>
/// Replaces a camera's drawn picture for the effect components it handles. <c>source</c> is a
/// render texture (stored upside down, as raylib keeps them); the result goes over <c>dest</c> in
/// the current target.
/// </summary>
public interface IPostProcessor
{
    bool Handles(PostProcessEffect effect);
    void Apply(PostProcessEffect effect, Texture2D source, Rectangle dest);
}

/// <summary>
/// Draws the engine's cameras, renderers, videos, interface and developer aids into the window.
/// The frame is drawn in <see cref="Draw"/> and presented in <see cref="FrameEnd"/>, so end-of-frame
/// routines that capture the screen read the finished frame before it is swapped away.
/// </summary>
public sealed partial class SceneRenderer : IEngineSystem, IScreenReader, IDisposable
{
    readonly TextureCache _textures = new();
    readonly UiPainter _ui;
    readonly List<Renderer> _renderers = [];
    readonly List<(Renderer Renderer, int SortingOrder, float Depth, int Index)> _transparent = [];
    readonly List<VideoPlayer> _videos = [];
    BlurPass? _blur;
    RenderTexture2D _post;
    int _postWidth, _postHeight;
    readonly MeshBuffers _meshes = new();
    Vec3[] _morphVertices = [], _morphNormals = [];
    RColor[] _lit = [];
    bool _drawing;
    int _frames;

    public SceneRenderer() => _ui = new UiPainter(_textures);

    /// <summary>Frames per second display (a developer aid), toggled by the runtime's key.</summary>
    public bool ShowFrameRate { get; set; }
    /// <summary>How far above the window's bottom edge the frame-rate box starts, in pixels.</summary>
    public const int FrameRateRise = 66;
    public double SmoothedFrameRate { get; private set; }
    /// <summary>Front-end drawing over the interface (window width and height in pixels).</summary>
    public event Action<int, int>? Overlay;

    /// <summary>Seconds spent drawing and presenting, summed since the last <see cref="ResetTiming"/>.</summary>
    public double DrawSeconds => _drawTicks / (double)System.Diagnostics.Stopwatch.Frequency;
    long _drawTicks;
    public void ResetTiming() => _drawTicks = 0;

    public void Draw(GameEngine engine)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { DrawFrame(engine); }
        finally { _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started; }
    }

    void DrawFrame(GameEngine engine)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        _textures.Screen = (w, h);
        Raylib.BeginDrawing();
        _drawing = true;
        Camera.AllInDrawOrder(engine, _cameras);
        var firstShown = SkipHiddenWork ? FirstUncoveredScreenCamera(_cameras) : 0;
        // The first camera that reaches the screen paints every pixel itself when it clears opaquely.
        if (!SkipHiddenWork || !ClearsScreenOpaquely(_cameras, firstShown)) Raylib.ClearBackground(RColor.Black);
        _depthDirty = false;

        engine.FindAll(_renderers);
        _renderers.RemoveAll(static r => !r.IsActiveAndEnabled);
        engine.FindAll(_videos);
        _videos.RemoveAll(static v => !(v.IsActiveAndEnabled && v.Texture is not null && (v.IsPlaying || v.IsPaused)));
        var lines = engine.Services.Get<DebugLines>();
        var sky = engine.FindFirst<Sky>();
        var light = engine.FindFirst<DirectionalLight>();
        var profile = engine.Profile;
        _profile = profile;
        profile?.Mark("draw: set-up");

        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            // A screen camera before the last opaque screen clear would be painted over entirely, post-processing and all.
            if (i < firstShown && camera.TargetTexture is null) { NoteUnshownPictures(camera); continue; }
            DrawCamera(camera, w, h, sky, light, lines);
        }
        profile?.Mark("draw: cameras");
        if (SmoothEdges)
        {
            _smoothing ??= new EdgeSmoothing();
            _smoothing.Apply(w, h);
            profile?.Mark("draw: smoothing");
        }
        PrepareUnshownPictures();
        profile?.Mark("draw: ahead");
        _ui.Draw(engine, w, h);
        profile?.Mark("draw: interface");
        Rlgl.DrawRenderBatchActive();

        lines?.Expire(engine.Time.RealtimeSinceStartup);
        if (++_frames % 120 == 0) { _textures.Sweep(); _meshes.Sweep(); }
    }

    /// <summary>
    /// Leaves out work no pixel would show: cameras whose picture a later camera's opaque clear
    /// covers (with their post-processing), the frame's clear when the first camera shown paints
    /// every pixel, the colour clear under a sky, and sprites wholly outside an orthographic view. On by default; off draws
    /// everything, the way to check that leaving it out changes no pixel.
    /// </summary>
    public bool SkipHiddenWork { get; set; } = true;

    /// <summary>
    /// Draws meshes from vertex buffers kept on the graphics card (on by default); off streams every
    /// vertex through the immediate mode each frame, the way to check the buffers change no pixel.
    /// </summary>
    public bool MeshesOnGpu { get; set; } = true;

    readonly List<Camera> _cameras = [];

    /// <summary>
    /// Smooths the stepped edges of what the cameras drew before the interface goes on
    /// (<see cref="EdgeSmoothing"/>; on by default, the window has no multisampling); off leaves
    /// every pixel as drawn.
    /// </summary>
    public bool SmoothEdges { get; set; } = true;
    EdgeSmoothing? _smoothing;

    /// <summary>Index of the last camera drawing on the screen with an opaque clear (0 when none does).</summary>
    static int FirstUncoveredScreenCamera(List<Camera> cameras)
    {
        for (var i = cameras.Count - 1; i > 0; i--)
            if (cameras[i].TargetTexture is null && ClearsOpaquely(cameras[i])) return i;
        return 0;
    }

    bool ClearsScreenOpaquely(List<Camera> cameras, int from)
    {
        for (var i = from; i < cameras.Count; i++)
            // A post-processed camera clears its own picture, not the screen, whose depth would
            // otherwise keep the last frame's and hide what later cameras draw there.
            if (cameras[i].TargetTexture is null) return ClearsOpaquely(cameras[i]) && FindEffect(cameras[i]) is null;
        return false;
    }

    // Both clears paint every pixel at full alpha: the sky is a clear plus opaque bands, a solid colour is forced opaque.
    static bool ClearsOpaquely(Camera camera) => camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;

    /// <summary>
    /// The desktop's own layers (the front end's overlay, the frame rate) go on after the game's
    /// end-of-frame routines have read the screen, so a picture the game keeps (a photo) holds the
    /// scene alone, whatever the window shows over it.
    /// </summary>
    public void FrameEnd(GameEngine engine)
    {
        if (!_drawing) return;
        _drawing = false;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Overlay is { } overlay)
        {
            try { overlay(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()); }
            catch (Exception ex) { engine.Log.Error("Overlay drawing failed: " + ex); }
            Rlgl.DrawRenderBatchActive();
        }
        if (ShowFrameRate) DrawFrameRate(engine);
        Rlgl.DrawRenderBatchActive();
        if (CapturePresented) Presented = ReadScreen();
        engine.Profile?.Mark("overlay");
        Raylib.EndDrawing();
        _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>While true, each frame is read (overlays included) just before it is presented, into <see cref="Presented"/>.</summary>
    public bool CapturePresented { get; set; }
    /// <summary>The last frame read with <see cref="CapturePresented"/> on: what the window showed.</summary>
    public Picture? Presented { get; set; }

    readonly List<IPostProcessor> _processors = [];

    /// <summary>
    /// The post-processing hook: a processor turns a camera's drawn picture into what reaches the
    /// screen for the effect components it handles. The blur is registered from the start.
    /// </summary>
    public void AddPostProcessor(IPostProcessor processor) => _processors.Insert(0, processor);

    (PostProcessEffect Effect, IPostProcessor Processor)? FindEffect(Camera camera)
    {
        camera.SceneObject.GetComponents(_effects);
        foreach (var effect in _effects)
        {
            if (!effect.IsActiveAndEnabled) continue;
            foreach (var p in _processors) if (p.Handles(effect)) return (effect, p);
            if (effect is BlurEffect) return (effect, _blurProcessor ??= new BlurProcessor(this));
        }
        return null;
    }

    BlurProcessor? _blurProcessor;
    readonly List<PostProcessEffect> _effects = [];

    sealed class BlurProcessor(SceneRenderer owner) : IPostProcessor
    {
        public bool Handles(PostProcessEffect effect) => effect is BlurEffect;
        public void Apply(PostProcessEffect effect, Texture2D source, Rectangle dest)
        {
            var blur = (BlurEffect)effect;
            owner._blur ??= new BlurPass();
            owner._blur.Apply(source, Math.Max(0, blur.PassCount), blur.Spread, dest);
        }
    }

    void DrawCamera(Camera camera, int w, int h, Sky? sky, DirectionalLight? light, DebugLines? lines)
    {
        var post = FindEffect(camera);
        if (camera.TargetTexture is { } target)
        {
            var rt = _textures.Get(target);
            Raylib.BeginTextureMode(rt);
            if (camera.ClearFlags is CameraClearFlags.DepthOnly or CameraClearFlags.Nothing) Raylib.ClearBackground(RColor.Blank);
            RenderView(camera, target.Width, target.Height, sky, light, lines);
            Raylib.EndTextureMode();
            return;
        }
        if (post is not { } found)
        {
            RenderView(camera, w, h, sky, light, lines, toScreen: true);
            return;
        }
        EnsurePost(w, h);
        Raylib.BeginTextureMode(_post);
        if (camera.ClearFlags is CameraClearFlags.DepthOnly or CameraClearFlags.Nothing) Raylib.ClearBackground(RColor.Blank);
        RenderView(camera, w, h, sky, light, lines);
        Raylib.EndTextureMode();
        found.Processor.Apply(found.Effect, _post.Texture, new Rectangle(0, 0, w, h));
        Rlgl.DrawRenderBatchActive();
    }

    void EnsurePost(int w, int h)
    {
        if (w == _postWidth && h == _postHeight) return;
        if (_postWidth > 0) Raylib.UnloadRenderTexture(_post);
        _post = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_post.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_post.Texture, TextureWrap.Clamp);
        _postWidth = w;
        _postHeight = h;
    }

    bool _depthDirty;
    FrameProfile? _profile;

    void RenderView(Camera camera, int w, int h, Sky? sky, DirectionalLight? light, DebugLines? lines, bool toScreen = false)
    {
        Rlgl.DrawRenderBatchActive();
        // The screen's depth is clean until a camera draws on it; a clear then would only cost time.
        var clearDepth = !toScreen || _depthDirty;
        if (toScreen) _depthDirty = true;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                // The sky's opaque bands cover every pixel, so only the depth needs clearing under them.
                if (SkipHiddenWork) ClearDepth();
                else Raylib.ClearBackground(ToRl(sky?.HorizonColor ?? DefaultSky.HorizonColor));
                DrawSky(camera, w, h, sky ?? DefaultSky);
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(camera.BackgroundColor.WithAlpha(1)));
                break;
            default:
                if (clearDepth) ClearDepth();
                break;
        }
        DrawVideos(camera, VideoRenderMode.CameraFarPlane, w, h);

        var t = camera.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var forward = rot * Vec3.Forward;
        var view = new Camera3D
        {
            Position = ToGl(pos),
            Target = ToGl(pos + forward),
            Up = ToGl(rot * Vec3.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(1e-3, camera.NearClipPlane), Math.Max(camera.NearClipPlane + 1e-3, camera.FarClipPlane));
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();

        var lighting = new Lighting(light, sky);
        _transparent.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!camera.Draws(r.SceneObject.Layer)) continue;
            // A sprite wholly beside an orthographic view adds no pixel; leaving it out also spares uploading its picture.
            if (SkipHiddenWork && r is SpriteRenderer sprite && camera.Orthographic && !OverlapsOrthographicView(sprite, camera, w, h))
            {
                if (sprite.Sprite is { Picture: { } picture }) NoteUnshown(picture);
                continue;
            }
            if (r is MeshRenderer m && (m.Color * m.Material.Color).A >= 0.999f)
            {
                var since = _profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                DrawMesh(m, lighting);
                _profile?.Note(m.SceneObject.Name, since);
                continue;
            }
            var depth = Vec3.Dot(r.Transform.Position - pos, forward);
            _transparent.Add((r, r.SortingOrder, depth, i));
        }
        // Back to front inside each sorting order; creation order breaks ties so the picture is stable.
        _transparent.Sort(static (a, b) =>
            a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, _, _, _) in _transparent)
        {
            var since = _profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            if (r is SpriteRenderer s) DrawSprite(s);
            else if (r is MeshRenderer m) DrawMesh(m, lighting);
            else if (r is Skeletal.SkeletonAnimation k) DrawSkeleton(k);
            _profile?.Note(r.SceneObject.Name, since);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        if (lines is { Visible: true })
            foreach (var line in lines.Lines) Raylib.DrawLine3D(ToGl(line.From), ToGl(line.To), ToRl(line.Color));
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        DrawVideos(camera, VideoRenderMode.CameraNearPlane, w, h);
    }

    void DrawVideos(Camera camera, VideoRenderMode mode, int w, int h)
    {
        foreach (var v in _videos)
        {
            if (v.RenderMode != mode) continue;
            var target = v.TargetCamera ?? v.SceneObject.GetComponent<Camera>();
            if (target != camera || v.Texture is not { } frame) continue;
            var tex = _textures.Get(frame);
            var dest = Fit(v.AspectRatio, frame.Width, frame.Height, new Rectangle(0, 0, w, h));
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0,
                ToRl(Color.White.WithAlpha(v.TargetCameraAlpha)));
        }
        Rlgl.DrawRenderBatchActive();
    }

    void DrawFrameRate(GameEngine engine)
    {
        var dt = engine.Time.UnscaledDeltaTime;
        if (dt > 0) SmoothedFrameRate = SmoothedFrameRate <= 0 ? 1 / dt : SmoothedFrameRate * 0.95 + 0.05 / dt;
        var text = $"{SmoothedFrameRate:0} fps";
        // Bottom left, above the footer row: the top of the window belongs to the callback panel.
        var y = Raylib.GetRenderHeight() - FrameRateRise;
        Raylib.DrawRectangle(6, y, 110, 30, new RColor(0, 0, 0, 150));
        UiFont.Draw(text, 12, y + 4, 22, RColor.Green);
    }

    /// <summary>Reads the frame drawn so far (call after drawing, before the frame is presented).</summary>
    public unsafe Picture ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Clears only the depth buffer, so a camera that does not clear draws over the ones before it.</summary>
    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        // rlgl clears colour and depth together; with colour writes masked only depth is cleared.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        _blur?.Dispose();
        _smoothing?.Dispose();
        if (_postWidth > 0) Raylib.UnloadRenderTexture(_post);
        _postWidth = _postHeight = 0;
        _ui.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
    }
}
