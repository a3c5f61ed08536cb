using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Game.Stage;

/// <summary>
/// Flies the registry's camera to a viewpoint just above and behind the tracked object: up over the
/// midway point first, then down. Whoever drives it calls <see cref="CameraSmoothTransection"/> once a frame.
/// </summary>
public class CameraTransection : Component
{
    public float playerDistanceFromCamera;
    public Vec3 playerCurrentPosition;
    public Vec3 nextPosition;
    public Vec3 cameraDestination;
    public float moveSpeed;
    public float maxHight;

    public void PositionCalculation()
    {
        var registry = GlobalDataController.MyInstance(Engine);
        var tracked = registry?.TracObjectPointer.OrNull();
        var camera = registry?.CameraGO.OrNull();
        if (tracked == null || camera == null) return;
        var plan = FlightPlan.Calculate(tracked.Position, camera.Transform.Position);
        playerDistanceFromCamera = plan.Distance;
        playerCurrentPosition = plan.PlayerPosition;
        cameraDestination = plan.Destination;
        moveSpeed = plan.MoveSpeed;
        maxHight = plan.MaxHight;
        nextPosition = plan.NextPosition;
    }

    public void CameraSmoothTransection()
    {
        var camera = GlobalDataController.MyInstance(Engine)?.CameraGO.OrNull();
        if (camera == null) return;
        var (position, next, arrived) = FlightPlan.Advance(camera.Transform.Position, nextPosition, cameraDestination, moveSpeed, Time.DeltaTime);
        camera.Transform.Position = position;
        nextPosition = next;
        if (arrived) StaticDataController.Of(Engine).parallaxStatus = 1;
    }
}
