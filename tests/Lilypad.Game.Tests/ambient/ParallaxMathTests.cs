/*
 * Checks the ParallaxMath functions on plain numbers, without an engine or scene: the wrapping
 * orbit angle, the height limits, the return to zero and the point on the orbit. The test holds
 * the running angle itself and passes it back in for each frame.
 */
using Lilypad.Engine;
using Lilypad.Game.Ambient;

namespace Lilypad.Game.Tests.Ambient;

public class ParallaxMathTests
{
    [Fact]
    public void Steady_turn_moves_the_angle_at_minus_one_radian_per_second_and_wraps_at_6_3()
    {
        // gyro +1 rad/s about y gives rotationX = -1
        float angle = 0;
        const float dt = 0.01f;
        float min = 0;
        bool wrapped = false;
        // Each step turns by 0.01, so the wrap comes after about 630 steps and 700 are enough to
        // pass it.
        for (int i = 0; i < 700; i++)
        {
            float next = ParallaxMath.AdvanceAngle(angle, dt, 1f, -1f);
            if (next > angle) { wrapped = true; Assert.True(angle <= -6.29f, $"wrapped early at {angle}"); Assert.InRange(next, -0.02f, 0.0001f); }
            angle = next;
            min = MathF.Min(min, angle);
        }
        Assert.True(wrapped);
        Assert.True(min > -6.3f);
        Assert.True(min < -2 * MathF.PI, "must not wrap at 2π");
    }

    /// <summary>
    /// With these arguments the limits are 2.5 and -0.5. The last row stays between them: 1.4 + 2 ×
    /// 0.5 × 0.1 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.39f, 2f, 100f, 1f, 2.5f)]    // tilted up hard: capped 2.5 above
    [InlineData(0.39f, 2f, -100f, 1f, -0.5f)]  // tilted down hard: 0.5 below
    [InlineData(1.4f, 2f, 0.5f, 0.1f, 1.5f)]   // in between: moves freely
    public void Height_is_held_between_half_below_and_two_and_a_half_above(float y, float hs, float rate, float dt, float expected)
        => Assert.Equal(expected, ParallaxMath.ClampedHeight(y, hs, rate, dt, 0f), 5);

    [Theory]
    [InlineData(1.0f)]
    [InlineData(-1.0f)]
    public void Return_from_angle_one_takes_ten_frames(float start)
    {
        float a = start;
        int frames = 0;
        bool reached = false;
        while (!reached && frames < 50) { a = ParallaxMath.ReturnAngle(a, out reached); frames++; }
        Assert.Equal(10, frames);
        Assert.Equal(0f, a);
    }

    [Fact]
    public void Return_at_zero_stays_and_reports_nothing()
    {
        // The flag reports an arrival at zero, not being there already.
        Assert.Equal(0f, ParallaxMath.ReturnAngle(0f, out var reached));
        Assert.False(reached);
    }

    [Fact]
    public void Orbit_angle_zero_is_in_front_and_half_pi_to_the_minus_x_side()
    {
        // The radius is -5, so angle 0 gives z = 3 - 5 = -2 and a quarter turn gives x = 1 - 5 =
        // -4.
        var t = new Vec3(1, 2, 3);
        var (x0, z0) = ParallaxMath.OrbitXZ(t, -5f, 0f);
        Assert.Equal(1f, x0, 5); Assert.Equal(-2f, z0, 5);
        var (x1, z1) = ParallaxMath.OrbitXZ(t, -5f, MathF.PI / 2);
        Assert.Equal(-4f, x1, 4); Assert.Equal(3f, z1, 4);
    }
}
