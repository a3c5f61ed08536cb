using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.UI;

namespace Lilypad.Game.DevAids;

/// <summary>
/// A follow camera for the platformer character: it glides to a point <see cref="distance"/> behind
/// and <see cref="pitch"/> degrees above <see cref="target"/>'s head, seen from <see cref="yaw"/>, looks
/// towards the head along that yaw and pitch, never ends up inside a wall (a sphere cast from the head
/// pulls it in front of whatever lies between), and turns about the character when a drag that did
/// not start on an on-screen control moves sideways, or with Q and E. Stick directions follow the
/// camera, so its yaw changes only when the person turns it, and a wall close behind the character
/// raises its view gradually, to <see cref="maxPitch"/> at most.
/// </summary>
public sealed class ThirdPersonCamera : Component
{
    public Transform? target;
    public float distance = 7f;
    public float lookHeight = 0.9f;
    public float yaw;
    public float pitch = 20f;
    public float smoothTime = 0.12f;
    public float degreesPerPixel = 0.3f;
    public float keyTurnSpeed = 90f;
    public float wallMargin = 0.25f;
    /// <summary>The highest the view rises to see over a wall behind the character; well short of straight down, where yaw has no meaning.</summary>
    public float maxPitch = 60f;
    /// <summary>How fast, in degrees a second, the view rises over a wall or sinks back.</summary>
    public float pitchSpeed = 90f;
    public int collisionLayers = LayerMask.AllLayers;

    private Vec3 _velocity;
    private bool _dragging;
    private bool _placed;
    private float _viewPitch;

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        Turn();
        var head = target!.Position + new Vec3(0, lookHeight, 0);
        float clear = ClearPitch(head);
        _viewPitch = _placed ? MathUtil.MoveTowards(_viewPitch, clear, pitchSpeed * Time.DeltaTime) : clear;
        var view = Quat.Euler(_viewPitch, yaw, 0);
        var wanted = KeepOutOfWalls(head, head + view * new Vec3(0, 0, -distance));
        // Pushed in close, the camera follows more tightly: the same lag would throw the frog off the picture.
        float room = Math.Clamp(Vec3.Distance(head, wanted) / distance, 0f, 1f);
        var p = _placed ? Vec3.SmoothDamp(Transform.Position, wanted, ref _velocity, Math.Max(0.02f, smoothTime * room), Time.DeltaTime) : wanted;
        _placed = true;
        // The glide may cut a corner the cast allowed at either end; it never passes behind a wall.
        Transform.Position = KeepOutOfWalls(head, p);
        // With room to spare it looks at the head. Pushed in by a wall it looks along its own view
        // instead: looking at a head it is close to would swing its yaw with every small step, and
        // with it the directions of the stick. In between it blends, so the picture never jumps.
        var toHead = head - Transform.Position;
        var look = toHead.Length > 1e-3f ? Quat.LookRotation(toHead) : view;
        Transform.Rotation = Quat.Slerp(view, look, MathUtil.Clamp01((room - 0.5f) / 0.4f));
    }

    /// <summary>Puts the camera where it belongs at once (after a teleport of the character).</summary>
    public void Snap()
    {
        _placed = false;
        _velocity = Vec3.Zero;
    }

    private void Turn()
    {
        var input = Engine.Input;
        if (input.GetKey("Q")) yaw -= keyTurnSpeed * Time.DeltaTime;
        if (input.GetKey("E")) yaw += keyTurnSpeed * Time.DeltaTime;
        if (input.TouchCount == 0) { _dragging = false; return; }
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _dragging = !UIRaycast.IsPointerOverControl(Engine, touch.Position);
                break;
            case TouchPhase.Moved when _dragging:
                yaw += touch.DeltaPosition.X * degreesPerPixel;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                _dragging = false;
                break;
        }
        yaw = MathUtil.Repeat(yaw, 360f);
    }

    // The set pitch; when a wall stands close behind the character, a higher one looking down over
    // the wall (the lowest that sees far enough, else the one that sees farthest), so the camera does
    // not end up inside the frog.
    private float ClearPitch(Vec3 head)
    {
        float low = Math.Min(pitch, maxPitch);
        float best = low, bestReach = -1;
        for (int i = 0; i <= 4; i++)
        {
            float p = low + (maxPitch - low) * i / 4f;
            var wanted = head + Quat.Euler(p, yaw, 0) * new Vec3(0, 0, -distance);
            float reach = Vec3.Distance(head, KeepOutOfWalls(head, wanted));
            if (reach >= distance * 0.6f) return p;
            if (reach > bestReach + 0.05f) { best = p; bestReach = reach; }
        }
        return best;
    }

    private Vec3 KeepOutOfWalls(Vec3 head, Vec3 wanted)
    {
        var toCamera = wanted - head;
        float length = toCamera.Length;
        if (length < 1e-4f) return wanted;
        var physics = PhysicsWorld.Of(Engine);
        if (!physics.SphereCast(head, wallMargin, toCamera, out var hit, length, collisionLayers)) return wanted;
        return head + toCamera / length * Math.Max(0.3f, hit.Distance);
    }
}
