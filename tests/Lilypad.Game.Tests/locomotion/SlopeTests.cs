/*
 * Checks the controller on tilted boxes: walking and resting on gentle slopes, sliding on steep
 * ones, jumping out of a slide and resting in a trough. OnSlope drops the character just above a
 * slope and steps until it is grounded, then hands back the rig and a function giving the surface
 * height at a given z. The tests go on to step, with or without stick and jump, and read both the
 * position and the controller's working fields.
 */
using Lilypad.Engine;

namespace Lilypad.Game.Tests.Locomotion;

public sealed class SlopeTests
{
    // A character standing on a slope that rises towards +z, halfway up it.
    private static (PlatformRig Rig, Func<float, float> Surface) OnSlope(float degrees, float facingYaw = 0)
    {
        var rig = new PlatformRig(new Vec3(0, 3.1f, 0));
        // The floor lies 13 below the slope's middle, so the grounding waited for comes from the
        // slope and not from the floor.
        rig.Floor(-10);
        var surface = rig.Slope(degrees, new Vec3(0, 3, 0), length: 20);
        rig.Player.EulerAngles = new Vec3(0, facingYaw, 0);
        rig.StepUntil(() => rig.Grounded);
        return (rig, surface);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(24f)]
    public void WalksUpAWalkableSlopeAndStandsStillOnIt(float degrees)
    {
        var (rig, surface) = OnSlope(degrees);
        rig.Step(20);
        var rest = rig.Player.Position;
        Assert.False(rig.Get<bool>("sliding"));
        Assert.True(Vec3.Distance(rest, new Vec3(0, surface(rest.Z), rest.Z)) < 0.1f, $"{rest}");
        rig.Step(50);
        Assert.True(Vec3.Distance(rest, rig.Player.Position) < 0.05f, $"crept from {rest} to {rig.Player.Position}");

        rig.Stick(0, 1);
        rig.Step(50);
        var p = rig.Player.Position;
        Assert.True(p.Z > rest.Z + 3, $"{p}");
        Assert.True(MathF.Abs(p.Y - surface(p.Z)) < 0.1f, $"{p} off the surface {surface(p.Z)}");
        Assert.True(rig.Grounded);
    }

    [Theory]
    [InlineData(35f)]
    [InlineData(50f)]
    public void SlidesDownASteepSlope(float degrees)
    {
        var (rig, surface) = OnSlope(degrees);
        var start = rig.Player.Position;
        bool slid = false;
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            // The flag is gathered over all 30 frames, so the slide may begin late or break off
            // without failing the test.
            slid |= rig.Get<bool>("sliding");
        }
        Assert.True(slid);
        var p = rig.Player.Position;
        Assert.True(p.Z < start.Z - 0.5f && p.Y < start.Y - 0.3f, $"from {start} to {p}");

        // Running uphill against the slide gains a little at first, then the slide wins.
        var (uphill, _) = OnSlope(degrees);
        uphill.Stick(0, 1);
        uphill.Step(100);
        // Both rigs start the same way, so the first one's start height serves as the mark for the
        // second.
        Assert.True(uphill.Player.Position.Y < start.Y, $"{uphill.Player.Position}");
    }

    [Theory]
    [InlineData(180f, true)] // facing downhill
    [InlineData(0f, false)]  // facing uphill
    public void AJumpFromASlideIsAllowedFacingDownhillOnlyAndIsTheFirstOfAChain(float yaw, bool jumps)
    {
        // The slope rises towards +z, so a yaw of 180 faces -z, which is downhill.
        var (rig, _) = OnSlope(35f, yaw);
        rig.StepUntil(() => rig.Get<bool>("sliding"));
        rig.Step(2);
        rig.TapJump();
        if (jumps)
        {
            Assert.Equal(6f, rig.MoveDirection.Y);
            Assert.Equal(1, rig.JumpNumber);
        }
        else
        {
            // A refused jump leaves the vertical speed negative, where an accepted one would have
            // set it to 6.
            Assert.True(rig.MoveDirection.Y < 0, $"{rig.MoveDirection}");
        }
    }

    [Fact]
    public void InATroughBetweenTwoSteepFacesTheCharacterStaysAndMayJump()
    {
        // Two 35° faces meet along x at the origin, one facing +z and the other -z.
        var rig = new PlatformRig(new Vec3(0, 0.3f, 0));
        var up = Quat.AngleAxis(-35, Vec3.Right);
        var down = Quat.AngleAxis(35, Vec3.Right);
        // Before turning, each centre lies half the thickness (0.2) below the face and half the
        // length (3) along it, so both top faces end at the origin.
        rig.Box("North", up * new Vec3(0, -0.2f, 3), new Vec3(8, 0.4f, 6), up);
        rig.Box("South", down * new Vec3(0, -0.2f, -3), new Vec3(8, 0.4f, 6), down);
        rig.StepUntil(() => rig.Grounded);
        rig.Step(30);
        var rest = rig.Player.Position;
        Assert.True(rig.Get<bool>("inBetweenSlidableSurfaces"));
        Assert.False(rig.Get<bool>("sliding"));
        rig.Step(30);
        Assert.True(Vec3.Distance(rest, rig.Player.Position) < 0.05f, $"moved from {rest} to {rig.Player.Position}");
        Assert.InRange(rest.Z, -0.2f, 0.2f);

        rig.TapJump();
        Assert.Equal(6f, rig.MoveDirection.Y);
    }
}
