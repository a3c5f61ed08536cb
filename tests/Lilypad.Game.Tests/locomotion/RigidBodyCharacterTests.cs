/*
 * Runs the controller on a rigid body instead of a character mover and checks standing, running,
 * stopping, jumping and disabling. Each test starts from Standing, which puts a frictionless body
 * on a floor and waits until it has settled, then drives it by stick or jump and reads its
 * position and velocity.
 */
using Lilypad.Engine;

namespace Lilypad.Game.Tests.Locomotion;

public sealed class RigidBodyCharacterTests
{
    private static PlatformRig Standing()
    {
        var rig = new PlatformRig(new Vec3(0, 0.05f, 0), rigidBody: true);
        rig.Body!.Friction = 0;
        rig.Floor();
        rig.Settle();
        return rig;
    }

    [Fact]
    public void StandsOnTheFloorRunsAndStopsThroughItsVelocity()
    {
        var rig = Standing();
        rig.Step(20);
        Assert.InRange(rig.Player.Position.Y, -0.02f, 0.03f);
        rig.Stick(1, 0);
        rig.Step(60);
        Assert.Equal(4f, rig.MoveDirection.X, 1); // the side speed, facing +x by now
        Assert.True(rig.Player.Position.X > 3f, $"{rig.Player.Position}");
        Assert.InRange(rig.Player.Position.Y, -0.06f, 0.05f); // the solver lets a pressed body sink a little
        rig.Stick(0, 0);
        rig.Step(15);
        Assert.Equal(0f, new Vec2(rig.Body!.Velocity.X, rig.Body.Velocity.Z).Length, 2);
    }

    [Fact]
    public void JumpsTheChainAndLandsAgain()
    {
        var rig = Standing();
        var launches = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            rig.TapJump();
            launches.Add(rig.MoveDirection.Y);
            rig.Step(5);
            Assert.True(rig.Player.Position.Y > 0.3f, $"{rig.Player.Position}");
            // Waits for the landing before the next tap, so the chain is made of three jumps from
            // the ground, not of jumps in mid-air.
            rig.Settle();
            Assert.InRange(rig.Player.Position.Y, -0.06f, 0.05f);
        }
        Assert.Equal([6f, 8f, 12f], launches);
    }

    [Fact]
    public void DisablingTheControllerStopsTheBody()
    {
        var rig = Standing();
        rig.Stick(0, 1);
        rig.Step(30);
        rig.Controller.Enabled = false;
        // Read without another step: the velocity must be zero as soon as the controller is
        // disabled.
        Assert.Equal(Vec3.Zero, rig.Body!.Velocity);
    }
}
