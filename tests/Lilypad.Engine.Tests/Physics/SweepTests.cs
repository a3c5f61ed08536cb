/*
 * Checks sphere and capsule sweeps against boxes, and when a query notices that a transform has
 * moved. A sweep's distance is how far the shape travels before touching, so expected values
 * subtract its radius from the gap to the surface. Floor supplies the usual target, and its object
 * can be moved or put on another layer afterwards.
 */
using Lilypad.Engine.Physics;

namespace Lilypad.Engine.Tests.Physics;

public sealed class SweepTests
{
    private readonly GameEngine _engine = new(new ManualClock());
    private PhysicsWorld World => PhysicsWorld.Of(_engine);

    /// <summary>
    /// The box is 1 thick, so its top is half a unit above the given y.
    /// </summary>
    private BoxCollider Floor(float y = 0)
    {
        var o = _engine.CreateObject("Floor");
        o.Transform.Position = new Vec3(0, y, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vec3(20, 1, 20);
        return box;
    }

    [Fact]
    public void SphereFallsOntoTheFloorTopAtItsRadius()
    {
        var floor = Floor();
        Assert.True(World.SphereCast(new Vec3(0, 5, 0), 0.5f, Vec3.Down, out var hit, 10));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(4f, hit.Distance, 2);   // centre stops 0.5 above the top at y = 0.5
        Assert.True((hit.Normal - Vec3.Up).Length < 1e-3f, $"{hit.Normal}");
        // The point is where the surfaces touch, on the floor's top, and not the sphere's centre,
        // which stops at y = 1.
        Assert.Equal(0.5f, hit.Point.Y, 2);
    }

    [Fact]
    public void CapsuleSweepStopsAtAWall()
    {
        var wall = _engine.CreateObject("Wall");
        wall.Transform.Position = new Vec3(0, 1, 5);
        wall.AddComponent<BoxCollider>().Size = new Vec3(10, 4, 1);
        // The two points are the centres of the capsule's end spheres. The wall's front face is at
        // z = 4.5, and less the radius 0.5 that leaves 4 of travel; the 3.9 below falls just
        // short.
        Assert.True(World.CapsuleCast(new Vec3(0, 0.5f, 0), new Vec3(0, 1.5f, 0), 0.5f, Vec3.Forward, out var hit, 10));
        Assert.Equal(4f, hit.Distance, 2);
        Assert.True((hit.Normal - Vec3.Back).Length < 1e-3f, $"{hit.Normal}");
        Assert.False(World.CapsuleCast(new Vec3(0, 0.5f, 0), new Vec3(0, 1.5f, 0), 0.5f, Vec3.Forward, out _, 3.9f));
    }

    [Fact]
    public void SweepsIgnoreWhatTheyStartInAndFilterByLayer()
    {
        Floor();
        var below = Floor(-5);
        below.SceneObject.Layer = 3;
        // The sphere spans y -0.1 to 0.5 and so starts within the upper floor, which the sweep
        // must ignore to reach the one at -5.
        Assert.True(World.SphereCast(new Vec3(0, 0.2f, 0), 0.3f, Vec3.Down, out var hit, 20));
        Assert.Same(below, hit.Collider);
        // The floors are on layers 0 and 3, so a mask of layer 1 leaves nothing to hit.
        Assert.False(World.SphereCast(new Vec3(0, 5, 0), 0.3f, Vec3.Down, out _, 20, LayerMask.Of(1)));
    }

    [Fact]
    public void AutoSyncSeesAMoveMadeJustBeforeTheQuery()
    {
        var floor = Floor();
        _engine.Step();
        Assert.True(World.Raycast(new Vec3(0, 5, 0), Vec3.Down, out _)); // syncs for this phase
        floor.Transform.Position = new Vec3(0, -2, 0);
        Assert.True(World.Raycast(new Vec3(0, 5, 0), Vec3.Down, out var stale));
        // The earlier ray already synced this phase, so this one still sees the floor's top at 0.5
        // and not at -1.5; switching auto sync on makes the next query pick up the move.
        Assert.Equal(4.5f, stale.Distance, 3);
        World.AutoSyncTransforms = true;
        Assert.True(World.Raycast(new Vec3(0, 5, 0), Vec3.Down, out var fresh));
        Assert.Equal(6.5f, fresh.Distance, 3);
    }
}
