using Lilypad.Engine;
using Lilypad.Engine.Physics;
using Lilypad.Engine.UI;

namespace Lilypad.Game.DevAids;

/// <summary>
/// A follow camera for the platformer character: it glides to a point <see cref="distance"/> behind
/// and <see cref="pitch"/> degrees above <see cref="target"/>'s head, seen from <see cref="yaw"/>, looks at the head, never ends up inside a wall (a sphere cast
/// from the head pulls it in front of whatever lies between), and turns about the character when a drag
/// that did not start on an on-screen control moves sideways, or with Q and E.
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
    public int collisionLayers = LayerMask.AllLayers;

    private Vec3 _velocity;
    private bool _dragging;
    private bool _placed;

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        Turn();
        var head = target!.Position + new Vec3(0, lookHeight, 0);
        var wanted = ClearView(head);
        var p = _placed ? Vec3.SmoothDamp(Transform.Position, wanted, ref _velocity, smoothTime, Time.DeltaTime) : wanted;
        _placed = true;
        // The glide may cut a corner the cast allowed at either end; it never passes behind a wall.
        Transform.Position = KeepOutOfWalls(head, p);
        Transform.LookAt(head);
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

    // Behind the character at the set pitch; when a wall stands close behind it, from higher up
    // instead, looking down over the wall, so the camera never ends up inside the frog.
    private Vec3 ClearView(Vec3 head)
    {
        Vec3 best = head;
        float bestReach = -1;
        foreach (float p in (ReadOnlySpan<float>)[pitch, 45f, 70f, 89f])
        {
            var wanted = head + Quat.Euler(Math.Max(p, pitch), yaw, 0) * new Vec3(0, 0, -distance);
            var kept = KeepOutOfWalls(head, wanted);
            float reach = Vec3.Distance(head, kept);
            if (reach >= distance * 0.6f) return kept;
            if (reach > bestReach) { best = kept; bestReach = reach; }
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
