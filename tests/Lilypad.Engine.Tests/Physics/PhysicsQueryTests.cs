/*
 * Places box, sphere, capsule and mesh colliders in an engine at known positions and checks what
 * rays and line tests against its physics world report. Add builds an object with one collider,
 * World fetches the engine's PhysicsWorld, and each test compares hits with distances worked out
 * by hand. xUnit makes a new instance of the class for each test case, so no colliders carry over
 * from one to the next. Many tests query without stepping the engine first, and so also rely on a
 * newly added collider being visible at once. The expected numbers depend on the default shapes: a
 * box of side 1, a sphere of radius 0.5 and a capsule of height 2 and radius 0.5.
 */
using Lilypad.Engine.Physics;

namespace Lilypad.Engine.Tests.Physics;

public sealed class PhysicsQueryTests
{
    private readonly GameEngine _engine = new(new ManualClock());
    private PhysicsWorld World => PhysicsWorld.Of(_engine);

    /// <summary>
    /// Layer and position are set before the collider is added, so the collider starts out in its
    /// final place. Tests that change size, rotation or scale do so on the returned collider,
    /// before their first query.
    /// </summary>
    private T Add<T>(string name, Vec3 position, int layer = 0) where T : Collider, new()
    {
        var o = _engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Compares by the length of the difference, since rotated normals and computed points carry
    /// rounding errors that exact equality would reject.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Length < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void RayHitsABoxFaceWithItsNormal()
    {
        var box = Add<BoxCollider>("Box", new Vec3(0, 0, 10));
        box.Size = new Vec3(2, 2, 2);
        // The direction has length 3 on purpose: the distance must still come out in world units,
        // 10 - 1 = 9 to the near face, and not as 3 multiples of the direction.
        Assert.True(World.Raycast(new Ray(Vec3.Zero, Vec3.Forward * 3), out var hit, 100));
        Assert.Same(box, hit.Collider);
        Assert.Equal(9f, hit.Distance, 3);
        Near(new Vec3(0, 0, 9), hit.Point);
        Near(Vec3.Back, hit.Normal);
    }

    [Fact]
    public void RotatedBoxGivesTheTurnedFaceNormal()
    {
        var box = Add<BoxCollider>("Box", new Vec3(0, -1, 0));
        box.Transform.Rotation = Quat.AngleAxis(30, Vec3.Forward);
        // The ray passes through the box's centre line and leaves the tilted top face about 0.58
        // above the centre, 0.29 along the face from its middle. That is within the half width of
        // 0.5, so it meets the top and not a side.
        Assert.True(World.Raycast(new Vec3(0, 5, 0), Vec3.Down, out var hit));
        Near(box.Transform.Up, hit.Normal);
    }

    [Fact]
    public void RayHitsASphereAtItsScaledRadius()
    {
        var sphere = Add<SphereCollider>("Ball", new Vec3(5, 0, 0));
        sphere.Transform.LocalScale = new Vec3(2, 2, 2);
        // The default radius 0.5 doubles to 1 under the scale, so the surface is at x = 4; the
        // direction is again not of unit length.
        Assert.True(World.Raycast(Vec3.Zero, new Vec3(3, 0, 0), out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Near(Vec3.Left, hit.Normal);
        Assert.Equal("Ball", hit.SceneObject.Name);
    }

    [Fact]
    public void ThirtyDegreeSlopeMeshGivesTheSlopeNormal()
    {
        var slope = Add<MeshCollider>("Slope", Vec3.Zero);
        slope.Transform.Rotation = Quat.AngleAxis(-30, Vec3.Right);
        // A flat quad facing up (counter-clockwise seen from above), tilted 30° about x by the transform.
        slope.SetMesh([new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)], [0, 1, 2, 0, 2, 3]);
        Assert.True(World.Raycast(new Vec3(0, 10, 2), Vec3.Down, out var hit));
        // Turns the normal's angle from straight up into degrees (57.2958 per radian). The clamp
        // matters because rounding can push Y just past 1, where Acos gives NaN.
        float slopeAngle = MathF.Acos(Math.Clamp(hit.Normal.Y, -1, 1)) * 57.2958f;
        Assert.Equal(30f, slopeAngle, 2);
        Near(slope.Transform.Up, hit.Normal);
        // Two units along z on a 30° slope the surface has risen by 2 × tan 30°, about 1.155.
        Near(new Vec3(0, MathF.Tan(30 * MathF.PI / 180) * 2, 2), hit.Point);
        Assert.False(World.Raycast(new Vec3(0, -10, 2), Vec3.Up, out _), "triangles are one-sided");
    }

    [Fact]
    public void LayerMaskSkipsAColliderOnAnotherLayer()
    {
        Add<BoxCollider>("Near", new Vec3(0, 0, 3), layer: 5);
        var far = Add<BoxCollider>("Far", new Vec3(0, 0, 8), layer: 11);
        // Only layer 11 is in the mask, so the nearer box on layer 5 must not block the one behind
        // it.
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out var hit, 100, LayerMask.Of(11)));
        Assert.Same(far, hit.Collider);
        Assert.False(World.Raycast(Vec3.Zero, Vec3.Forward, out _, 100, LayerMask.Of(2, 3)));
        // With no mask given, layer 5 counts again and the nearer box wins. The null makes a miss
        // fail as a wrong name.
        Assert.Equal("Near", World.Raycast(Vec3.Zero, Vec3.Forward, out var any) ? any.SceneObject.Name : null);
    }

