using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lilypad.Engine.Physics;

/// <summary>What a ray or line test hit.</summary>
public readonly record struct RaycastHit(Vec3 Point, Vec3 Normal, float Distance, Collider Collider)
{
    /// <summary>The object the hit collider sits on.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>Transform of the hit collider's object.</summary>
    public Transform Transform => Collider.Transform;
}

/// <summary>Bit masks over the 32 layers of scene objects.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The mask with only the given layers set.</summary>
    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) mask |= 1 << (l & 31);
        return mask;
    }
}

/// <summary>
/// The engine's 3D physics: colliders in a Jitter2 world and the ray and line tests on them. Queries are
/// exact and deterministic and return the nearest hit first; a ray that starts inside a collider does
/// not hit that collider. Collider poses are taken from their transforms at most once per frame phase
/// and fixed step (and on <see cref="SyncTransforms"/>), so many queries in a row cost no re-sync.
/// <para>
/// Seam for dynamics: rigid bodies and a kinematic character mover add their own Jitter2 bodies to
/// <see cref="World"/> and call <see cref="AddSimulatedBody"/>; while any exists the world is stepped
/// single-threaded in every fixed step, after the components' fixed updates.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    private readonly GameEngine _engine;
    private readonly List<Collider> _colliders = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly DynamicTree.RayCastFilterPre _layerFilter;
    private readonly DynamicTree.RayCastFilterPost _outsideFilter;
    private int _queryMask = LayerMask.AllLayers;
    private (long Frame, FramePhase Phase, double Fixed) _syncStamp = (-1, FramePhase.Idle, -1);
    private int _simulatedBodies;
    private Jitter2.Dynamics.RigidBody? _ignoredBody;

    private PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        World = new World();
        // Cached once: a query must not allocate a closure per call.
        _layerFilter = PassesLayer;
        _outsideFilter = static r => r.Normal != JVector.Zero;
    }

    /// <summary>The Jitter2 world holding one static body per collider (and, later, simulated bodies).</summary>
    public World World { get; }

    /// <summary>
    /// When set, every query first brings all colliders to their transforms, so a move made just before
    /// a query is seen by it. Off by default: poses are synced once per frame phase and fixed step.
    /// </summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Colliders currently in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>The physics of <paramref name="engine"/>, installed on first use.</summary>
    public static PhysicsWorld Of(GameEngine engine)
    {
        var existing = engine.Services.Get<PhysicsWorld>();
        if (existing != null) return existing;
        var world = new PhysicsWorld(engine);
        engine.Services.Set(world);
        engine.AddSystem(world);
        return world;
    }

    /// <summary>Registers a simulated (non-static) body so fixed steps advance the world.</summary>
    public void AddSimulatedBody() => _simulatedBodies++;

    /// <summary>Unregisters a simulated body.</summary>
    public void RemoveSimulatedBody() => _simulatedBodies = Math.Max(0, _simulatedBodies - 1);

    /// <inheritdoc/>
    public void FixedStep(GameEngine engine)
    {
        SyncTransforms();
        if (_simulatedBodies == 0) return;
        World.Step(engine.Time.FixedDeltaTime, multiThread: false);
        AfterDynamicsStep();
    }

    /// <inheritdoc/>
    public void Shutdown(GameEngine engine) => World.Dispose();

    internal void Add(Collider c)
    {
        if (c.Body != null || World.IsDisposed) return;
        var body = World.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        c.Body = body;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        Sync(c, force: true);
        // A collider that comes back into the world under a live rigid body is simulated again.
        if (c.SceneObject.GetComponent<RigidBody>() is { } rb && _rigidBodies.Contains(rb) && rb.Collider == c) rb.Attach(body);
    }

    internal void Remove(Collider c)
    {
        if (c.Body == null) return;
        if (!World.IsDisposed && c.Body.MotionType == MotionType.Dynamic) c.Body.MotionType = MotionType.Static;
        // After shutdown the world is gone with all its bodies; destroying objects then only forgets them.
        if (!World.IsDisposed) World.Remove(c.Body);
        c.Body = null;
        int i = c.WorldIndex, last = _colliders.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_colliders[i], c))
        {
            _colliders[i] = _colliders[last];
            _colliders[i].WorldIndex = i;
            _colliders.RemoveAt(last);
        }
        c.WorldIndex = -1;
    }

    /// <summary>Brings one collider to its transform's pose now (a teleport of a simulated body).</summary>
    internal void SyncCollider(Collider c)
    {
        if (c.Body != null) Sync(c, force: false);
    }

    /// <summary>Brings every collider to its transform's current pose and shape now.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _colliders.Count; i++) Sync(_colliders[i], force: false);
        var t = _engine.Time;
        _syncStamp = (t.FrameCount, _engine.Phase, t.FixedTimeExact);
    }

    private void SyncIfStale()
    {
        if (AutoSyncTransforms) { SyncTransforms(); return; }
        var t = _engine.Time;
        if (_syncStamp != (t.FrameCount, _engine.Phase, t.FixedTimeExact)) SyncTransforms();
    }

    private void Sync(Collider c, bool force)
    {
        var body = c.Body!;
        var tr = c.Transform;
        var scale = tr.LossyScale;
        if (force || c.ShapeDirty || scale != c.SyncedScale)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            _shapeScratch.Clear();
            c.BuildShapes(scale, _shapeScratch);
            if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            _shapeScratch.Clear();
            c.SyncedScale = scale;
            c.ShapeBuilt();
            force = true;
        }
        var (pos, rot) = c.BodyPose(tr);
        if (force || pos != c.SyncedPosition || !SameRotation(rot, c.SyncedRotation))
        {
            body.Position = ToJ(pos);
            body.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
            c.SyncedPosition = pos;
            c.SyncedRotation = rot;
        }
    }

    private static bool SameRotation(Quat a, Quat b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private bool PassesLayer(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody: { Tag: Collider c } body } && (_queryMask & (1 << (c.SceneObject.Layer & 31))) != 0
        && !ReferenceEquals(body, _ignoredBody);

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length) up to
    /// <paramref name="maxDistance"/> against colliders on the layers of <paramref name="layerMask"/>;
    /// gives the nearest hit.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        hit = default;
        var dir = direction.Normalized;
        if (dir == Vec3.Zero || !(maxDistance >= 0) || !IsFinite(origin) || _colliders.Count == 0) return false;
        SyncIfStale();
        _queryMask = layerMask;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(ToJ(origin), ToJ(dir), _layerFilter, _outsideFilter, out var proxy, out var normal, out var lambda)
            : World.DynamicTree.RayCast(ToJ(origin), ToJ(dir), NextUp(maxDistance), _layerFilter, _outsideFilter, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape { RigidBody.Tag: Collider c }) return false;
        hit = new RaycastHit(origin + dir * lambda, FromJ(normal), lambda, c);
        return true;
    }

    /// <summary>Casts <paramref name="ray"/> (e.g. from a camera through a screen point); see the origin/direction form.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Tests the segment from <paramref name="start"/> to <paramref name="end"/>; gives the hit nearest to start.</summary>
    public bool Linecast(Vec3 start, Vec3 end, out RaycastHit hit, int layerMask = LayerMask.AllLayers)
    {
        var d = end - start;
        float len = d.Length;
        if (len <= 0) { hit = default; return false; }
        return Raycast(start, d, out hit, len, layerMask);
    }

    /// <summary>
    /// Every collider the ray hits, nearest first, one hit per collider (a mesh gives its nearest
    /// triangle), written into <paramref name="results"/> without allocating; returns how many were
    /// written. Hits beyond the buffer's length are dropped, farthest first.
    /// </summary>
    public int RaycastNonAlloc(Vec3 origin, Vec3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var dir = direction.Normalized;
        if (dir == Vec3.Zero || !(maxDistance >= 0) || !IsFinite(origin) || _colliders.Count == 0 || results.Length == 0) return 0;
        SyncIfStale();
        _queryMask = layerMask;
        _candidates.Clear();
        var jo = ToJ(origin);
        var jd = ToJ(dir);
        World.DynamicTree.Query(_candidates, jo, jd);
        int count = 0;
        foreach (var proxy in _candidates)
        {
            if (!PassesLayer(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(jo, jd, out var normal, out var lambda) || normal == JVector.Zero || lambda > maxDistance) continue;
            var h = new RaycastHit(origin + dir * lambda, FromJ(normal), lambda, (Collider)shape.RigidBody!.Tag!);
            count = InsertSorted(results, count, h);
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>Every hit of the ray, nearest first (allocates the array; prefer <see cref="RaycastNonAlloc"/> per frame).</summary>
    public RaycastHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        var buffer = new RaycastHit[Math.Max(16, _colliders.Count)];
        int n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask);
        return buffer[..n];
    }

    private static int InsertSorted(RaycastHit[] results, int count, RaycastHit h)
    {
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(results[i].Collider, h.Collider)) continue;
            if (results[i].Distance <= h.Distance) return count;
            for (int j = i; j < count - 1; j++) results[j] = results[j + 1];
            count--;
            break;
        }
        int at = count;
        while (at > 0 && results[at - 1].Distance > h.Distance) at--;
        if (at >= results.Length) return count;
        int end = Math.Min(count, results.Length - 1);
        for (int i = end; i > at; i--) results[i] = results[i - 1];
        results[at] = h;
        return Math.Min(count + 1, results.Length);
    }

    // The tree's limit is exclusive; a hit exactly at the end of a line still counts.
    private static float NextUp(float v) => MathF.BitIncrement(v);

    internal static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static JVector ToJ(Vec3 v) => new(v.X, v.Y, v.Z);

    internal static Vec3 FromJ(JVector v) => new(v.X, v.Y, v.Z);
}
