using Lilypad.Engine;

namespace Lilypad.Game.AR;

/// <summary>
/// The desktop's stand-in for a phone moving through the room: the gyroscope's rates (the right
/// mouse drag or the gyroscope keys in the window) swing the camera around a point on the floor,
/// so the scene is seen from another side as if the child walked round it.
/// </summary>
public class SimulatedDeviceMotion : Component
{
    /// <summary>How far the device has to turn, in degrees, before it counts as moved (a scan needs motion).</summary>
    public const float TurnThreshold = 3f;

    /// <summary>The point on the floor the camera looks at and swings around.</summary>
    public Vec3 focus;
    public float distance = 3f;
    public float yaw;
    public float pitch = 28f;
    public float minPitch = 8f;
    public float maxPitch = 70f;

    /// <summary>Degrees turned since the scene started, about both axes together.</summary>
    public float TurnedDegrees { get; private set; }
    public bool HasTurned => TurnedDegrees >= TurnThreshold;

    protected override void Start()
    {
        Engine.Input.GyroEnabled = true;
        Place();
    }

    protected override void Update()
    {
        var rate = Engine.Input.GyroRotationRate;
        var dt = Time.DeltaTime;
        var dYaw = rate.Y * dt * MathUtil.Rad2Deg;
        var dPitch = rate.X * dt * MathUtil.Rad2Deg;
        if (dYaw == 0 && dPitch == 0) return;
        yaw += dYaw;
        var before = pitch;
        pitch = MathUtil.Clamp(pitch + dPitch, minPitch, maxPitch);
        TurnedDegrees += MathF.Abs(dYaw) + MathF.Abs(pitch - before);
        Place();
    }

    /// <summary>Puts the camera on its orbit and turns it to the focus.</summary>
    public void Place()
    {
        var orbit = Quat.Euler(pitch, yaw, 0);
        Transform.Position = focus + orbit * new Vec3(0, 0, -distance);
        Transform.Rotation = Quat.LookRotation(focus - Transform.Position, Vec3.Up);
    }
}
