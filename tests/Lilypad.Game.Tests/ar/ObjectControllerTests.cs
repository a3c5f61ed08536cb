/*
 * Plays touches on the AR scene to check how ObjectController selects, moves and resizes the frog,
 * the ball and the toy house. ScreenOfCollider and ScreenOf turn a named collider or a world point
 * into a screen position, which Tap, Touch or Drag then sends; the outcome is read from
 * ar.Objects, the slider and the object's transform. Objects move only once the floor has been
 * found, so the tests of moving let CameraSceneGame wait for it, apart from the one that checks
 * that very rule. The last test runs a controller by hand in a scene that lacks what it depends
 * on.
 */
using Lilypad.Engine;
using Lilypad.Game.AR;
using Lilypad.Testing;
using Names = Lilypad.Game.Common.Globals.AR;

namespace Lilypad.Game.Tests.AR;

public sealed class ObjectControllerTests
{
    /// <summary>
    /// The first value names the collider that is touched and the second the object expected to be
    /// selected, so a hit on a part must lead up to its whole object. The two names can differ
    /// altogether, as with frogmain and the frog.
    /// </summary>
    [Theory]
    [InlineData("FrogMouth", Names.Frog)]
    [InlineData("frogmain", Names.Frog)]
    [InlineData("Ball Body", Names.Ball)]
    [InlineData("House Walls", Names.ToyHouse)]
    public void A_touch_on_a_part_selects_the_whole_object_and_shows_the_slider(string part, string root)
    {
        using var ar = new CameraSceneGame();
        // Checked before the tap, so that the panel being open afterwards can be put down to the
        // selection.
        Assert.False(ar.SliderPanel.ActiveSelf);
        ar.Tap(ar.ScreenOfCollider(part));
        Assert.Same(ar.Object(root), ar.Objects.selectedGameObject);
        Assert.Same(ar.Object(root), ar.Objects.moveableGameObject);
        // A touch that hits an object selects it without arming a move; touchToMove is set by a
        // touch that misses, as the next test shows.
        Assert.False(ar.Objects.touchToMove);
        Assert.True(ar.SliderPanel.ActiveSelf);
    }

    [Fact]
    public void A_touch_that_hits_nothing_keeps_the_selection_and_the_next_touch_places_it_without_a_drag()
    {
        using var ar = new CameraSceneGame();
        var frog = ar.Object(Names.Frog);
        ar.Tap(ar.ScreenOfCollider("frogmain"));

        // The stone is on another layer: touching it is touching nothing selectable.
        var stoneSpot = ar.ScreenOf(ar.Object(Names.Stone).Transform.Position + new Vec3(0, 0.1f, 0));
        // Sending the Began phase alone shows that the frog is placed as soon as the finger lands,
        // without waiting for a move or a release.
        ar.Touch(TouchPhase.Began, stoneSpot);
        Assert.Same(frog, ar.Objects.selectedGameObject);
        // The miss arms the move and hides the slider but leaves the selection alone, and that
        // kept selection is what gets placed.
        Assert.True(ar.Objects.touchToMove);
        Assert.False(ar.SliderPanel.ActiveSelf);
        var placed = frog.Transform.Position;
        Assert.Equal(0f, placed.Y, 3);
        Assert.True(Vec3.Distance(placed, ar.Object(Names.Frog).Transform.Position) < 1e-4f);
        // The finger's ray passes through the stone and meets the floor further back, so a Z above
        // 1.6 tells this apart from a frog set down at the stone itself.
        Assert.True(placed.Z > 1.6f, $"the frog should stand on the floor behind the stone, not at {placed}");
        ar.Touch(TouchPhase.Ended, stoneSpot);

        // A plain tap on the empty floor moves it again, straight under the finger.
        var target = new Vec3(0.5f, 0f, -0.6f);
        ar.Tap(ar.ScreenOf(target));
        Assert.True(Vec3.Distance(target, frog.Transform.Position) < 0.02f, $"frog at {frog.Transform.Position}");
    }