    [Fact]
    public void AllHitsComeNearestFirst()
    {
        // Created out of distance order, so the expected order can only come from sorting. "Aside"
        // spans x 3.5 to 4.5 and is never touched by the ray.
        Add<SphereCollider>("C", new Vec3(0, 0, 9));
        Add<BoxCollider>("A", new Vec3(0, 0, 3));
        Add<SphereCollider>("B", new Vec3(0, 0, 6));
        Add<BoxCollider>("Aside", new Vec3(4, 0, 6));
        var hits = World.RaycastAll(Vec3.Zero, Vec3.Forward);
        Assert.Equal(["A", "B", "C"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
        // Three colliders are on the ray but the buffer holds two: the nearest two must be kept,
        // in order, and the result is the number written.
        var two = new RaycastHit[2];
        Assert.Equal(2, World.RaycastNonAlloc(Vec3.Zero, Vec3.Forward, two));
        Assert.Equal(["A", "B"], two.Select(h => h.SceneObject.Name));
        // Only A, at 2.5, lies within 4; B begins at 5.5.
        Assert.Single(World.RaycastAll(Vec3.Zero, Vec3.Forward, maxDistance: 4));
    }

    [Fact]
    public void AMeshCountsOnceInAllHitsWithItsNearestTriangle()
    {
        var shelf = Add<MeshCollider>("Shelves", Vec3.Zero);
        // Two floors of one mesh, at y = 2 and y = 1, both facing up.
        shelf.SetMesh([new(-1, 2, -1), new(-1, 2, 1), new(1, 2, 1), new(-1, 1, -1), new(-1, 1, 1), new(1, 1, 1)], [0, 1, 2, 3, 4, 5]);
        Add<BoxCollider>("Floor", new Vec3(0, -1, 0));
        // The ray pierces both floors of the mesh, at distances 3 and 4, yet the mesh may appear
        // only once, with the 3. The box's top at y = -0.5 follows at 5.5.
        var hits = World.RaycastAll(new Vec3(-0.5f, 5, 0.5f), Vec3.Down);
        Assert.Equal(["Shelves", "Floor"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal(3f, hits[0].Distance, 3);
    }

    /// <summary>
    /// A NaN origin, an infinite origin and a zero direction. The box lies straight ahead of a ray
    /// from the origin, so a query that quietly replaced the bad value with something usable would
    /// report a hit.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0f, 0f)]
    public void DegenerateRaysHitNothing(float originX, float directionZ)
    {
        Add<BoxCollider>("Box", new Vec3(0, 0, 5));
        Assert.False(World.Raycast(new Vec3(originX, 0, 0), new Vec3(0, 0, directionZ), out _));
        Assert.Empty(World.RaycastAll(new Vec3(originX, 0, 0), new Vec3(0, 0, directionZ)));
    }

    [Fact]
    public void DeactivatedOrDestroyedObjectsAreIgnoredAndComeBackWhenActive()
    {
        var front = Add<BoxCollider>("Front", new Vec3(0, 0, 3));
        var back = Add<BoxCollider>("Back", new Vec3(0, 0, 6));
        // No engine step separates these changes from the queries: switching an object off or on
        // must take effect on the very next raycast.
        front.SceneObject.SetActive(false);
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out var hit));
        Assert.Same(back, hit.Collider);
        front.SceneObject.SetActive(true);
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out hit));
        Assert.Same(front, hit.Collider);
        // One collider goes by destroying its object, the other by disabling the component; both
        // must leave the world's count as well as its query results.
        front.SceneObject.Destroy();
        back.Enabled = false;
        Assert.False(World.Raycast(Vec3.Zero, Vec3.Forward, out _));
        Assert.Equal(0, World.ColliderCount);
    }

