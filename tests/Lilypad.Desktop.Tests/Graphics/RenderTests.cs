/*
 * Checks what the renderer puts on the screen by drawing small scenes in the window shared through
 * WindowFixture and comparing single pixels with positions worked out by hand. Each test does its
 * work inside window.Run, takes a new engine and runtime, sets up objects, then steps frames and
 * reads the result before the runtime is disposed. Many tests start from BuildKnownScene and look
 * its objects up by name to change them, so its names, positions and sizes are tied to the
 * coordinates they expect. The two orientation tests draw no scene and compare only the screen's
 * size.
 */
using Lilypad.Engine;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;
using Lilypad.Engine.Web;

namespace Lilypad.Desktop.Tests.Graphics;

/// <summary>
/// A known scene in the real window: an orthographic camera with sprites, a perspective camera over
/// it with meshes, and an interface image; the captured frame is checked pixel by pixel.
/// The screen is 540 x 1170: the orthographic camera (half-height 5) shows 117 pixels per unit; the
/// perspective one (60 degrees, objects 10 units away) about 101 pixels per unit.
/// </summary>
[Collection("window")]
public sealed class RenderTests(WindowFixture window)
{
    /// <summary>
    /// The layer that splits the scene between the two cameras: the orthographic one draws only
    /// mask 1 &lt;&lt; 8 = 256 and the perspective one draws all other layers, so no object appears
    /// through both.
    /// </summary>
    const int Backdrop = 8;

    /// <summary>
    /// Fills the given engine and returns that same engine. It steps no frame, so a caller can
    /// still change objects before the first capture. The callback runs last and receives the
    /// canvas, so that it can add interface objects under it. A changed name, position or size here
    /// breaks the Find calls or the expected pixels of the tests below.
    /// </summary>
    static Lilypad.Engine.GameEngine BuildKnownScene(Lilypad.Engine.GameEngine engine, Action<SceneObject>? extra = null)
    {
        var oc = TestCameras.BlackOrthographic(engine, "Ortho");
        oc.CullingMask = 1 << Backdrop;

        var red = engine.CreateObject("Red");
        red.Layer = Backdrop;
        red.Transform.Position = new Vec3(-1.2f, 0, 0);
        // Four pixels at 4 pixels per unit make a sprite 1 unit wide, which is 117 pixels on the
        // screen.
        red.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Pixels.Solid(4, 4, 255, 0, 0), 4);

        var persp = engine.CreateObject("Persp");
        persp.Transform.Position = new Vec3(0, 0, -10);
        var pc = persp.AddComponent<Camera>();
        pc.FieldOfView = 60;
        // The higher depth draws this camera after the orthographic one. Clearing depth alone then
        // keeps the red sprite's colours on the screen; a colour clear here would wipe them out.
        pc.Depth = 1;
        pc.ClearFlags = CameraClearFlags.DepthOnly;
        pc.CullingMask = ~(1 << Backdrop);

