using Lilypad.Engine;

namespace Lilypad.Game.Tests.Locomotion;

public sealed class WallJumpTests
{
    // A wall whose face is the plane z = 1, spanning x from left to right; the character falls beside it
    // from 8 up, facing it.
    // A tilt leans the wall's top away from the character (positive) or over it (negative).
    private static PlatformRig Falling(float left = -3, float right = 3, bool rigidBody = false, float startZ = 0.3f, float tilt = 0)
    {
        var rig = new PlatformRig(new Vec3(0, 8, startZ), rigidBody);
        rig.Floor();
        // Turned about the face's line at the character's height, so the face stays at z = 1 there.
        var turn = Quat.AngleAxis(tilt, Vec3.Right);
        var pivot = new Vec3(0, 6, 1);
        rig.Box("Wall", pivot + turn * (new Vec3((left + right) / 2, 6, 1.5f) - pivot), new Vec3(right - left, 12, 1), turn);
        if (rigidBody) rig.Body!.Friction = 0;
        return rig;
    }

    private static PlatformRig Clinging(bool rigidBody = false)
    {
        var rig = Falling(rigidBody: rigidBody);
        rig.Stick(0, 1);
        rig.StepUntil(() => rig.OnWall, 60);
        return rig;
    }

    [Theory]
    [InlineData(1f, -3f, 3f, 0f, true)]
    [InlineData(0.4f, -3f, 3f, 0f, false)]     // below half deflection
    [InlineData(1f, -0.1f, 3f, 0f, true)]      // the middle and the right column suffice
    [InlineData(1f, -0.15f, 0.15f, 0f, false)] // the middle column alone does not
    [InlineData(1f, -3f, 3f, 12f, false)]      // leaning back more than 10°: not a wall
    [InlineData(1f, -3f, 3f, 12f, true, 75f)]  // ... unless the steepness asked for is lower
    [InlineData(1f, -3f, 3f, -8f, true)]       // an overhang within 10° is one
    public void ClingsOnlyWithTheStickPressedIntoAWallWideAndUprightEnough(float stick, float left, float right, float tilt, bool clings, float minimumAngle = 80f)
    {
        var rig = Falling(left, right, tilt: tilt);
        rig.Controller.wallJumping.minimumWallAngle = minimumAngle;
        rig.Stick(0, stick);
        bool clung = false;
        for (int i = 0; i < 80 && rig.Player.Position.Y > 0.5f; i++)
        {
            rig.Step();
            clung |= rig.OnWall;
        }
        Assert.Equal(clings, clung);
    }

    [Fact]
    public void DoesNotClingWithoutTheStickOrWhenStandingOrJustAboveTheGround()
    {
        var drop = Falling(startZ: 0.69f); // touching the wall all the way down
        for (int i = 0; i < 80; i++) { drop.Step(); Assert.False(drop.OnWall); }

        var standing = Falling();
        standing.Player.Position = new Vec3(0, 0.02f, 0.3f);
        standing.Settle();
        standing.Stick(0, 1);
        for (int i = 0; i < 30; i++) { standing.Step(); Assert.False(standing.OnWall); }

        var low = Falling();
        low.Player.Position = new Vec3(0, 0.25f, 0.6f);
        low.Stick(0, 1);
        for (int i = 0; i < 10; i++) { low.Step(); Assert.False(low.OnWall); }
    }

    [Fact]
    public void AClingTurnsAwayFromTheWallSlidesSlowlyAndEndsByItselfAfterAboutAHundredSteps()
    {
        var rig = Clinging();
        int steps = 1;
        float expectedSlide = 0;
        float y = rig.Player.Position.Y;
        float yawMidway = 0;
        for (; rig.OnWall && steps < 200; steps++)
        {
            if (steps == 60) yawMidway = rig.Player.EulerAngles.Y;
            expectedSlide = Math.Min(20f, expectedSlide + 0.08f * (steps * 0.02f));
            Assert.Equal(expectedSlide, rig.Get<float>("slideDownSpeed2"), 3);
            Assert.Equal(Vec3.Zero, rig.MoveDirection);
            rig.Step();
        }
        Assert.InRange(steps, 98, 103);
        Assert.True(rig.Player.Position.Y < y && rig.Player.Position.Y > y - 6, $"{rig.Player.Position}");
        Assert.Equal(180f, yawMidway, 0); // back to the wall
        Assert.True(rig.Player.Position.Z is > 0.5f and < 1f, $"{rig.Player.Position}");
    }

