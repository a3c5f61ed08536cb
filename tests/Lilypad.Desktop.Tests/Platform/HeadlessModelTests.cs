/*
 * Exercises the engine's camera, sprite, interface, capture and video behaviour with no window or
 * graphics backend. Most tests build a small scene through NewEngine or NewCanvas, set properties
 * and compare the result with values worked out by hand. Layout and ray casts are read straight
 * after the properties change, while input, fades and video need engine steps before their effects
 * can be checked. Screen coordinates in these tests start at the bottom-left, with y going up.
 */
using Lilypad.Engine;
using Lilypad.Engine.Desktop.Pictures;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;

namespace Lilypad.Desktop.Tests.Platform;

/// <summary>The engine-side camera, interface and picture model, without a window.</summary>
public sealed class HeadlessModelTests
{
    /// <summary>
    /// The ManualClock makes each step advance by a fixed amount instead of waiting for real time,
    /// so tests that count frames give the same result on any machine.
    /// </summary>
    static Lilypad.Engine.GameEngine NewEngine(int w = 1080, int h = 2340)
    {
        var engine = new Lilypad.Engine.GameEngine(new ManualClock());
        engine.Screen.SetSize(w, h);
        return engine;
    }

    /// <summary>
    /// The last row traced: viewport x 0 is the left edge, or -1 after centring. At depth 2 the
    /// half-height is 2 x tan 30 = 1.1547, and the aspect of 0.5 halves that to 0.57735, giving x =
    /// -0.57735.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0.5f, 10f, 0f, 0f)]
    [InlineData(true, 1f, 0f, 10f, 2.5f, -5f)]       // ortho half-height 5, aspect 0.5
    [InlineData(false, 0.5f, 1f, 10f, 0f, 5.77350f)]  // 60 degrees: tan 30 x 10
    [InlineData(false, 0f, 0.5f, 2f, -0.57735f, 0f)]
    public void Viewport_points_map_to_world_and_back(bool ortho, float vx, float vy, float depth, float wx, float wy)
    {
        var engine = NewEngine(1000, 2000);
        var cam = engine.CreateObject("Cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        cam.Transform.Position = new Vec3(0, 0, -10);
        var world = cam.ViewportToWorldPoint(new Vec3(vx, vy, depth));
        Assert.Equal(wx, world.X, 2);
        Assert.Equal(wy, world.Y, 2);
        // Viewport z is the distance ahead of the camera, not a world coordinate: with the camera
        // at z -10, depth 2 lands on world z -8.
        Assert.Equal(depth - 10, world.Z, 3);
        var back = cam.WorldToViewportPoint(world);
        Assert.Equal(vx, back.X, 3);
        Assert.Equal(vy, back.Y, 3);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void Screen_ray_starts_on_the_near_plane_and_follows_the_view()
    {
        var engine = NewEngine(1000, 1000);
        var cam = engine.CreateObject("Cam").AddComponent<Camera>();
        // The same turn carries the camera's right side from +x to -z, which is why the upper
        // right corner's ray must have a negative z.
        cam.Transform.Rotation = Quat.Euler(0, 90, 0); // looking along +x
        var centre = cam.ScreenPointToRay(new Vec2(500, 500));
        Assert.Equal(1, centre.Direction.X, 4);
        Assert.Equal(cam.NearClipPlane, centre.Origin.X, 4);
        var corner = cam.ScreenPointToRay(new Vec2(1000, 1000));
        Assert.True(corner.Direction.Y > 0 && corner.Direction.Z < 0, $"upper right of a +x view is up and towards -z: {corner.Direction}");
        // Orthographic rays are parallel, so the corner shows up in the ray's origin instead of
        // its direction. The expected height of 5 is the camera's default half-height, since this
        // test sets no OrthographicSize.
        cam.Orthographic = true;
        var flat = cam.ScreenPointToRay(new Vec2(1000, 1000));
        Assert.Equal(1, flat.Direction.X, 4);
        Assert.Equal(5, flat.Origin.Y, 3);
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_pixels_per_unit_and_scale()
    {
        var engine = NewEngine();
        var o = engine.CreateObject("Picture");
        var sr = o.AddComponent<SpriteRenderer>();
        // 200 x 100 pixels at 100 per unit make 2 x 1 units, and the scale of (2, 3) stretches
        // them to 4 x 3. A pivot of (0, 0) puts the lower left corner on the object's position, so
        // the bounds run from (1, 2) to (5, 5) with no depth.
        sr.Sprite = Sprite.Create(Pixels.Solid(200, 100, 0, 0, 0), new Rect(0, 0, 200, 100), new Vec2(0, 0), 100);
        o.Transform.Position = new Vec3(1, 2, 3);
        o.Transform.LocalScale = new Vec3(2, 3, 1);
        var b = sr.Bounds;
        Assert.Equal(new Vec3(1, 2, 3), b.Min);
        Assert.Equal(new Vec3(5, 5, 3), b.Max);
    }

    /// <summary>
    /// The screen is 1000 x 2000, so anything centred on the canvas sits at (500, 1000), the point
    /// the pointer tests press or measure from.
    /// </summary>
    static (Lilypad.Engine.GameEngine, Canvas) NewCanvas()
    {
        var engine = NewEngine(1000, 2000);
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        return (engine, canvas);
    }

    [Fact]
    public void Rects_lay_out_from_anchors_pivot_and_canvas_scale()
    {
        var (engine, canvas) = NewCanvas();
        var panel = engine.CreateObject("Panel", canvas.SceneObject).AddComponent<UIImage>().Rect;
        // The anchors span the full width and the lower half, 1000 x 1000. SizeDelta is added to
        // that span, so -100 leaves a width of 900, and the centred pivot splits the loss into 50
        // on each side.
        panel.AnchorMin = new Vec2(0, 0); panel.AnchorMax = new Vec2(1, 0.5f);
        panel.SizeDelta = new Vec2(-100, 0);
        Assert.Equal(new Rect(50, 0, 900, 1000), panel.ScreenRect);
        var knob = engine.CreateObject("Knob", panel.SceneObject).AddComponent<UIImage>().Rect;
        knob.SizeDelta = new Vec2(100, 50);
        // The offset counts from the panel's centre (500, 500), putting the knob's pivot at (510,
        // 520); taking off half its size gives the corner (460, 495). Local points are measured
        // from that pivot, so (520, 530) becomes (10, 10).
        knob.AnchoredPosition = new Vec2(10, 20);
        Assert.Equal(new Rect(460, 495, 100, 50), knob.ScreenRect);
        Assert.True(knob.ScreenPointToLocalPoint(new Vec2(520, 530), out var local));
        Assert.Equal(new Vec2(10, 10), local);

        // A reference resolution of half the screen doubles every canvas unit on screen.
        canvas.ReferenceResolution = new Vec2(500, 1000);
        // The canvas is now 500 x 1000 units, so the panel is 500 - 100 = 400 units wide. The
        // knob's offset doubles to (20, 40) pixels, moving its pivot to (520, 540), and a screen
        // distance of 20 pixels reads as 10 local units.
        Assert.Equal(2, canvas.EffectiveScale, 4);
        Assert.Equal(new Rect(50, 0, 400, 500), panel.CanvasRect);
        Assert.Equal(new Rect(420, 490, 200, 100), knob.ScreenRect);
        Assert.True(knob.ScreenPointToLocalPoint(new Vec2(540, 560), out var scaled));
        Assert.Equal(new Vec2(10, 10), scaled);
    }

    /// <summary>
    /// Keeps the calls in arrival order, so one list comparison checks order, positions and the
    /// absence of extra events.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = [];
        public void OnPointerDown(PointerEventData e) => Calls.Add($"down {e.Position}");
        public void OnDrag(PointerEventData e) => Calls.Add($"drag {e.Position}");
        public void OnPointerUp(PointerEventData e) => Calls.Add($"up {e.Position}");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    }

    [Theory]
    [InlineData(500, 1000, 500, 1000, true)]   // tap inside: down, up, click
    [InlineData(500, 1000, 900, 1900, false)]  // dragged out before release: no click
    public void Pointer_events_reach_the_topmost_handler(float x0, float y0, float x1, float y1, bool click)
    {
        // Both images are centred on (500, 1000), and Front, created later, lies over Back. The
        // press hits both, but only Front may hear of it. The drag ends at (900, 1900), outside
        // both, and Front must still receive the drag and the release because the press began on
        // it.
        var (engine, canvas) = NewCanvas();
        engine.CreateObject("EventSystem").AddComponent<UIEventSystem>();
        var back = engine.CreateObject("Back", canvas.SceneObject);
        back.AddComponent<UIImage>().Rect.SizeDelta = new Vec2(400, 400);
        var backRecorder = back.AddComponent<Recorder>();
        var front = engine.CreateObject("Front", canvas.SceneObject);
        front.AddComponent<UIImage>().Rect.SizeDelta = new Vec2(200, 200);
        var frontRecorder = front.AddComponent<Recorder>();
        engine.Step();

        engine.Input.QueueTouch(TouchPhase.Began, new Vec2(x0, y0));
        engine.Input.QueueTouch(TouchPhase.Moved, new Vec2(x1, y1));
        engine.Input.QueueTouch(TouchPhase.Ended, new Vec2(x1, y1));
        // Four frames leave room for the three touch phases even if each takes a frame of its own.
        engine.StepFrames(4);

        Assert.Empty(backRecorder.Calls);
        var expected = new List<string> { $"down {new Vec2(x0, y0)}" };
        // The tap also queues a Moved phase, but at an unchanged position, which must not be
        // reported as a drag.
        if (x1 != x0 || y1 != y0) expected.Add($"drag {new Vec2(x1, y1)}");
        expected.Add($"up {new Vec2(x1, y1)}");
        if (click) expected.Add("click");
        Assert.Equal(expected, frontRecorder.Calls);
    }

    [Fact]
    public void Ui_ray_cast_sees_visible_hit_targets_only()
    {
        var (engine, canvas) = NewCanvas();
        var image = engine.CreateObject("Button", canvas.SceneObject).AddComponent<UIImage>();
        image.Rect.SizeDelta = new Vec2(100, 100);
        Assert.True(UIRaycast.IsPointerOverControl(engine, new Vec2(500, 1000)));
        Assert.False(UIRaycast.IsPointerOverControl(engine, new Vec2(10, 10)));
        // Each reason for ignoring the image is tried alone: colour and RaycastTarget are restored
        // before the next one is changed, so no check can pass because of an earlier setting.
        image.Color = image.Color.WithAlpha(0);
        Assert.False(UIRaycast.IsPointerOverControl(engine, new Vec2(500, 1000)));
        image.Color = Color.White;
        image.RaycastTarget = false;
        Assert.False(UIRaycast.IsPointerOverControl(engine, new Vec2(500, 1000)));
        image.RaycastTarget = true;
        image.SceneObject.SetActive(false);
        Assert.False(UIRaycast.IsPointerOverControl(engine, new Vec2(500, 1000)));
    }

    [Fact]
    public void Cross_fade_runs_in_real_time_and_starts_from_the_shown_tint()
    {
        var engine = NewEngine();
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var image = engine.CreateObject("Overlay", canvas.SceneObject).AddComponent<UIImage>();
        engine.Step();
        // With game time stopped, the fade can advance only if it uses real time.
        engine.Time.TimeScale = 0;
        image.CrossFadeAlpha(0, 0.05f);
        engine.Step(); // 1/60 s of real time: a third of the way
        Assert.Equal(2f / 3, image.DisplayedTint.A, 2);
        // This fade starts while the tint's alpha is about 2/3, and three steps of 1/60 s complete
        // its 0.05 s. The tint must then equal the target exactly, with the earlier fade to alpha
        // 0 no longer acting, and the image's own Color stays untouched.
        image.CrossFadeColor(Color.FromBytes(228, 245, 251), 0.05f);
        engine.StepFrames(3);
        Assert.Equal(Color.FromBytes(228, 245, 251), image.DisplayedTint);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        var (engine, canvas) = NewCanvas();
        engine.CreateObject("EventSystem").AddComponent<UIEventSystem>();
        var o = engine.CreateObject("Slider", canvas.SceneObject);
        o.AddComponent<UIImage>().Rect.SizeDelta = new Vec2(400, 40); // x from 300 to 700
        var slider = o.AddComponent<UISlider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        // Subscribing after MaxValue and WholeNumbers are set keeps the list to changes made by
        // the pointer.
        slider.ValueChanged += values.Add;
        engine.Step();
        // The press gives (420 - 300) / 400 x 10 = 3. The move to 800 is past the right end and is
        // clamped to 10, and the release at the same place adds no third report.
        engine.Input.QueueTouch(TouchPhase.Began, new Vec2(420, 1000));
        engine.Input.QueueTouch(TouchPhase.Moved, new Vec2(800, 1000));
        engine.Input.QueueTouch(TouchPhase.Ended, new Vec2(800, 1000));
        engine.StepFrames(4);
        Assert.Equal([3f, 10f], values);
    }

    [Fact]
    public void Png_encoding_round_trips_through_a_decoder()
    {
        var rgba = new byte[3 * 2 * 4];
        // The largest value is 23 x 11 = 253, so no byte wraps and all 24 differ. Alpha varies
        // too, which would expose swapped channels or colours multiplied by alpha.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11);
        var png = PngEncoder.Encode(new Lilypad.Engine.Web.Picture(3, 2, rgba));
        var back = new StbPictureDecoder().Decode(png, "png");
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
    }

    [Fact]
    public void Picture_decoder_names_the_problem_for_data_that_is_not_a_picture()
    {
        var ex = Assert.Throws<InvalidDataException>(() => new StbPictureDecoder().Decode("not a picture"u8.ToArray(), "png"));
        Assert.Contains("'png'", ex.Message);
    }

    [Fact]
    public void Headless_capture_is_a_black_picture_of_the_screen_size()
    {
        var engine = NewEngine(300, 200);
        var p = ScreenCapture.CaptureFrame(engine);
        Assert.Equal((300, 200), (p.Width, p.Height));
        Assert.Equal((0, 0, 0, 255), Pixels.At(p, 10, 10));
    }

    /// <summary>
    /// Both spellings of the option and either case of the x are accepted, and other arguments are
    /// passed over. A missing, non-numeric, zero or negative size falls back to 540 x 1170 and sets
    /// the reason.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 540, 1170, false)]
    [InlineData(new[] { "--size", "1080x2340" }, 1080, 2340, false)]
    [InlineData(new[] { "--scene", "X", "--size=800X600" }, 800, 600, false)]
    [InlineData(new[] { "--size", "big" }, 540, 1170, true)]
    [InlineData(new[] { "--size" }, 540, 1170, true)]
    [InlineData(new[] { "--size", "0x100" }, 540, 1170, true)]
    [InlineData(new[] { "--size", "-5x100" }, 540, 1170, true)]
    public void Size_option_is_parsed_or_rejected_with_a_reason(string[] args, int w, int h, bool error)
    {
        var size = ScreenSize.FromArgs(args, out var why);
        Assert.Equal(new ScreenSize(w, h), size);
        Assert.Equal(error, why is not null);
    }

    [Fact]
    public void Video_without_a_backend_reports_an_error_instead_of_hanging()
    {
        var engine = NewEngine();
        var player = engine.CreateObject("Main Camera").AddComponent<VideoPlayer>();
        string? error = null;
        // Subscribed before Play so the error cannot be missed, whether it is raised at once or on
        // the next step.
        player.ErrorReceived += (_, m) => error = m;
        player.Url = "file:///tmp/x.mp4";
        engine.Step();
        player.Play();
        engine.Step();
        Assert.Equal("video playback is not available in this runtime", error);
    }
}