    [Fact]
    public void Dragging_moves_the_object_over_the_floor_and_keeps_its_rotation_and_a_miss_moves_nothing()
    {
        using var ar = new CameraSceneGame();
        var ball = ar.Object(Names.Ball);
        // Taken before the drag, because the move may change the position but must leave the
        // rotation exactly as it was.
        var rotation = ball.Transform.Rotation;
        var target = new Vec3(0.6f, 0f, -0.5f);
        ar.Drag(ar.ScreenOfCollider("Ball Body"), ar.ScreenOf(target));
        Assert.True(Vec3.Distance(target, ball.Transform.Position) < 0.02f, $"ball at {ball.Transform.Position}");
        Assert.Equal(rotation, ball.Transform.Rotation);
        Assert.False(ar.SliderPanel.ActiveSelf);

        // Above the horizon the finger's ray meets no floor: the ball stays where it was.
        var before = ball.Transform.Position;
        // A single step takes the finger straight from the ball to 5 pixels below the top of the
        // screen. With more steps, positions in between could still meet the floor and move the
        // ball.
        ar.Drag(ar.ScreenOfCollider("Ball Body"), new Vec2(ar.Engine.Screen.Width / 2f, ar.Engine.Screen.Height - 5f), steps: 1);
        Assert.True(Vec3.Distance(before, ball.Transform.Position) < 0.05f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Nothing_moves_before_the_floor_is_found()
    {
        using var ar = new CameraSceneGame(waitForFloor: false);
        var frog = ar.Object(Names.Frog);
        var start = frog.Transform.Position;
        var target = new Vec3(-0.5f, 0f, -0.4f);
        // The drag already selects the frog, so the unchanged position below comes from the
        // missing floor and not from a touch that failed to hit.
        ar.Drag(ar.ScreenOfCollider("frogmain"), ar.ScreenOf(target));
        Assert.False(ar.Registry.PlaneDetectionComplete);
        Assert.Same(frog, ar.Objects.moveableGameObject);
        Assert.Equal(start, frog.Transform.Position);

        Assert.True(ar.Game.StepUntil(() => ar.Registry.PlaneDetectionComplete, 200));
        // The same drag is repeated with nothing changed but the floor having been found, and now
        // the frog follows it.
        ar.Drag(ar.ScreenOfCollider("frogmain"), ar.ScreenOf(target));
        Assert.True(Vec3.Distance(target, frog.Transform.Position) < 0.02f, $"frog at {frog.Transform.Position}");
    }

    /// <summary>
    /// The last value tells whether the slider may change the object's scale. The toy house can be
    /// selected and moved but keeps its size.
    /// </summary>
    [Theory]
    [InlineData(Names.Frog, "frogmain", true)]
    [InlineData(Names.Ball, "Ball Body", true)]
    [InlineData(Names.ToyHouse, "House Walls", false)]
    public void The_slider_resizes_only_moveable_objects_and_every_selected_object_can_be_moved(string name, string part, bool resized)
    {
        using var ar = new CameraSceneGame();
        var target = ar.Object(name);
        ar.Tap(ar.ScreenOfCollider(part));
        ar.Slider.Value = 2.5f;
        // The slider's value is stored in playerScale even for the toy house, whose own scale then
        // stays at one.
        Assert.Equal(2.5f, ar.Objects.playerScale);
        Assert.Equal(resized ? new Vec3(2.5f, 2.5f, 2.5f) : Vec3.One, target.Transform.LocalScale);

        ar.Slider.Value = 0.1f; // below the slider's range
        // Setting 0.1 is clamped to 0.25, the slider's lower end, and that is the scale the frog
        // and the ball receive.
        Assert.Equal(resized ? 0.25f : 1f, target.Transform.LocalScale.X);

        // Picking another object and coming back shows this one's own size on the slider.
        ar.Tap(ar.ScreenOfCollider(name == Names.Ball ? "frogmain" : "Ball Body"));
        // Selecting an object loads its own scale into the slider. For the frog or the ball that
        // is 0.25, and for the toy house it is 1, although the slider was last set to the lower
        // end while the house was selected.
        ar.Tap(ar.ScreenOfCollider(part));
        Assert.Equal(target.Transform.LocalScale.X, ar.Slider.Value);

        var spot = new Vec3(0.3f, 0f, -1.2f);
        ar.Drag(ar.ScreenOfCollider(part), ar.ScreenOf(spot));
        // Runs after the resize, so moving is shown to work for a shrunken frog or ball and for
        // the house that refused to scale.
        Assert.True(Vec3.Distance(spot, target.Transform.Position) < 0.03f, $"{name} at {target.Transform.Position}");
    }

    [Fact]
    public void A_touch_that_begins_on_the_slider_moves_the_slider_not_the_object()
    {
        using var ar = new CameraSceneGame();
        var frog = ar.Object(Names.Frog);
        ar.Tap(ar.ScreenOfCollider("frogmain"));
        var start = frog.Transform.Position;
        var rect = ar.Object(Names.ScaleSlider).GetComponent<Lilypad.Engine.UI.UIRect>()!.ScreenRect;
        // From the slider's left end, right across it and on up over the floor.
        ar.Drag(new Vec2(rect.X + 2, rect.Center.Y), new Vec2(rect.XMax - 2, rect.Center.Y + 300), steps: 6);
        // Exact equality: even the last part of the drag, which ends 300 pixels above the slider's
        // middle, must not move the frog. Where the touch began decides what it controls until it
        // ends.
        Assert.Equal(start, frog.Transform.Position);
        // The slider follows the finger from its left end towards its right, so the frog must have
        // grown well past its starting size.
        Assert.True(frog.Transform.LocalScale.X > 1.5f, $"scale {frog.Transform.LocalScale}");
        Assert.Same(frog, ar.Objects.selectedGameObject);
    }

    [Fact]
    public void Without_camera_slider_or_registry_the_operations_do_nothing()
    {
        using var game = new GameHarness();
        var controller = game.Engine.CreateObject("Loose").AddComponent<ObjectController>();
        game.Step();
        Assert.Null(controller.mainCamera); // the island registers no device camera
        // These two calls pass by not throwing: there is no camera to cast a ray from and no
        // slider to read a scale from.
        controller.SelectObject(new Touch(0, new Vec2(540, 1170), Vec2.Zero, TouchPhase.Began));
        controller.ScaleSelectedGameObjectSize();
        // Both fields and touchToMove are filled in by hand, so that the controller has an object
        // ready to move and only the missing scene parts can hold it back.
        controller.selectedGameObject = controller.moveableGameObject = game.Find("Player");
        controller.touchToMove = true;
        controller.MoveSelectedObject(new HitPose(new Vec3(5, 0, 5), Quat.Identity), new Touch(0, Vec2.Zero, Vec2.Zero, TouchPhase.Moved));
        Assert.NotEqual(new Vec3(5, 0, 5), game.Find("Player")!.Transform.Position);
        Assert.Equal(Vec3.One, game.Find("Player")!.Transform.LocalScale);
        Assert.Equal(2048, controller.hitLayer);
    }
}
