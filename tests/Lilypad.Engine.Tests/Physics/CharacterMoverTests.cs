/*
 * Drives CharacterMover against boxes and checks where it stops, which flags it returns, which
 * contacts it reports and what velocity it shows. Box and Character build the world in an engine
 * that belongs to the test instance. Move acts at once, so most tests call it directly and read
 * the position straight after; a frame is stepped first where velocity or a ray query is checked.
 */
using Lilypad.Engine.Physics;

namespace Lilypad.Engine.Tests.Physics;

public sealed class CharacterMoverTests
{
    /// <summary>
    /// Frames last 0.02 s, which the expected velocities are worked out from.
    /// </summary>
    private readonly GameEngine _engine = new(new ManualClock(0.02));

    private sealed class HitLog : Component, ICharacterMoverHitHandler
    {
        public readonly List<ContactPoint> Hits = [];
        public void OnCharacterMoverHit(in ContactPoint contact) => Hits.Add(contact);
    }

    private BoxCollider Box(string name, Vec3 at, Vec3 size, float tiltDegrees = 0)
    {
        var o = _engine.CreateObject(name);
        o.Transform.Position = at;
        // A positive angle about the x axis lowers the +z end, so a slope rising towards +z needs
        // a negative one.
        o.Transform.Rotation = Quat.AngleAxis(tiltDegrees, Vec3.Right);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The centre lies at 0.6, half the height of 1.2, so the object's position is the bottom of
    /// the capsule and can be compared directly with floor heights.
    /// </summary>
    private (CharacterMover Mover, HitLog Log) Character(Vec3 feet)
    {
        var o = _engine.CreateObject("Player");
        o.Transform.Position = feet;
        var log = o.AddComponent<HitLog>();
        var mover = o.AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        mover.Height = 1.2f;
        mover.Center = new Vec3(0, 0.6f, 0);
        return (mover, log);
    }

    [Fact]
    public void FallsOntoTheFloorStopsASkinAboveItAndReportsTheContact()
    {
        // Centred at -0.5 and 1 thick, the floor has its top at y = 0.
        Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20));
        var (mover, log) = Character(new Vec3(0, 2, 0));
        // Unhindered, this would end at y = -3, far below the floor.
        var flags = mover.Move(new Vec3(0, -5, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.03f);
        var hit = Assert.Single(log.Hits);
        Assert.True(hit.Normal.Y > 0.99f, $"{hit.Normal}");
        Assert.Equal("Floor", hit.Other.Name);

        // Resting on it: a small push down touches again and goes nowhere.
        log.Hits.Clear();
        float y = mover.Transform.Position.Y;
        Assert.Equal(CollisionFlags.Below, mover.Move(new Vec3(0, -0.008f, 0)));
        Assert.Equal(y, mover.Transform.Position.Y, 4);
        Assert.Single(log.Hits);
    }

    [Fact]
    public void SlidesAlongAWallKeepingTheParallelPart()
    {
        Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20));
        Box("Wall", new Vec3(0, 1, 2), new Vec3(20, 4, 1));
        var (mover, _) = Character(new Vec3(0, 0.01f, 0));
        var flags = mover.Move(new Vec3(3, 0, 3));
        Assert.True((flags & CollisionFlags.Sides) != 0, $"{flags}");
        var p = mover.Transform.Position;
        // The upper limit is 1.5 - 0.3 = 1.2, and the range below it allows for the small gap kept
        // from the wall.
        Assert.InRange(p.Z, 1.15f, 1.2f);  // wall face at 1.5, radius 0.3
        Assert.True(p.X > 2.5f, $"{p}");
    }

    [Theory]
    [InlineData(24f, true)]
    [InlineData(50f, false)]
    public void WalksUpAGentleSlopeButNotASteepOne(float degrees, bool climbs)
    {
        // A long box tilted about x rises towards +z; the character walks into it from the level ground.
        Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20));
        Box("Slope", new Vec3(0, 0, 4), new Vec3(6, 0.2f, 6), -degrees);
        var (mover, _) = Character(new Vec3(0, 0.01f, 0));
        // Fifty moves ask for 5 units forwards in all, with a steady push down that keeps the
        // character on the surface.
        for (int i = 0; i < 50; i++) mover.Move(new Vec3(0, -0.05f, 0.1f));
        var p = mover.Transform.Position;
        if (climbs)
        {
            // On the top face, which rises through the floor near z = 4.
            Assert.True(p.Z > 4f, $"{p}");
            // The slope's centre line passes through y = 0 at z = 4, and half its thickness, 0.1,
            // measures 0.1 / cos vertically. At 24 degrees and z = 4.5 that gives about 0.22 +
            // 0.11 = 0.33.
            float surface = (p.Z - 4f) * MathF.Tan(degrees * MathUtil.Deg2Rad) + 0.1f / MathF.Cos(degrees * MathUtil.Deg2Rad);
            Assert.InRange(p.Y, surface - 0.05f, surface + 0.05f);
        }
        else
        {
            Assert.True(p.Y < 0.05f && p.Z < 3.9f, $"{p}"); // stopped at the foot, about z = 3.87
        }
    }

    [Fact]
    public void BumpsItsHeadOnACeilingAndReportsNoRise()
    {
        Box("Ceiling", new Vec3(0, 2.5f, 0), new Vec3(4, 1, 4));
        var (mover, _) = Character(new Vec3(0, 0, 0));
        _engine.Step();
        var flags = mover.Move(new Vec3(0, 2, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        // The ceiling's underside is at 2.5 - 0.5 = 2, so the feet can rise to 2 - 1.2 = 0.8 at
        // most.
        Assert.InRange(mover.Transform.Position.Y, 0.75f, 0.8f); // top at 2, capsule 1.2 tall
        mover.Move(new Vec3(0, 0.1f, 0));
        // Velocity follows the distance really covered: the blocked push of 0.1 would otherwise
        // show as 5 units a second.
        Assert.InRange(mover.Velocity.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void VelocityIsTheLastDisplacementOverTheStepTime()
    {
        var (mover, _) = Character(Vec3.Zero);
        _engine.Step();
        mover.Move(new Vec3(0.1f, 0, 0.02f)); // outside a fixed step the frame time counts
        // 0.1 / 0.02 = 5 along x and 0.02 / 0.02 = 1 along z.
        Assert.True((mover.Velocity - new Vec3(5, 0, 1)).Length < 1e-3f, $"{mover.Velocity}");
        mover.Move(new Vec3(float.NaN, 0, 0));
        // A displacement that is not a number leaves the position where the previous move put it.
        Assert.Equal(0.1f, mover.Transform.Position.X, 5);
    }

    [Fact]
    public void AMoverStartedInsideTheGroundIsPushedOutBeforeItMoves()
    {
        Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20));
        var (mover, _) = Character(new Vec3(0, -0.2f, 0));
        // Even a move of zero length resolves the overlap, here 0.2 deep.
        mover.Move(Vec3.Zero);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.03f);
    }

    [Fact]
    public void RaysSeeTheCapsuleButItsOwnSweepsDoNot()
    {
        var (mover, _) = Character(new Vec3(0, 0, 0));
        _engine.Step();
        Assert.True(PhysicsWorld.Of(_engine).Raycast(new Vec3(0, 0.6f, -5), Vec3.Forward, out var hit));
        Assert.Same(mover, hit.Collider);
        // The sweep starts inside the mover's own capsule, so counting that as an obstacle would
        // set a flag or shorten the move.
        Assert.Equal(CollisionFlags.None, mover.Move(new Vec3(0, 0, 1)));
        Assert.Equal(1f, mover.Transform.Position.Z, 4);
    }
}