        var box = engine.CreateObject("Box");
        box.Transform.Position = new Vec3(1.2f, 0, 0);
        var mr = box.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.CreateBox(1);
        // Unlit keeps the green exact at (0, 255, 0), since the scene has no light and the tests
        // compare colours directly.
        mr.Material = new Material { Color = Color.Green, Unlit = true };

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var img = engine.CreateObject("Blue", canvas).AddComponent<UIImage>();
        img.Color = Color.Blue;
        // Anchors and pivot at zero measure the image from the lower-left corner: it covers 20 to
        // 120 pixels both across and up, which is rows 1050 to 1150 counted from the top of the
        // capture.
        img.Rect.AnchorMin = img.Rect.AnchorMax = Vec2.Zero;
        img.Rect.Pivot = Vec2.Zero;
        img.Rect.AnchoredPosition = new Vec2(20, 20);
        img.Rect.SizeDelta = new Vec2(100, 100);
        extra?.Invoke(canvas);
        return engine;
    }

    /// <summary>
    /// Each shape is probed once inside and once just outside its edge, so a wrong size fails as
    /// well as a wrong place.
    /// </summary>
    [Fact]
    public void Orthographic_sprite_perspective_mesh_and_ui_image_land_where_expected() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            engine.Step();
            var frame = runtime.StepAndCapture();
            Assert.Equal((540, 1170), (frame.Width, frame.Height));
            // Red sprite: 1 unit square at x = -1.2 -> centre x = 270 - 140 = 130, y = 585.
            Assert.True(Pixels.Near(frame, 130, 585, 255, 0, 0), Pixels.Describe(frame, 130, 585));
            // The sprite reaches 58.5 pixels to each side of x = 130, so its right edge is near
            // 188: 180 must be red and 200 black.
            Assert.True(Pixels.Near(frame, 130 + 50, 585, 255, 0, 0), "sprite spans 117 px: " + Pixels.Describe(frame, 180, 585));
            Assert.True(Pixels.Near(frame, 130 + 70, 585, 0, 0, 0), "and no more: " + Pixels.Describe(frame, 200, 585));
            // Green box in perspective: x = 270 + 1.2 * 101 = 392; the front face is about 107 px wide.
            Assert.True(Pixels.Near(frame, 392, 585, 0, 255, 0), Pixels.Describe(frame, 392, 585));
            // The front face is 9.5 units from the camera, about 107 pixels per unit, so its right
            // edge at x = 1.7 lands near 270 + 181 = 451. The probe at 467 is just past it.
            Assert.True(Pixels.Near(frame, 392 + 75, 585, 0, 0, 0), Pixels.Describe(frame, 467, 585));
            // Blue UI image: 100 px square 20 px from the lower-left corner.
            Assert.True(Pixels.Near(frame, 70, 1170 - 70, 0, 0, 255), Pixels.Describe(frame, 70, 1100));
            // Row 1040 is 10 pixels above the image's top edge at row 1050.
            Assert.True(Pixels.Near(frame, 70, 1170 - 130, 0, 0, 0), Pixels.Describe(frame, 70, 1040));
            // Background elsewhere.
            Assert.True(Pixels.Near(frame, 270, 100, 0, 0, 0), Pixels.Describe(frame, 270, 100));
        }
    });

    /// <summary>
    /// Puts a half-transparent white sprite over the red one. Sorting order has to win over
    /// distance, because the white sprite is farther from the camera and would otherwise be
    /// covered.
    /// </summary>
    [Fact]
    public void Higher_sorting_order_draws_on_top_and_tint_alpha_blends() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            var over = engine.CreateObject("Over");
            over.Layer = Backdrop;
            over.Transform.Position = new Vec3(-1.2f, 0, 1); // farther away, but sorted above
            var sr = over.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(Pixels.Solid(2, 2, 255, 255, 255), 4); // half a unit
            sr.SortingOrder = 1;
            sr.Color = new Color(1, 1, 1, 0.5f);
            var frame = runtime.StepAndCapture();
            // Half of white plus half of red gives 255 in the red channel and 0.5 * 255, about
            // 128, in green and blue.
            Assert.True(Pixels.Near(frame, 130, 585, 255, 128, 128), "half white over red: " + Pixels.Describe(frame, 130, 585));
            // The small sprite reaches about 29 pixels from the centre and the red one 58, so 45
            // pixels up only red is left.
            Assert.True(Pixels.Near(frame, 130, 585 - 45, 255, 0, 0), "red outside the small sprite: " + Pixels.Describe(frame, 130, 540));
        }
    });

    /// <summary>
    /// Compares a mesh at weight 0 and at weight 50, both in the captured pixels and in the
    /// renderer's bounds, so that the bounds cannot stay behind while the drawn shape moves.
    /// </summary>
    [Fact]
    public void Blend_shape_weight_moves_the_drawn_mesh_and_its_bounds() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            engine.Find("Box")!.GetComponent<MeshRenderer>()!.Enabled = false;
            var blob = engine.CreateObject("Blob");
            var mesh = Mesh.CreateBox(1);
            // Every vertex gets the same offset of 2 units up, so the box moves as a whole and
            // keeps its shape. Weights run to 100, so 50 gives 0.5 * 2 = 1 unit.
            mesh.BlendShapes.Add(new BlendShape("Up", mesh.Vertices.Select(_ => new Vec3(0, 2, 0)).ToArray()));
            var r = blob.AddComponent<BlendShapeMeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material { Color = Color.White, Unlit = true };
            var rest = runtime.StepAndCapture();
            Assert.True(Pixels.Near(rest, 270, 585, 255, 255, 255), "at rest: " + Pixels.Describe(rest, 270, 585));
            Assert.Equal(1f, r.Bounds.Size.Y, 3);

            r.SetBlendShapeWeight(0, 50); // up by 1 unit, about 101 px
            var moved = runtime.StepAndCapture();
            Assert.True(Pixels.Near(moved, 270, 585 - 101, 255, 255, 255), "moved up: " + Pixels.Describe(moved, 270, 484));
            // At rest the front face reached about 53 pixels below the middle, so row 625 was
            // white. Once moved, the box's lower edge is above the middle and the row must be
            // black again.
            Assert.True(Pixels.Near(moved, 270, 585 + 40, 0, 0, 0), "left its rest place: " + Pixels.Describe(moved, 270, 625));
            Assert.Equal(1f, r.Bounds.Center.Y, 3);
        }
    });

    /// <summary>
    /// Captures the same box twice with only the sun turned in between, so the difference in
    /// brightness can come from nothing but the light's direction.
    /// </summary>
    [Fact]
    public void Directional_light_brightens_faces_that_look_at_it() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            var box = engine.Find("Box")!.GetComponent<MeshRenderer>()!;
            // Replaces the unlit green material with one that takes light. White makes the red
            // channel read below a direct measure of brightness.
            box.Material = new Material { Color = Color.White };
            var sun = engine.CreateObject("Sun");
            sun.Transform.Rotation = Quat.Euler(0, 180, 0); // shines along -z, towards the camera: the front face is in shadow
            var light = sun.AddComponent<DirectionalLight>();
            light.Intensity = 1;
            var away = runtime.StepAndCapture();
            sun.Transform.Rotation = Quat.Euler(0, 0, 0); // shines along +z, from behind the camera onto the front face
            var facing = runtime.StepAndCapture();
            var dark = Pixels.At(away, 392, 585).R;
            var bright = Pixels.At(facing, 392, 585).R;
            Assert.True(bright > dark + 100, $"lit {bright} vs unlit {dark}");
        }
    });

    /// <summary>
    /// One row shrinks the screen and the other asks for the size it already has. Both go on to
    /// return to the default size and draw again.
    /// </summary>
    [Theory]
    [InlineData(400, 300)]
    [InlineData(540, 1170)]
    public void Capture_has_the_screen_size_after_a_resize(int w, int h) => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            runtime.Resize(new ScreenSize(w, h));
            var frame = runtime.StepAndCapture();
            // The captured picture and the engine's own idea of its screen must both follow the
            // resize, as game code reads the latter.
            Assert.Equal((w, h), (frame.Width, frame.Height));
            Assert.Equal((w, h), (engine.Screen.Width, engine.Screen.Height));
            // Read between frames: GL work after the frame was presented, before the window grows back.
            var via = ScreenCapture.CaptureFrame(engine);
            Assert.Equal((w, h), (via.Width, via.Height));
            runtime.Resize(ScreenSize.Default);
            // The very first frame at the default size again fills all of it, the depth-tested views included.
            var back = runtime.StepAndCapture();
            Assert.True(Pixels.Near(back, 130, 585, 255, 0, 0), "sprite after growing back: " + Pixels.Describe(back, 130, 585));
            Assert.True(Pixels.Near(back, 392, 585, 0, 255, 0), "mesh after growing back: " + Pixels.Describe(back, 392, 585));
        }
    });

    /// <summary>
    /// Sets the game's orientation rules, turns the device once and then back. The expected size is
    /// that after the first turn; the second must give 540 x 1170 in every row.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.AutoRotation, true, 1170, 540)]
    [InlineData(ScreenOrientation.AutoRotation, false, 540, 1170)] // rotation to landscape forbidden
    [InlineData(ScreenOrientation.Portrait, true, 540, 1170)]      // locked upright
    public void Turning_the_device_turns_the_screen_when_the_game_allows_it(ScreenOrientation orientation, bool landscapeAllowed, int w, int h) => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            engine.Screen.Orientation = orientation;
            engine.Screen.AutorotateToLandscapeLeft = landscapeAllowed;
            engine.Step();
            runtime.Rotate();
            engine.StepFrames(2);
            Assert.Equal((w, h), (engine.Screen.Width, engine.Screen.Height));
            // The device's own orientation is reported as turned even in the rows where the screen
            // stays upright.
            Assert.Equal(ScreenOrientation.LandscapeLeft, engine.Screen.DeviceOrientation);
            runtime.Rotate();
            engine.StepFrames(2);
            Assert.Equal((540, 1170), (engine.Screen.Width, engine.Screen.Height));
        }
    });

    /// <summary>
    /// Rotate is not called here: setting the orientation alone has to swap the screen's width and
    /// height, and setting Portrait has to swap them back.
    /// </summary>
    [Fact]
    public void A_fixed_landscape_orientation_turns_the_window_by_itself() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
            engine.StepFrames(2);
            Assert.Equal((1170, 540), (engine.Screen.Width, engine.Screen.Height));
            engine.Screen.Orientation = ScreenOrientation.Portrait;
            engine.StepFrames(2);
            Assert.Equal((540, 1170), (engine.Screen.Width, engine.Screen.Height));
        }
    });

    /// <summary>
    /// First checks that the box leaves the screen once its camera has a target, then shows that
    /// target through an interface image and looks for the box there.
    /// </summary>
    [Fact]
    public void Camera_with_a_target_draws_into_it_not_onto_the_screen_and_an_interface_image_shows_it() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            var pc = engine.Find("Persp")!.GetComponent<Camera>()!;
            // The target has the screen's size, so a point in it keeps the same pixel position
            // when the image fills the screen.
            pc.TargetTexture = new RenderTarget(540, 1170);
            var frame = runtime.StepAndCapture();
            Assert.True(Pixels.Near(frame, 392, 585, 0, 0, 0), "the box left the screen: " + Pixels.Describe(frame, 392, 585));
            Assert.True(Pixels.Near(frame, 130, 585, 255, 0, 0), "the screen camera still draws: " + Pixels.Describe(frame, 130, 585));

            // Shown again through an interface image of the same size, upright.
            var canvas = engine.Find("Canvas")!;
            var raw = engine.CreateObject("View", canvas).AddComponent<UIRawImage>();
            raw.Target = pc.TargetTexture;
            raw.Rect.Fill();
            // Off the middle row, the box tells an upright picture from a flipped one: it should
            // be seen at 585 - 202 = 383, while a flip would put it at 585 + 202 = 787.
            engine.Find("Box")!.Transform.Position = new Vec3(1.2f, 2, 0); // 2 units up: about 202 px
            var shown = runtime.StepAndCapture();
            Assert.True(Pixels.Near(shown, 392, 383, 0, 255, 0), "the box through the image: " + Pixels.Describe(shown, 392, 383));
            Assert.True(Pixels.Near(shown, 392, 787, 0, 0, 0), "upright, not mirrored: " + Pixels.Describe(shown, 392, 787));
        }
    });

    /// <summary>
    /// The ends at x = -2 and 2 land about 203 pixels either side of the middle, so column 270 must
    /// cross the line. Thirteen rows, 276 to 288, are searched because the line is thin and its
    /// exact row depends on rounding.
    /// </summary>
    [Fact]
    public void Debug_line_drawer_draws_between_marked_points_for_one_frame() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            var a = engine.CreateObject("A"); a.Transform.Position = new Vec3(-2, 3, 0);
            var b = engine.CreateObject("B"); b.Transform.Position = new Vec3(2, 3, 0);
            var drawer = engine.CreateObject("Lines").AddComponent<DebugLineDrawer>();
            drawer.Points.AddRange([a.Transform, b.Transform]);
            drawer.Color = Color.White;
            var frame = runtime.StepAndCapture();
            // y = 3 at 10 units: 585 - 3 * 101 = 282 from the top.
            var hit = Enumerable.Range(276, 13).Any(y => Pixels.Near(frame, 270, y, 255, 255, 255, 60));
            Assert.True(hit, "a white line across the middle at y about 282");
            // With the drawer off, the very next frame must have no trace of the line in any of
            // those rows.
            drawer.Enabled = false;
            var after = runtime.StepAndCapture();
            Assert.All(Enumerable.Range(276, 13), y => Assert.True(Pixels.Near(after, 270, y, 0, 0, 0), Pixels.Describe(after, 270, y)));
        }
    });

    /// <summary>
    /// Holds no settings: its type alone is what TintProcessor recognises.
    /// </summary>
    sealed class TintEffect : PostProcessEffect;

    /// <summary>
    /// Draws the camera's picture back with a blue tint. The tint multiplies each channel, so red
    /// (255, 0, 0) becomes (0, 0, 0), a change that is easy to tell from an untouched picture.
    /// </summary>
    sealed class TintProcessor : Lilypad.Engine.Desktop.Graphics.IPostProcessor
    {
        public bool Handles(PostProcessEffect effect) => effect is TintEffect;
        /// <summary>
        /// The negative source height flips the picture, because raylib's render textures are
        /// stored bottom row first; without it the result would be upside down.
        /// </summary>
        public void Apply(PostProcessEffect effect, Raylib_cs.Texture2D source, Raylib_cs.Rectangle dest) =>
            Raylib_cs.Raylib.DrawTexturePro(source, new Raylib_cs.Rectangle(0, 0, source.Width, -source.Height), dest,
                System.Numerics.Vector2.Zero, 0, new Raylib_cs.Color(0, 0, 255, 255));
    }

    /// <summary>
    /// Checks two things at once: the effect changes the picture of the camera that carries it, and
    /// the camera drawn afterwards still gets a clean depth buffer.
    /// </summary>
    [Fact]
    public void Post_processing_hook_replaces_the_cameras_picture() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            // A nearer box in the frame before leaves its depth on the screen where the green box is drawn.
            var shield = engine.CreateObject("Shield");
            // The shield's front face is 4 units from the camera and the green box's 9.5. Depth
            // left over from this frame would therefore hide the green box in the next one.
            shield.Transform.Position = new Vec3(1.2f, 0, -5);
            var sm = shield.AddComponent<MeshRenderer>();
            sm.Mesh = Mesh.CreateBox(2);
            sm.Material = new Material { Color = Color.White, Unlit = true };
            var before = runtime.StepAndCapture();
            Assert.True(Pixels.Near(before, 392, 585, 255, 255, 255), Pixels.Describe(before, 392, 585));
            sm.Enabled = false;
            // The processor is registered with the renderer, while the effect sits on the
            // orthographic camera's object. Both are needed, and the perspective camera has no
            // effect of its own.
            runtime.Renderer.AddPostProcessor(new TintProcessor());
            engine.Find("Ortho")!.AddComponent<TintEffect>();
            var frame = runtime.StepAndCapture();
            // Only blue survives the processor's tint: the red sprite turns black, the green box (another camera) stays.
            Assert.True(Pixels.Near(frame, 130, 585, 0, 0, 0), Pixels.Describe(frame, 130, 585));
            Assert.True(Pixels.Near(frame, 392, 585, 0, 255, 0), Pixels.Describe(frame, 392, 585));
        }
    });

    /// <summary>
    /// Compares the same two areas with the display off and on: the bottom one must gain bright
    /// green pixels and the top one must not change.
    /// </summary>
    [Fact]
    public void Frame_rate_display_appears_in_the_bottom_left_corner_clear_of_the_panel_when_switched_on() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            BuildKnownScene(engine);
            // Counts pixels with green above 150 in columns 6 to 115 and 30 rows down from the
            // given one. The blue image lies partly in this corner but has no green, so it adds
            // nothing to the count.
            static int Lit(Picture p, int top) => Enumerable.Range(6, 110).Sum(x => Enumerable.Range(top, 30).Count(y => Pixels.At(p, x, y).G > 150));
            int Bottom(Picture p) => Lit(p, p.Height - Lilypad.Engine.Desktop.Graphics.SceneRenderer.FrameRateRise);
            var offFrame = runtime.StepAndCapture();
            var off = Bottom(offFrame);
            var offTop = Lit(offFrame, 6);
            runtime.Renderer.ShowFrameRate = true;
            var onFrame = runtime.StepAndCapture();
            var on = Bottom(onFrame);
            Assert.Equal(0, off);
            Assert.True(on > 20, $"green digits expected, {on} bright pixels");
            // The top, where the host-callback panel is drawn, is left as it was.
            Assert.Equal(offTop, Lit(onFrame, 6));
        }
    });

    /// <summary>
    /// Builds a skeleton in code with one bone 3 units above the other and a differently coloured
    /// picture on each, then looks for the colours at the two bones.
    /// </summary>
    [Fact]
    public void A_skeleton_draws_each_slot_picture_on_its_bone() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            TestCameras.BlackOrthographic(engine, "Cam");

            var data = new Lilypad.Engine.Skeletal.SkeletonData("ripple");
            // A parent of -1 marks the root. The value AddBone returns is used as the next bone's
            // parent and as the bone each slot hangs on, so a parent has to be added first.
            var root = data.AddBone(new Lilypad.Engine.Skeletal.BoneData("root", -1));
            var top = data.AddBone(new Lilypad.Engine.Skeletal.BoneData("top", root, Y: 3));
            // The last two numbers are the size in units, whatever the picture's pixel count: 4 x
            // 4 pixels are stretched to 2 x 2 units here and to 1 x 1 for the green one.
            data.Attachments["red"] = new Lilypad.Engine.Skeletal.RegionAttachment(Pixels.Solid(4, 4, 255, 0, 0), 2, 2);
            data.Attachments["green"] = new Lilypad.Engine.Skeletal.RegionAttachment(Pixels.Solid(4, 4, 0, 255, 0), 1, 1);
            data.Slots.Add(new Lilypad.Engine.Skeletal.SlotData("body", root, "red", Color.White));
            data.Slots.Add(new Lilypad.Engine.Skeletal.SlotData("head", top, "green", Color.White));
            engine.CreateObject("Ripple").AddComponent<Lilypad.Engine.Skeletal.SkeletonAnimation>().Data = data;

            engine.Step();
            var frame = runtime.StepAndCapture();
            // 117 pixels per unit: the red square is 234 px wide around the centre, the green one 3 units up.
            Assert.True(Pixels.Near(frame, 270, 585, 255, 0, 0), Pixels.Describe(frame, 270, 585));
            Assert.True(Pixels.Near(frame, 270 + 100, 585, 255, 0, 0), Pixels.Describe(frame, 370, 585));
            // The red square ends 117 pixels from the middle, at x = 387, so 370 is inside it and
            // 410 outside.
            Assert.True(Pixels.Near(frame, 270 + 140, 585, 0, 0, 0), Pixels.Describe(frame, 410, 585));
            // Three units up are 3 * 117 = 351 pixels, row 234. The red square stops at row 468,
            // so green here can only come from the upper bone.
            Assert.True(Pixels.Near(frame, 270, 585 - 351, 0, 255, 0), Pixels.Describe(frame, 270, 234));
        }
    });
}
