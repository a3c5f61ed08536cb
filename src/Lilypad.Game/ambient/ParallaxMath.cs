using Lilypad.Engine;

namespace Lilypad.Game.Ambient;

/// <summary>
/// The orbit arithmetic of the gyro parallax, free of scene objects. The angle wraps at 6.3 rather
/// than 2π on purpose: the swing range is tuned to it, and the camera's position is continuous either way.
/// </summary>
public static class ParallaxMath
{
    public const float Wrap = 6.3f;
    public const float MaxAbove = 2.5f;
    public const float MaxBelow = 0.5f;
    public const float RestHeight = 0.4f;
    public const float ReturnStep = 0.1f;

    /// <summary>The new orbit angle; the remainder keeps the dividend's sign, so it stays within ±6.3.</summary>
    public static float AdvanceAngle(float timeCounter, float deltaTime, float speed, float rotationX)
        => (timeCounter + deltaTime * speed * rotationX) % Wrap;

    /// <summary>The camera's new height, held between 0.5 below and 2.5 above the target.</summary>
    public static float ClampedHeight(float currentY, float hightSpeed, float rotationY, float deltaTime, float targetY)
    {
        float y = currentY + hightSpeed * rotationY * deltaTime;
        if (y >= targetY + MaxAbove) y = targetY + MaxAbove;
        else if (y <= targetY - MaxBelow) y = targetY - MaxBelow;
        return y;
    }

    /// <summary>One frame of the return: 0.1 towards 0, landing on 0 exactly when the step reaches or crosses it.</summary>
    public static float ReturnAngle(float timeCounter, out bool reachedZero)
    {
        float next = timeCounter;
        if (timeCounter > 0) next = timeCounter - ReturnStep;
        else if (timeCounter < 0) next = timeCounter + ReturnStep;
        reachedZero = (timeCounter > 0 && next <= 0) || (timeCounter < 0 && next >= 0);
        return reachedZero ? 0f : next;
    }

    /// <summary>The point on the orbit circle for an angle: angle 0 is straight in front of the target at target z + radius.</summary>
    public static (float x, float z) OrbitXZ(Vec3 target, float radious, float timeCounter)
        => (target.X + radious * MathF.Sin(timeCounter), target.Z + radious * MathF.Cos(timeCounter));
}
