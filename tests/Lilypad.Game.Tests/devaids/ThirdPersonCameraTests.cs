/*
 * Drives the follow camera through real frames in an otherwise empty scene and checks where it
 * comes to rest, how it behaves at a wall and which drags turn it. The constructor builds the
 * target, the camera and the UI event system, and each test adds the walls or controls it needs
 * before stepping. Distances are measured from the head point, not from the target's own position.
 */
using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.UI;
using Lilypad.Game.DevAids;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.DevAids;

public sealed class ThirdPersonCameraTests : IDisposable
{
    private readonly GameHarness _game = new(scene: null);
    private readonly ThirdPersonCamera _camera;
    private readonly Transform _target;

    public ThirdPersonCameraTests()
    {
        _game.Engine.Scenes.Register("Follow", _ => { });
        _game.Load("Follow");
        _target = _game.Engine.CreateObject("Target").Transform;
        _camera = _game.Engine.CreateObject("Camera").AddComponent<ThirdPersonCamera>();
        _camera.target = _target;
        _game.Engine.CreateObject("EventSystem").AddComponent<UIEventSystem>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Computed from the target's present position on each read, so it moves at once when a test
    /// moves the target.
    /// </summary>
    private Vec3 Head => _target.Position + new Vec3(0, _camera.lookHeight, 0);

    private void Box(Vec3 centre, Vec3 size)
    {
        var o = _game.Engine.CreateObject("Wall");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void SettlesBehindAndAboveTheCharacterAndGlidesAfterIt()
    {
        _game.Step(60);
        var offset = _camera.Transform.Position - Head;
        Assert.Equal(_camera.distance, offset.Length, 2);
        // Behind is negative Z here, as the target keeps its starting rotation.
        Assert.True(offset.Z < -6f && offset.Y > 2f, $"{offset}");

        _target.Position = new Vec3(0, 0, 5);
        _game.Step();
        float afterOne = Vec3.Distance(_camera.Transform.Position, Head);
        // The head has moved 5 units in one frame; a camera fixed rigidly to it would still be
        // exactly at its set distance.
        Assert.True(afterOne > _camera.distance + 1f, "the camera jumped with the character instead of gliding");
        _game.Step(60);
        Assert.Equal(_camera.distance, Vec3.Distance(_camera.Transform.Position, Head), 1);
    }

    [Fact]
    public void NeverEndsUpBehindAWallButKeepsTheCharacterInSight()
    {
        // The wall is 0.5 thick round z = -2, so its near face is at -1.75, well inside the
        // camera's usual distance.
        Box(new Vec3(0, 5, -2f), new Vec3(20, 10, 0.5f)); // a tall wall 1.75 behind the character
        for (int i = 0; i < 90; i++)
        {
            _game.Step();
            var p = _camera.Transform.Position;
            Assert.True(p.Z > -1.75f - 0.01f, $"frame {i}: camera at {p}, behind the wall");
            // Checked after each frame, so passing through the wall for a moment on the way to a
            // good resting place fails as well.
            Assert.False(PhysicsWorld.Of(_game.Engine).Linecast(Head, p, out _), $"frame {i}: the wall hides the character");
        }
        Assert.True(Vec3.Distance(_camera.Transform.Position, Head) > 1.5f, "the camera sits in the character");
    }

    [Fact]
    public void ADragOnOpenScreenTurnsItButADragThatStartsOnAControlDoesNot()
    {
        var canvas = _game.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = _game.Engine.CreateObject("Stick", canvas).AddComponent<UIImage>();
        button.Rect.SizeDelta = new Vec2(200, 200); // in the middle of the screen
        var input = _game.Engine.Input;
        // Queues a whole touch, from press to release, then runs three frames for the camera to
        // take it in.
        void Drag(Vec2 from, float dx)
        {
            input.QueueTouch(TouchPhase.Began, from);
            input.QueueTouch(TouchPhase.Moved, from + new Vec2(dx, 0));
            input.QueueTouch(TouchPhase.Ended, from + new Vec2(dx, 0));
            _game.Step(3);
        }
        Drag(new Vec2(100, 300), 100);
        // 100 pixels to the right leave the yaw at 30 degrees.
        Assert.Equal(30f, _camera.yaw, 3);
        // This drag has the same length but starts on the control, so the yaw must stay at 30.
        Drag(new Vec2(540, 1170), 100);
        Assert.Equal(30f, _camera.yaw, 3);
    }
}