    [Fact]
    public void AWallJumpLeapsAwayAtSixAndUpAtTenThenTheFlightDecays()
    {
        var rig = Clinging();
        rig.Step(25);
        Assert.True(rig.OnWall);
        float z = rig.Player.Position.Z, y = rig.Player.Position.Y;
        rig.TapJump();
        rig.Step();
        Assert.False(rig.OnWall);
        Assert.True(rig.Get<bool>("inMidAirFromWallJump"));
        var launch = rig.Get<Vec3>("wallJumpDirection");
        Assert.True((launch - new Vec3(0, 10, -6)).Length < 0.01f, $"{launch}");
        Assert.Equal(10f - 0.4f, rig.MoveDirection.Y, 2);

        rig.Stick(1, 0); // steering sideways does not turn the character in flight
        rig.Step(10);
        Assert.Equal(180f, rig.Player.EulerAngles.Y, 0);
        Assert.True(rig.Player.Position.Z < z - 0.6f && rig.Player.Position.Y > y + 0.8f, $"from {z},{y} to {rig.Player.Position}");
        Assert.True(MathF.Abs(rig.Get<Vec3>("wallJumpDirection").Z) < 6f);
    }

    /// <summary>
    /// The flight is steered by the named axes as they are: a keyboard diagonal steers √2 as strongly
    /// as one key (each axis is at most 1, so the steering stays bounded).
    /// </summary>
    [Fact]
    public void TheFlightIsSteeredByTheAxesAsTheyAreSoADiagonalIsNotWeakened()
    {
        Vec3 SteeredBy(float horizontal, float vertical)
        {
            var rig = Clinging();
            rig.Step(25);
            rig.TapJump();
            rig.Stick(0, 0);
            rig.Step(12); // contact-free long enough to be steered
            Assert.True(rig.Get<bool>("inMidAirFromWallJump"));
            rig.Stick(horizontal, vertical);
            rig.Step(3);
            var d = rig.Get<Vec3>("wallJumpDirection");
            return new Vec3(d.X, 0, d.Z);
        }
        var none = SteeredBy(0, 0);
        var side = SteeredBy(1, 0) - none;
        var diagonal = SteeredBy(1, 1) - none;
        Assert.True(side.Length > 0.1f, $"{side}");
        // Over a few steps the flight's own corrections (which follow the direction) shade it a little.
        Assert.InRange(diagonal.Length / side.Length, 1.3f, 1.5f);
    }

    [Fact]
    public void ADoubleJumpDuringTheFlightEndsIt()
    {
        var rig = Clinging();
        rig.Step(25);
        rig.TapJump();
        rig.Step(8);
        Assert.True(rig.Get<bool>("inMidAirFromWallJump"));
        float rise = rig.MoveDirection.Y;
        rig.TapJump();
        Assert.False(rig.Get<bool>("inMidAirFromWallJump"));
        Assert.Equal(rise - 0.4f + 6, rig.MoveDirection.Y, 2);
    }

    [Fact]
    public void ARigidBodyLosesItsGravityWhileClingingAndGetsItBackAfter()
    {
        var rig = Clinging(rigidBody: true);
        rig.Step();
        Assert.False(rig.Body!.UseGravity);
        rig.StepUntil(() => !rig.OnWall, 150);
        rig.Step(2);
        Assert.True(rig.Body.UseGravity);
    }
}
