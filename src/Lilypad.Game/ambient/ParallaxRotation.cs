using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.Game.Ambient;

/// <summary>
/// Swings the stage camera around the frog as the phone turns. The shared parallax status decides
/// each frame whether it orbits with the gyroscope (1), glides back to its resting spot in front of
/// the frog (2), restarts by looking at the target once (3) or holds still (0).
/// </summary>
[ClassLevelState(typeof(ParallaxOrbit))]
public class ParallaxRotation : Component
{
    /// <summary>The orbit every instance of the game shares (the stage camera sets its radius).</summary>
    public static ParallaxOrbit Shared(GameEngine engine) => engine.Services.GetOrAdd<ParallaxOrbit>();

    /// <summary>The point the camera circles and looks at.</summary>
    public Transform? tracObject;

    public float x, y, z;
    public float speed = 1f;
    public float rotationX;
    public float rotationY;
    public float hightSpeed = 2f;
    public float timeSpeed;
    public Vec3 lastPosition;

    protected override void Awake()
    {
        Engine.Input.GyroEnabled = true;
    }

    protected override void Update()
    {
        var flags = StaticDataController.Of(Engine);
        flags.parallaxStatus = Tick(flags.parallaxStatus, Engine.Input.GyroRotationRate, Time.DeltaTime);
    }

    /// <summary>One frame for the given status; returns the status for the next frame.</summary>
    internal int Tick(int status, Vec3 gyro, float deltaTime)
    {
        var target = tracObject.OrNull();
        switch (status)
        {
            case 1:
                if (target == null) return status;
                Orbit(target, gyro, deltaTime);
                return status;
            case 2:
                if (target == null) return status;
                return Return(target, deltaTime) ? 0 : status;
            case 3:
                if (target != null) Transform.LookAt(target);
                return 1;
            default:
                return status;
        }
    }

    private void Orbit(Transform target, Vec3 gyro, float deltaTime)
    {
        var orbit = Shared(Engine);
        rotationX = -gyro.Y;
        rotationY = -gyro.X;
        orbit.timeCounter = ParallaxMath.AdvanceAngle(orbit.timeCounter, deltaTime, speed, rotationX);
        var t = target.Position;
        x = t.X + orbit.radious * MathF.Sin(orbit.timeCounter);
        y = ParallaxMath.ClampedHeight(Transform.Position.Y, hightSpeed, rotationY, deltaTime, t.Y);
        z = t.Z + orbit.radious * MathF.Cos(orbit.timeCounter);
        Transform.Position = new Vec3(x, y, z);
        Transform.LookAt(target);
        lastPosition = Transform.Position;
        timeSpeed = 0f;
    }

    /// <summary>Returns true when the glide is over and the camera may rest.</summary>
    private bool Return(Transform target, float deltaTime)
    {
        var orbit = Shared(Engine);
        var t = target.Position;
        orbit.timeCounter = ParallaxMath.ReturnAngle(orbit.timeCounter, out bool reachedZero);
        // The height of the previous frame decides: the angle and the height must both have arrived.
        bool rest = reachedZero && y == t.Y + ParallaxMath.RestHeight;
        x = t.X + orbit.radious * MathF.Sin(orbit.timeCounter);
        timeSpeed += 3f * deltaTime;
        y = MathUtil.LerpUnclamped(lastPosition.Y, t.Y + ParallaxMath.RestHeight, MathF.Min(timeSpeed, 1f));
        z = t.Z + orbit.radious * MathF.Cos(orbit.timeCounter);
        Transform.Position = new Vec3(x, y, z);
        Transform.LookAt(target);
        return rest;
    }
}

/// <summary>The camera's orbit around the frog, one per game and shared by every <see cref="ParallaxRotation"/>.</summary>
public sealed class ParallaxOrbit
{
    /// <summary>Orbit angle in radians; 0 is straight in front of the target.</summary>
    public float timeCounter;

    /// <summary>Signed orbit radius; the stage sets -5 zoomed in and -2.5 in conversation.</summary>
    public float radious = -5f;
}
