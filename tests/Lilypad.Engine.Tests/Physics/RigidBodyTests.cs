/*
 * Runs rigid bodies through an engine with a 0.02 second clock and checks falling, contacts,
 * gravity switching, direct moves and disabling. Floor and Ball build the scene, StepFrames
 * advances the simulation, and the tests then read the body's transform, its velocity or a
 * raycast. Contacts reach the tests through ContactLog, a component on the ball's object that
 * gathers what the engine reports. Positions after a simulated fall are compared loosely, since
 * the solver settles near a value and not exactly on it.
 */
using Lilypad.Engine.Physics;

namespace Lilypad.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    private readonly GameEngine _engine = new(new ManualClock(0.02));

    /// <summary>
    /// Contacts pile up over the whole run and are never cleared, so an empty list means no touch
    /// so far and the last entry is the most recent.
    /// </summary>
    private sealed class ContactLog : Component, ICollisionStayHandler
    {
        public readonly List<ContactPoint> Contacts = [];
        public void OnCollisionStay(in ContactPoint contact) => Contacts.Add(contact);
    }

    /// <summary>
    /// The box is 1 thick and centred at -0.5, which puts its top at y = 0; a ball at rest then has
    /// its centre at its radius, 0.5.
    /// </summary>
    private void Floor()
    {
        var o = _engine.CreateObject("Floor");
        o.Transform.Position = new Vec3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vec3(20, 1, 20);
    }

    private (RigidBody Body, ContactLog Log) Ball(Vec3 at)
    {
        var o = _engine.CreateObject("Ball");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var log = o.AddComponent<ContactLog>();
        var rb = o.AddComponent<RigidBody>();
        return (rb, log);
    }

    [Fact]
    public void FallsUnderGravityLandsOnTheFloorAndReportsContactsFacingTheBody()
    {
        Floor();
        var (rb, log) = Ball(new Vec3(0, 3, 0));
        // Ten frames are 0.2 seconds: long enough to see the ball move, too short to cover the 2.5
        // units between its underside and the floor.
        _engine.StepFrames(10);
        Assert.True(rb.Transform.Position.Y < 3f - 0.1f, $"{rb.Transform.Position}");
        Assert.True(rb.Velocity.Y < 0);
        Assert.Empty(log.Contacts);

        // Three more seconds let the ball land and settle before the resting height is checked.
        _engine.StepFrames(150);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.NotEmpty(log.Contacts);
        var last = log.Contacts[^1];
        // The normal points up, away from the floor and towards the body whose handler received
        // it.
        Assert.True(last.Normal.Y > 0.99f, $"{last.Normal}");
        Assert.Equal(0f, last.Point.Y, 1);
        Assert.Equal("Floor", last.Other.Name);
    }

    [Fact]
    public void SwitchingGravityOffKeepsTheBodyWhereItIsAndOnAgainPullsIt()
    {
        var (rb, _) = Ball(new Vec3(0, 10, 0));
        _engine.StepFrames(5);
        rb.UseGravity = false;
        // Five frames of falling have left a downward speed that switching gravity off does not
        // take away, so it is cleared by hand; otherwise the ball would drift on.
        rb.Velocity = Vec3.Zero;
        float y = rb.Transform.Position.Y;
        _engine.StepFrames(20);
        Assert.Equal(y, rb.Transform.Position.Y, 4);
        Assert.Equal(Vec3.Zero, rb.Velocity);

        rb.UseGravity = true;
        _engine.StepFrames(20);
        Assert.True(rb.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void VelocityAndMovePositionDriveTheBodyAndTheTransformFollows()
    {
        var (rb, _) = Ball(new Vec3(0, 10, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vec3(2, 0, 0);
        _engine.StepFrames(50); // one second of fixed steps
        // 2 units per second for 50 × 0.02 = 1 second gives x = 2; the tolerance is a little more
        // than the 0.04 covered in one step.
        Assert.True(MathF.Abs(rb.Transform.Position.X - 2f) < 0.05f, $"{rb.Transform.Position} {rb.Velocity}");

        rb.MovePosition(new Vec3(-5, 4, 1));
        // No step lies between the move and the ray, so the moved collider must be found at once,
        // with its top at 4 + 0.5. The velocity set earlier survives the move.
        Assert.True(PhysicsWorld.Of(_engine).Raycast(new Vec3(-5, 10, 1), Vec3.Down, out var hit));
        Assert.Equal(4.5f, hit.Point.Y, 2);
        Assert.Equal(2f, rb.Velocity.X, 3);
    }

    [Fact]
    public void DisablingTheBodyLeavesAStillColliderBehind()
    {
        Floor();
        var (rb, _) = Ball(new Vec3(0, 5, 0));
        _engine.StepFrames(10);
        rb.Enabled = false;
        float y = rb.Transform.Position.Y;
        _engine.StepFrames(20);
        Assert.Equal(y, rb.Transform.Position.Y, 4);
        // The ray from above meets the ball before the floor, which shows that the collider
        // outlives the disabled body and stays where the body stopped.
        Assert.True(PhysicsWorld.Of(_engine).Raycast(new Vec3(0, 10, 0), Vec3.Down, out var hit));
        Assert.Equal("Ball", hit.SceneObject.Name);
    }
}
