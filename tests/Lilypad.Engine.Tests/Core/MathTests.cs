/*
 * Checks Quat and Vec3 arithmetic against values worked out by hand. Results that may carry
 * rounding are compared within a tolerance, while the MoveTowards results must match exactly.
 */
namespace Lilypad.Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down: forward turns to -y
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerRotatesForwardByTheEngineConvention(float x, float y, float z, float fx, float fy, float fz)
        => SceneGraphTests.AssertNear(new Vec3(fx, fy, fz), Quat.Euler(x, y, z) * Vec3.Forward);

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 15)]
    [InlineData(80, 300, 200)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // Rotations are compared instead of angles, because different angle triples can describe
        // the same turn.
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(q.EulerAngles);
        Assert.True(Quat.Angle(q, back) < 0.05f, $"{q.EulerAngles}");
    }

    [Fact]
    public void LookRotationSlerpAndAngles()
    {
        var q = Quat.LookRotation(new Vec3(1, 0, 1), Vec3.Up);
        SceneGraphTests.AssertNear(new Vec3(1, 0, 1).Normalized, q * Vec3.Forward);
        SceneGraphTests.AssertNear(Vec3.Up, q * Vec3.Up);
        Assert.Equal(45f, q.EulerAngles.Y, 2);
        // Halfway between no turn and a 90 degree yaw is a 45 degree turn.
        var half = Quat.Slerp(Quat.Identity, Quat.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Quat.Angle(Quat.Identity, half), 2);
        Assert.Equal(90f, Vec3.Angle(Vec3.Right, Vec3.Forward), 3);
        Assert.Equal(new Vec3(0.5f, 0, 0), Vec3.MoveTowards(Vec3.Zero, Vec3.Right, 0.5f));
        // A step of 5 is longer than the distance of 1, so the result stops on the target instead
        // of passing it.
        Assert.Equal(Vec3.Right, Vec3.MoveTowards(Vec3.Zero, Vec3.Right, 5f));
        SceneGraphTests.AssertNear(new Vec3(0, 0, -1), Vec3.Cross(Vec3.Up, Vec3.Right));
    }
}