    [Fact]
    public void CollidersFollowTheirTransformsFromFrameToFrame()
    {
        var parent = _engine.CreateObject("Parent");
        var child = _engine.CreateObject("Child", parent);
        var box = child.AddComponent<BoxCollider>();
        child.Transform.LocalPosition = new Vec3(0, 0, 5);
        // The step lets the world take over the transforms changed since the last query; without
        // it a query may still answer from the old ones.
        _engine.Step();
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // Only the parent moves. The child's centre goes to z = 10 + 5 = 15, so its near face is
        // at 14.5.
        parent.Transform.Position = new Vec3(0, 0, 10);
        _engine.Step();
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out hit));
        Assert.Equal(14.5f, hit.Distance, 3);
        // The parent's scale stretches both the child's offset and its box: the centre is at 10 +
        // 5 × 4 = 30 and the half depth is 0.5 × 4 = 2, which gives 28.
        parent.Transform.LocalScale = new Vec3(1, 1, 4);
        _engine.Step();
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out hit));
        Assert.Equal(28f, hit.Distance, 3);
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// The wall's faces are at z = 4 and z = 6, so the first and last cases end exactly on a face,
    /// which counts as a hit, and the middle one stops 0.1 short.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, true)]   // reaches the face exactly
    [InlineData(0f, 3.9f, false)]
    [InlineData(10f, 6f, true)]  // from behind, towards the start
    public void LineTestsStopAtTheirEnd(float fromZ, float toZ, bool expected)
    {
        Add<BoxCollider>("Wall", new Vec3(0, 0, 5)).Size = new Vec3(2, 2, 2);
        Assert.Equal(expected, World.Linecast(new Vec3(0, 0, fromZ), new Vec3(0, 0, toZ), out _));
    }

    [Fact]
    public void RayStartingInsideAColliderPassesThroughIt()
    {
        Add<CapsuleCollider>("Self", Vec3.Zero);
        var ground = Add<BoxCollider>("Ground", new Vec3(0, -3, 0));
        ground.Size = new Vec3(10, 1, 10);
        // The start is inside the capsule, which must not be reported. The ground's top is at -3 +
        // 0.5 = -2.5, so the distance is 0.2 + 2.5 = 2.7.
        Assert.True(World.Raycast(new Vec3(0, 0.2f, 0), Vec3.Down, out var hit, 10));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(2.7f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(CapsuleDirection.Y, 0f, 5f, 4f)]   // onto the cap: half the height away
    [InlineData(CapsuleDirection.Y, 5f, 0f, 4.5f)] // onto the side: one radius away
    [InlineData(CapsuleDirection.X, 5f, 0f, 4f)]
    [InlineData(CapsuleDirection.X, 0f, 5f, 4.5f)]
    public void CapsuleRunsAlongItsAxis(CapsuleDirection direction, float fromX, float fromY, float expected)
    {
        var capsule = Add<CapsuleCollider>("Cap", Vec3.Zero);
        capsule.Direction = direction;
        var from = new Vec3(fromX, fromY, 0);
        // Negating the start aims the ray at the capsule's centre. From 5 away it travels 5 - 1 =
        // 4 to a cap or 5 - 0.5 = 4.5 to the side.
        Assert.True(World.Raycast(from, -from, out var hit));
        Assert.Equal(expected, hit.Distance, 3);
    }

    [Fact]
    public void ACopiedColliderIsAColliderOfItsOwn()
    {
        var template = _engine.CreatePrefab("Rock");
        template.AddComponent<SphereCollider>();
        var copy = _engine.Instantiate(template, new Vec3(0, 0, 4), Quat.Identity);
        var copy2 = _engine.Instantiate(template, new Vec3(0, 0, 8), Quat.Identity);
        // Two copies and a template make a count of two: the prefab's own collider is not part of
        // the world.
        Assert.Equal(2, World.ColliderCount);
        copy.Destroy();
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out var hit));
        Assert.Same(copy2, hit.SceneObject);
        // Here the source is already registered with the world, so the copy must register itself
        // and not share the source's entry. Destroying the copy below must then leave the source
        // still hittable.
        var copy3 = _engine.Instantiate(copy2, new Vec3(0, 0, 2), Quat.Identity); // a copy of a live collider
        Assert.Equal(2, World.ColliderCount);
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out hit));
        Assert.Same(copy3, hit.SceneObject);
        copy3.Destroy();
        Assert.True(World.Raycast(Vec3.Zero, Vec3.Forward, out hit));
        Assert.Same(copy2, hit.SceneObject);
    }
}
