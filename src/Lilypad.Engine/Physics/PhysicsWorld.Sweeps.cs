using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lilypad.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Like rays, sweeps ignore what the shape already overlaps where it starts.
    private static readonly DynamicTree.SweepCastFilterPost NotOverlapping = static r => r.Lambda > 0;

    /// <summary>
    /// Moves a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> up to <paramref name="maxDistance"/>; gives the first collider it
    /// touches (the point of contact, the surface normal facing the sphere, the distance travelled).
    /// </summary>
    public bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        hit = default;
        var dir = direction.Normalized;
        if (dir == Vec3.Zero || !(radius > 0) || !(maxDistance >= 0) || !IsFinite(origin) || _colliders.Count == 0) return false;
        SyncIfStale();
        _queryMask = layerMask;
        var pos = ToJ(origin);
        var jd = ToJ(dir);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.SweepCastSphere(radius, pos, jd, SweepLayerFilter, NotOverlapping, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : World.DynamicTree.SweepCastSphere(radius, pos, jd, NextUp(maxDistance), SweepLayerFilter, NotOverlapping, out proxy, out _, out pointB, out normal, out lambda);
        return SweepHit(found, proxy, pointB, normal, lambda, dir, out hit);
    }

    /// <summary>
    /// Moves a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/> along
    /// <paramref name="direction"/>; see <see cref="SphereCast"/>. The seam for a kinematic character mover.
    /// </summary>
    public bool CapsuleCast(Vec3 point1, Vec3 point2, float radius, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers)
    {
        var axis = point2 - point1;
        float half = axis.Length * 0.5f;
        if (half < 1e-6f) return SphereCast(point1, radius, direction, out hit, maxDistance, layerMask);
        hit = default;
        var dir = direction.Normalized;
        if (dir == Vec3.Zero || !(radius > 0) || !(maxDistance >= 0) || !IsFinite(point1) || !IsFinite(point2) || _colliders.Count == 0) return false;
        SyncIfStale();
        _queryMask = layerMask;
        var turn = JQuaternion.CreateFromToRotation(JVector.UnitY, ToJ(axis / (2 * half)));
        var pos = ToJ((point1 + point2) * 0.5f);
        var jd = ToJ(dir);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.SweepCastCapsule(radius, half, turn, pos, jd, SweepLayerFilter, NotOverlapping, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : World.DynamicTree.SweepCastCapsule(radius, half, turn, pos, jd, NextUp(maxDistance), SweepLayerFilter, NotOverlapping, out proxy, out _, out pointB, out normal, out lambda);
        return SweepHit(found, proxy, pointB, normal, lambda, dir, out hit);
    }

    private DynamicTree.SweepCastFilterPre SweepLayerFilter => _sweepLayerFilter ??= proxy => PassesLayer(proxy);

    private DynamicTree.SweepCastFilterPre? _sweepLayerFilter;

    private static bool SweepHit(bool found, IDynamicTreeProxy? proxy, JVector point, JVector normal, float lambda, Vec3 dir, out RaycastHit hit)
    {
        hit = default;
        if (!found || proxy is not RigidBodyShape { RigidBody.Tag: Collider c }) return false;
        var n = FromJ(normal).Normalized;
        if (Vec3.Dot(n, dir) > 0) n = -n; // face the moving shape, as a ray's normal does
        hit = new RaycastHit(FromJ(point), n, lambda, c);
        return true;
    }
}
