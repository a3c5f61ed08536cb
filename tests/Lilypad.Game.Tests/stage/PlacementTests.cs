/*
 * Checks where each operation mode of `CameraZoom` puts the two cameras and the frog, for several
 * screen shapes. A test starts an operation and steps until its mode is recorded, mostly through
 * `RunTo`, then compares camera sizes, positions and the frog's measured body with the expected
 * fit. The island camera shows the backdrop and is moved along x to pick one, while the main
 * camera shows the frog. Screen shape decides the field of view and the frog's share of the
 * height, so size changes are tested as well.
 */
using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Ambient;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Tests.Stage;

public class PlacementTests
{
    [Fact]
    public void Start_up_is_zoomed_in_without_telling_the_host()
    {
        using var w = new StageWorld();
        Assert.Equal(OperationMode.ZoomIn, w.Zoom.CurrentMode);
        Assert.False(w.MainCamera.Orthographic);
        Assert.Equal(CameraClearFlags.Skybox, w.MainCamera.ClearFlags);
        Assert.Equal(70f, w.MainCamera.FieldOfView);
        Assert.True(w.Parallax.Enabled);
        // The radius is negative because the orbit adds it to the target's position, which puts
        // the camera in front of the frog on the smaller z side.
        Assert.Equal(-5f, ParallaxRotation.Shared(w.Game.Engine).radious);
        Assert.DoesNotContain("onZoomInComplete", w.Host.Methods);
        // This one call comes from placing the frog on its zone as the scene starts; the zoomed-in
        // state itself is set without a callback.
        Assert.Equal(1, w.Host.Count("onZoneBtnClick"));
        Assert.All(w.Zoom.environment, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void ZoomOut_on_a_portrait_phone_fits_the_frog_into_the_corner()
    {
        using var w = new StageWorld(1080, 2340);
        w.RunTo(z => z.ZoomOut(), OperationMode.ZoomOut);

        Assert.Equal(6.09f, w.IslandCamera.OrthographicSize, 4);
        Assert.Equal(6.09f, w.Zoom.OrthographicSize, 4);
        Assert.Equal(50f, w.IslandCameraObj.Transform.Position.X);
        Assert.Equal(StageContentPosition.Y, w.IslandCameraObj.Transform.Position.Y);
        Assert.Equal(StageContentPosition.Z, w.IslandCameraObj.Transform.Position.Z);

        // The height of the island view in units, twice the orthographic size of 6.09. The frog's
        // body takes 0.35 of it, about 4.26 units.
        float s = 12.18f;
        var body = w.BodyBounds;
        Assert.Equal(0.35f * s, body.Size.Y, 3);
        Assert.True(w.MainCamera.Orthographic);
        // With nothing cleared, the main camera draws the frog over what the island camera has
        // already drawn. A skybox clear would cover the backdrop.
        Assert.Equal(CameraClearFlags.Nothing, w.MainCamera.ClearFlags);
        Assert.Equal(new Vec3(0, 0, CameraZoom.OverlayCameraZ), w.MainCameraObj.Transform.Position);
        Assert.False(w.Parallax.Enabled);
        Assert.All(w.Zoom.environment, o => Assert.False(o.ActiveSelf));

        // corner rule: 0.7 of the body's width left of the right edge, 0.25 of its height below the bottom
        var cam = w.MainCamera;
        // The frog's own depth is used for the corner, so the viewport point (1, 0), bottom right,
        // is found in the frog's plane and can be compared with its position.
        float depth = cam.WorldToViewportPoint(w.Player.Transform.Position).Z;
        var corner = cam.ViewportToWorldPoint(new Vec3(1, 0, depth));
        Assert.Equal(corner.X - 0.7f * body.Size.X, w.Player.Transform.Position.X, 3);
        // A quarter of the 4.26 unit body is about 1.07, so the frog's origin lies that far below
        // the bottom edge.
        Assert.Equal(corner.Y - 0.25f * body.Size.Y, w.Player.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(1080, 2340, 0.3f, 70f)]
    [InlineData(2340, 1080, 0.5f, 35f)]
    [InlineData(1500, 1500, 0.5f, 35f)] // a square screen counts as landscape
    public void Conversation_with_media_frog_share_follows_the_screen_shape(int width, int height, float share, float fov)
    {
        using var w = new StageWorld(width, height);
        // The field of view already follows the screen shape at start-up, before any media is
        // asked for.
        Assert.Equal(fov, w.MainCamera.FieldOfView);
        // The picture does not exist on purpose: the stage must be placed for the mode whether or
        // not a picture ever arrives.
        w.Zoom.ConvoWithMediaShowImage("file:///nonexistent/picture.png", true);
        w.Game.StepUntil(() => w.Zoom.CurrentMode == OperationMode.ConvoWithMediaImage, 30);
        // The height in units depends on the screen shape, so it is computed for each case; the
        // frog's share and the island camera's half height both build on it.
        float s = StageGeometry.ScaledHeightInUnits(2436, 2436, width, height);
        Assert.Equal(share * s, w.BodyBounds.Size.Y, 3);
        Assert.Equal(200f, w.IslandCameraObj.Transform.Position.X);
        Assert.Equal(0.5f * s, w.IslandCamera.OrthographicSize, 4);
        var cam = w.MainCamera;
        float depth = cam.WorldToViewportPoint(w.Player.Transform.Position).Z;
        var corner = cam.ViewportToWorldPoint(new Vec3(1, 0, depth));
        Assert.Equal(corner.Y - 0.12f * w.BodyBounds.Size.Y, w.Player.Transform.Position.Y, 3);
    }

    [Fact]
    public void Fitting_does_not_depend_on_the_authored_body_size()
    {
        using var w = new StageWorld();
        var body = w.Game.FindAny(Globals.Player.PlayerBody)!;
        // The fit has to measure the body as it is: whatever the scale beforehand, the height must
        // come out as 0.35 × 12.18, about 4.26 units.
        body.Transform.LocalScale = new Vec3(3f, 7f, 3f); // an oddly sized model
        w.RunTo(z => z.ZoomOut(), OperationMode.ZoomOut);
        Assert.Equal(0.35f * 12.18f, w.BodyBounds.Size.Y, 3);
    }

    [Theory]
    [InlineData(nameof(CameraZoom.FadeInEveryThing), OperationMode.FadeInEverything, 0f, 12.18f, true)]
    [InlineData(nameof(CameraZoom.FadeOutEveryThing), OperationMode.FadeoutEverything, 50f, 6.09f, false)]
    [InlineData(nameof(CameraZoom.ShowGreetings), OperationMode.Greetings, 150f, 12.18f, true)]
    [InlineData(nameof(CameraZoom.EnableNightMode), OperationMode.NightMode, 100f, 12.18f, false)]
    public void Backdrop_modes_move_the_island_camera_and_leave_the_main_camera_as_it_was(string operation, OperationMode mode, float islandX, float half, bool mainActive)
    {
        using var w = new StageWorld();
        // Taken before the operation, because the fades must leave the frog where it was and the
        // other two modes must keep its z.
        var before = w.Player.Transform.Position;
        Run(w, operation, mode);
        Assert.Equal(islandX, w.IslandCameraObj.Transform.Position.X);
        Assert.Equal(half, w.IslandCamera.OrthographicSize, 4);
        Assert.Equal(mainActive, w.MainCameraObj.ActiveSelf);
        // projection, clearing and terrain stay as zoomed in left them; the parallax is off
        Assert.False(w.MainCamera.Orthographic);
        Assert.Equal(CameraClearFlags.Skybox, w.MainCamera.ClearFlags);
        Assert.All(w.Zoom.environment, o => Assert.True(o.ActiveSelf));
        Assert.False(w.Parallax.Enabled);
        var p = w.Player.Transform;
        // Greetings and night mode give the frog a fixed scale and a fixed x and y. The fades only
        // change the backdrop, so they fall to the default case.
        switch (mode)
        {
            case OperationMode.Greetings:
                Assert.Equal(new Vec3(0.75f, 0.75f, 0.75f), p.LocalScale);
                Assert.Equal(new Vec3(0f, 3.92f, before.Z), p.Position);
                break;
            case OperationMode.NightMode:
                Assert.Equal(Vec3.One, p.LocalScale);
                Assert.Equal(new Vec3(0f, 0f, before.Z), p.Position);
                break;
            default:
                Assert.Equal(before, p.Position);
                break;
        }
    }

    internal static void Run(StageWorld w, string operation, OperationMode mode)
    {
        w.RunTo(z =>
        {
            // `FadeOutEveryThing` is called directly because it is given an argument. The others
            // are looked up by name with an empty parameter list, which selects the overload
            // without parameters. A name that matches none gives null and fails when the test
            // runs.
            if (operation == nameof(CameraZoom.FadeOutEveryThing)) z.FadeOutEveryThing(true);
            else typeof(CameraZoom).GetMethod(operation, Type.EmptyTypes)!.Invoke(z, null);
        }, mode);
    }

    [Fact]
    public void A_size_change_re_places_the_stage_except_in_conversation_without_media()
    {
        using var w = new StageWorld(1080, 2340);
        w.RunTo(z => z.ZoomOut(), OperationMode.ZoomOut);
        w.Engine.Screen.SetSize(2340, 1080);
        // The new size is noticed during a frame, so nothing is re-placed until this step.
        w.Game.Step();
        Assert.Equal(35f, w.MainCamera.FieldOfView);
        Assert.Equal(StageGeometry.OrthoHalfHeight(Globals.BackgroundSize.ZoomOut, 2340, 1080), w.IslandCamera.OrthographicSize, 5);
        Assert.Equal(StageGeometry.OrthoHalfHeight(Globals.BackgroundSize.Original, 2340, 1080), w.MainCamera.OrthographicSize, 5);

        w.RunTo(z => z.ConvoNoMedia(), OperationMode.ConvoNoMedia);
        // Saved in landscape, so the checks after turning back to portrait can show that both
        // cameras kept their landscape sizes.
        float islandBefore = w.IslandCamera.OrthographicSize, mainBefore = w.MainCamera.OrthographicSize;
        w.Engine.Screen.SetSize(1080, 2340);
        w.Game.Step();
        // The field of view follows the new shape even in this mode; only the orthographic sizes
        // are left alone.
        Assert.Equal(70f, w.MainCamera.FieldOfView);
        Assert.Equal(islandBefore, w.IslandCamera.OrthographicSize);
        Assert.Equal(mainBefore, w.MainCamera.OrthographicSize);

        // the host's orientation command re-applies the placement even here
        w.Zoom.ChangeOrientation();
        // No frame has run since `ChangeOrientation`, so the placement is done within the call.
        Assert.Equal(12.18f, w.MainCamera.OrthographicSize, 4);
        Assert.Equal(12.18f, w.IslandCamera.OrthographicSize, 4);
        // Conversation without media orbits at half the zoomed-in distance, 2.5 instead of 5, and
        // keeps the parallax on.
        Assert.Equal(-2.5f, ParallaxRotation.Shared(w.Game.Engine).radious);
        Assert.True(w.Parallax.Enabled);
    }

    [Fact]
    public void Set_position_outside_the_modes_only_switches_the_parallax_off()
    {
        using var w = new StageWorld();
        var island = w.IslandCameraObj.Transform.Position;
        w.Zoom.SetPosition(OperationMode.None);
        // 42 is not a named mode. C# allows the cast, so `SetPosition` has to cope with such
        // values as it does with `None`.
        w.Zoom.SetPosition((OperationMode)42);
        Assert.False(w.Parallax.Enabled);
        Assert.Equal(island, w.IslandCameraObj.Transform.Position);
        Assert.False(w.MainCamera.Orthographic);
    }

    /// <summary>
    /// Taken from the scene's own content so that moving the island camera there does not break the
    /// tests. Only y and z are compared with it, since the modes change x.
    /// </summary>
    private static readonly Vec3 StageContentPosition = Lilypad.Scenes.Stage.StageContent.IslandCameraPosition;
}
