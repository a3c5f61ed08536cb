/*
 * Steps a PlatformRig frame by frame to check the PlayerController's jump chain, early and double
 * jumps, fall limit, head hits, running and re-enabling. Most tests begin with Standing, which
 * returns a character at rest on a floor; the others build their own drop or ledge. One frame is
 * 0.02 time units and gravity takes 20 per unit, so a character in the air loses 0.4 of vertical
 * speed each frame. Many expected values rest on that figure.
 */
using Lilypad.Engine;

namespace Lilypad.Game.Tests.Locomotion;

public sealed class JumpTests
{
    /// <summary>
    /// Starts the character 0.05 above the floor and lets it settle, so the first tap is a jump
    /// from the ground. The optional callback changes the controller's settings for the rig.
    /// </summary>
    private static PlatformRig Standing(Action<Game.Locomotion.PlayerController>? configure = null)
    {
        var rig = new PlatformRig(new Vec3(0, 0.05f, 0), configure: configure);
        rig.Floor();
        rig.Settle();
        return rig;
    }

    [Fact]
    public void AChainLaunchesSixEightAndTwelveThenStartsAgain()
    {
        var rig = Standing();
        var launches = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            rig.TapJump();
            launches.Add(rig.MoveDirection.Y);
            // The number runs 1, 2, 3 and back to 1, in step with launch speeds of 6, 8, 12 and 6.
            Assert.Equal(i % 3 + 1, rig.JumpNumber);
            rig.Settle();
        }
        Assert.Equal([6f, 8f, 12f, 6f], launches);
    }

    [Fact]
    public void WaitingLongerThanTheTimeLimitOnTheGroundStartsTheChainAgain()
    {
        var rig = Standing();
        rig.TapJump();
        rig.Settle();
        rig.Step(40); // about 45 frames on the ground: still within 1 time unit
        rig.TapJump();
        Assert.Equal(8f, rig.MoveDirection.Y);
        rig.Settle();
        // 55 frames are 1.1 time units, past the limit of 1, so the third jump launches at 6 and
        // not at the chain's 12.
        rig.Step(55);
        rig.TapJump();
        Assert.Equal(6f, rig.MoveDirection.Y);
    }

    [Theory]
    [InlineData(8, true)]   // 0.16 time units early: kept
    [InlineData(14, false)] // 0.28 early: forgotten
    public void AJumpPressedShortlyBeforeLandingStartsOnLanding(int framesEarly, bool jumps)
    {
        static PlatformRig Drop()
        {
            // With double jumps off, a tap in the air can do nothing but wait for the landing.
            var rig = new PlatformRig(new Vec3(0, 3, 0), configure: c => c.jumping.allowDoubleJump = false);
            rig.Floor();
            return rig;
        }
        // The frame of landing, from a dry run of the same drop.
        var dry = Drop();
        int landing = dry.StepUntil(() => dry.Grounded);

        var rig = Drop();
        // The tap uses up one frame itself, hence the extra 1. If landing is frame N, a tap 8
        // early falls in frame N - 8, and the steps after it end two frames past the landing.
        rig.Step(landing - framesEarly - 1);
        rig.TapJump();
        rig.Step(framesEarly + 2);
        // The height rules out a character that is merely standing: it must have left the ground
        // again by now.
        Assert.Equal(jumps, rig.JumpNumber == 1 && rig.Player.Position.Y > 0.05f);
    }

    [Theory]
    [InlineData(5, true)]   // still rising: adds to the climb
    [InlineData(25, false)] // past the top and falling: starts afresh
    public void ADoubleJumpAddsToARiseAndReplacesAFall(int framesAfterJump, bool rising)
    {
        var rig = Standing();
        rig.TapJump();
        // Rising case: four frames after the launch at 6, the speed is 6 - 4 × 0.4 = 4.4, and the
        // double jump makes it 4.4 - 0.4 + 6 = 10. Falling case: 24 frames give 6 - 9.6 = -3.6,
        // which is replaced by 6.
        rig.Step(framesAfterJump - 1);
        float before = rig.MoveDirection.Y;
        Assert.Equal(rising, before > 0);
        rig.TapJump();
        // This frame's fixed step pulled by gravity once before the double jump.
        float expected = rising ? before - 20 * 0.02f + 6 : 6;
        Assert.Equal(expected, rig.MoveDirection.Y, 3);
        Assert.False(rig.Get<bool>("doubleJumpPossible"));

        // Only one double jump per flight.
        rig.Step(3);
        float y = rig.MoveDirection.Y;
        rig.TapJump();
        // The third tap changes nothing; the speed drops by one frame of gravity.
        Assert.Equal(y - 0.4f, rig.MoveDirection.Y, 3);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void FallingOffALedgeAllowsADoubleJumpOnlyWhenAllowedInMidAirInGeneral(bool allowed, bool jumps)
    {
        var rig = new PlatformRig(new Vec3(0, 3.05f, 0), configure: c => c.jumping.doubleJumpPerformableIfInMidAirInGeneral = allowed);
        rig.Floor();
        // The ledge is 3 high and centred at 1.5, so its top is at 3, just under the starting
        // height.
        rig.Box("Ledge", new Vec3(0, 1.5f, 0), new Vec3(2, 3, 2));
        rig.Settle();
        rig.Stick(0, 1);
        rig.StepUntil(() => !rig.Grounded);
        rig.Stick(0, 0);
        rig.StepUntil(() => rig.MoveDirection.Y < -1);
        // At more than 1.5 above the floor the character is still in the air, so the jump cannot
        // be a normal one from the ground.
        Assert.True(rig.Player.Position.Y > 1.5f);
        rig.TapJump();
        Assert.Equal(jumps, rig.MoveDirection.Y == 6f);
    }

    [Fact]
    public void FallingSpeedIsCappedAtNinety()
    {
        var rig = new PlatformRig(new Vec3(0, 1000, 0));
        // At 0.4 per frame the limit of 90 is reached after 225 frames, so 300 are enough. There
        // is no floor, and the fall from 1000 is still going on at the end.
        rig.Step(300);
        Assert.Equal(-90f, rig.MoveDirection.Y, 3);
        Assert.Equal(-90f, rig.Mover!.Velocity.Y, 1);
    }

    [Fact]
    public void HittingTheHeadStopsTheRise()
    {
        var rig = Standing();
        rig.Box("Ceiling", new Vec3(0, 1.2f + 0.3f + 0.25f, 0), new Vec3(4, 0.5f, 4)); // 0.3 above the head
        rig.Step();
        rig.TapJump();
        bool hit = false;
        float top = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            // The flag is gathered over all frames, because it need not still be set when the loop
            // ends.
            hit |= rig.Get<bool>("headHit");
            top = Math.Max(top, rig.Player.Position.Y);
        }
        Assert.True(hit);
        // A free jump at 6 would climb about 6² / (2 × 20) = 0.9, so a top near 0.3 shows that the
        // ceiling stopped it.
        Assert.InRange(top, 0.25f, 0.31f);
        Assert.True(rig.Grounded);
    }

    [Fact]
    public void ReleasingTheStickStopsOnTheGroundWithinAFewStepsAndInTheAirAtOnce()
    {
        var rig = Standing();
        rig.Stick(0, 1);
        rig.Step(40);
        Assert.Equal(6f, new Vec2(rig.MoveDirection.X, rig.MoveDirection.Z).Length, 1);
        rig.Stick(0, 0);
        rig.Step(6); // the speed keeps 90 %, 80 %, 70 % ... of itself
        Assert.InRange(new Vec2(rig.MoveDirection.X, rig.MoveDirection.Z).Length, 0.1f, 2.5f);
        rig.Step(8);
        Assert.Equal(0f, new Vec2(rig.MoveDirection.X, rig.MoveDirection.Z).Length);

        rig.Stick(0, 1);
        rig.Step(40);
        rig.TapJump();
        rig.Step(3);
        rig.Stick(0, 0);
        rig.Step(2); // the frame reads the stick after its fixed step: the next step sees the release
        Assert.Equal(0f, new Vec2(rig.MoveDirection.X, rig.MoveDirection.Z).Length);
    }

    [Fact]
    public void AKeyboardDiagonalRunsNoFasterThanAFullStick()
    {
        var rig = Standing();
        rig.Stick(1, 1);
        rig.Step(150);
        // The input (1, 1) has length 1.41; without a limit the run could reach about 8.5 instead
        // of 6.
        Assert.InRange(new Vec2(rig.MoveDirection.X, rig.MoveDirection.Z).Length, 4.5f, 6.01f);
        Assert.Equal(45f, rig.Player.EulerAngles.Y, 0);
    }

    [Fact]
    public void WithTheCameraOnTheCharacterPullingBackWalksBackwardsWithoutTurning()
    {
        var rig = Standing();
        // As a child of the player, the camera turns with it. If pulling back turned the
        // character, the camera's backward direction would turn too.
        rig.Camera.Transform.SetParent(rig.Player, worldPositionStays: false);
        rig.Stick(0, -1);
        rig.Step(40);
        Assert.Equal(0f, rig.Player.EulerAngles.Y, 1);
        Assert.True(rig.Player.Position.Z < -1f, $"{rig.Player.Position}");
        Assert.True(rig.MoveDirection.Z < -4f, $"{rig.MoveDirection}"); // the back speed is 5
    }

    [Fact]
    public void DisablingAndEnablingEndsTheChainAndBlocksAJumpForAFrame()
    {
        var rig = Standing();
        rig.TapJump();
        rig.Settle();
        Assert.Equal(1, rig.JumpNumber);
        rig.Controller.Enabled = false;
        rig.Controller.Enabled = true;
        // 3 is the last place in the chain, so the next jump starts again at 1. No frame is
        // stepped before this check, so the change happens in the switch itself.
        Assert.Equal(3, rig.JumpNumber);
        rig.TapJump();
        // This tap's frame is the blocked one, and the tap is not saved up: it takes the second
        // tap to launch at 6.
        Assert.True(rig.MoveDirection.Y <= 0);
        rig.TapJump();
        Assert.Equal(6f, rig.MoveDirection.Y);
        Assert.Equal(1, rig.JumpNumber);
    }
}
