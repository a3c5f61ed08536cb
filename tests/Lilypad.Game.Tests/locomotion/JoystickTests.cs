/*
 * Drives a VirtualJoystick with queued touches in a scene built by hand, and checks its vector,
 * the knob's place and the fallback to the named input axes. The constructor builds the event
 * system, canvas and joystick and runs one frame before any test touches the screen. A further
 * test checks that a second joystick gives way to the first, and the last one covers
 * PlayerMovement, which follows the camera's heading and carries a passenger.
 */
using Lilypad.Engine;
using Lilypad.Engine.UI;
using Lilypad.Game.Locomotion;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Locomotion;

public sealed class JoystickTests : IDisposable
{
    // The background is 200 x 200 canvas units with its pivot at the centre of the 1080 x 2340 screen.
    private static readonly Vec2 Centre = new(540, 1170);
    private readonly GameHarness _game = new(scene: null);
    private readonly VirtualJoystick _stick;
    private readonly UIRect _knob;

    public JoystickTests()
    {
        // An empty scene is registered under this name, so the objects come from the test alone.
        _game.Engine.Scenes.Register("Stick", _ => { });
        _game.Load("Stick");
        _game.Engine.CreateObject("EventSystem").AddComponent<UIEventSystem>();
        var canvas = _game.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        (_stick, _knob) = AddJoystick(canvas);
        // The two axes get different values, neither of them zero, so a fallback can be told from
        // a stick at rest and the axes cannot be swapped unnoticed.
        _game.Engine.Input.SetAxis("Horizontal", 0.25f);
        _game.Engine.Input.SetAxis("Vertical", -0.5f);
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private (VirtualJoystick, UIRect) AddJoystick(SceneObject canvas)
    {
        var bg = _game.Engine.CreateObject("Joystick", canvas);
        bg.AddComponent<UIImage>().Rect.SizeDelta = new Vec2(200, 200);
        var knob = _game.Engine.CreateObject("Knob", bg);
        var knobImage = knob.AddComponent<UIImage>();
        knobImage.Rect.SizeDelta = new Vec2(80, 80);
        // The knob lies on top of the background; as a raycast target it would catch touches meant
        // for the joystick.
        knobImage.RaycastTarget = false;
        var knobRect = knobImage.Rect;
        return (bg.AddComponent<VirtualJoystick>(), knobRect);
    }

    /// <summary>
    /// A queued touch takes effect in the next frame, so each call steps once and the stick can be
    /// read straight after it.
    /// </summary>
    private void Touch(TouchPhase phase, Vec2 at)
    {
        _game.Engine.Input.QueueTouch(phase, at);
        _game.Step();
    }

    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(50, 0, 0.5f, 0f)]           // on the horizontal axis
    [InlineData(0, -100, 0f, -1f)]          // the bottom edge
    [InlineData(100, 100, 0.70711f, 0.70711f)] // a corner: unit length towards it, not (1, 1)
    [InlineData(400, 0, 1f, 0f)]            // far outside: the knob stays on the rim
    public void DraggingGivesTheClampedDirectionAndPlacesTheKnob(float dx, float dy, float x, float z)
    {
        // The press starts at a tenth of the distance, which keeps it on the background even for
        // the 400 unit drag: it begins 40 units from the centre, well inside the half-width of
        // 100.
        Touch(TouchPhase.Began, Centre + new Vec2(dx * 0.1f, dy * 0.1f));
        Touch(TouchPhase.Moved, Centre + new Vec2(dx, dy));
        // The offset is divided by the half-width of 100 and shortened to length 1 if longer. For
        // the corner, (1, 1) has length 1.414 and becomes 0.70711 in both parts, which puts the
        // knob at about 70.7, 70.7.
        Near(new Vec3(x, 0, z), _stick.inputVector);
        Assert.True((_knob.AnchoredPosition - new Vec2(x * 100, z * 100)).Length < 1e-3f, $"{_knob.AnchoredPosition}");
        // A zero part of the stick falls back to the named axis.
        Assert.Equal(x != 0 ? x : 0.25f, _stick.Horizontal(), 4);
        // Each axis falls back by itself: a drag of (50, 0) gives 0.5 across, but -0.5 from the
        // "Vertical" axis.
        Assert.Equal(z != 0 ? z : -0.5f, _stick.Vertical(), 4);
    }

    [Fact]
    public void APressOnTheCentreAndAReleaseLeaveTheNamedAxes()
    {
        Touch(TouchPhase.Began, Centre);
        Near(Vec3.Zero, _stick.inputVector);
        Assert.Equal(0.25f, _stick.Horizontal());
        Assert.Equal(-0.5f, _stick.Vertical());

        // 60 and 80 give 0.6 and 0.8, a vector of length 1, so the stick is at its rim without
        // being shortened.
        Touch(TouchPhase.Moved, Centre + new Vec2(60, 80));
        Near(new Vec3(0.6f, 0, 0.8f), _stick.inputVector);
        // The release happens away from the centre, so the zero vector and centred knob come from
        // the release and not from the finger's position.
        Touch(TouchPhase.Ended, Centre + new Vec2(60, 80));
        Near(Vec3.Zero, _stick.inputVector);
        Assert.Equal(Vec2.Zero, _knob.AnchoredPosition);
        Assert.Equal(0.25f, _stick.Horizontal());
        Assert.Equal(-0.5f, _stick.Vertical());
    }

    [Fact]
    public void ASecondJoystickRemovesItselfAndTheFirstStays()
    {
        Assert.Same(_stick, VirtualJoystick.InstanceOf(_game.Engine));
        var (second, _) = AddJoystick(_game.Engine.Find("Canvas")!);
        // The second joystick is gone after this frame, and the registered instance has not
        // changed.
        _game.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(_stick, VirtualJoystick.InstanceOf(_game.Engine));
        Assert.False(_stick.SceneObject.IsDestroyed);
    }

    [Fact]
    public void TheWalkerTurnsWithTheCameraCarriesItsPassengerAndWalksOnlyWhileTheButtonIsHeld()
    {
        var camera = _game.Engine.CreateObject("Cam");
        camera.Transform.EulerAngles = new Vec3(0, 90, 0);
        var rider = _game.Engine.CreateObject("Rider");
        var walker = _game.Engine.CreateObject("Walker").AddComponent<PlayerMovement>();
        walker.cameraObj = camera;
        walker.cameraPlayer = rider;
        _game.Step(10);
        // Ten frames without the button turn the walker to the camera's 90 degrees but do not move
        // it. The rider is already held 0.563 above it.
        Near(Vec3.Zero, walker.Transform.Position);
        Assert.Equal(90f, walker.Transform.EulerAngles.Y, 2);
        Near(new Vec3(0, 0.563f, 0), rider.Transform.Position);

        _game.Engine.Input.SetButton("MoveForward", true);
        _game.Step(60); // one second facing +x after the turn
        // Sixty frames make one second, so the walking speed is 4 units per second. A heading of
        // 90 degrees points along +x, which is why z stays at 0.
        Assert.Equal(4f, walker.Transform.Position.X, 2);
        Assert.Equal(0f, walker.Transform.Position.Z, 3);
        Near(walker.Transform.Position + new Vec3(0, 0.563f, 0), rider.Transform.Position);
    }
}
