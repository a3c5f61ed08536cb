using Lilypad.Engine;

namespace Lilypad.Game.Stage;

/// <summary>
/// The camera flight's planning and stepping as plain arithmetic: a first leg up to a point above the
/// midway point, then a second leg down to a viewpoint 1 above and 4 towards -z of the tracked object.
/// </summary>
public static class FlightPlan
{
    public const float FarDistance = 400f;
    public const float SecondLegRadius = 4f;
    public const float ArrivalRadius = 0.3f;

    public readonly record struct Plan(float Distance, Vec3 PlayerPosition, Vec3 NextPosition, Vec3 Destination, float MoveSpeed, float MaxHight);

    public static Plan Calculate(Vec3 tracked, Vec3 camera)
    {
        float distance = Vec3.Distance(tracked, camera);
        Vec3 mid = (tracked + camera) / 2f;
        var destination = new Vec3(tracked.X, tracked.Y + 1f, tracked.Z - 4f);
        bool far = distance > FarDistance;
        float speed = far ? 120f : 30f;
        float hight = far ? 40f : 20f;
        return new Plan(distance, tracked, new Vec3(mid.X, mid.Y + hight, mid.Z), destination, speed, hight);
    }

    /// <summary>One frame: the camera's new position, the (maybe switched) next point, and whether it has arrived.</summary>
    public static (Vec3 position, Vec3 next, bool arrived) Advance(Vec3 camera, Vec3 next, Vec3 destination, float moveSpeed, float deltaTime)
    {
        var position = Vec3.MoveTowards(camera, next, deltaTime * moveSpeed);
        if (Vec3.Distance(position, next) < SecondLegRadius) next = destination;
        bool arrived = Vec3.Distance(position, destination) < ArrivalRadius;
        return (position, next, arrived);
    }
}
