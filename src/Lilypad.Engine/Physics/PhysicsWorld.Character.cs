using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lilypad.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A capsule sweep that does not see the mover's own body.</summary>
    internal bool CapsuleCastIgnoring(Jitter2.Dynamics.RigidBody? own, Vec3 point1, Vec3 point2, float radius, Vec3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        _ignoredBody = own;
        try { return CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask); }
        finally { _ignoredBody = null; }
    }

    /// <summary>
    /// Pushes <paramref name="shape"/> (an upright capsule centred at <paramref name="centre"/>) out of every
    /// collider it overlaps, deepest contact first, a few rounds at most; gives the corrected centre.
    /// </summary>
    internal Vec3 Depenetrate(Jitter2.Dynamics.RigidBody? own, RigidBodyShape shape, Vec3 centre, float margin, int layerMask)
    {
        if (_colliders.Count == 0) return centre;
        SyncIfStale();
        var identity = JQuaternion.Identity;
        for (int round = 0; round < 3; round++)
        {
            var pos = ToJ(centre);
            shape.CalculateBoundingBox(identity, pos, out var box);
            var grow = new JVector(margin, margin, margin);
            box = new JBoundingBox(box.Min - grow, box.Max + grow);
            _candidates.Clear();
            World.DynamicTree.Query(_candidates, box);
            _queryMask = layerMask;
            _ignoredBody = own;
            float deepest = 0;
            var push = JVector.Zero;
            foreach (var proxy in _candidates)
            {
                if (!PassesLayer(proxy) || proxy is not RigidBodyShape other || ReferenceEquals(other, shape)) continue;
                var ob = other.RigidBody!;
                if (!NarrowPhase.MprEpa(other, shape, ob.Orientation, identity, ob.Position, pos, out _, out _, out var normal, out float depth, 0.01f)) continue;
                if (depth > deepest) { deepest = depth; push = normal; }
            }
            _ignoredBody = null;
            _candidates.Clear();
            if (deepest <= 1e-5f) break;
            centre += FromJ(push).Normalized * (deepest + margin * 0.5f);
        }
        return centre;
    }

    /// <summary>
    /// Wakes the resting dynamic bodies near a mover's capsule, so a mover walking into them shoves them
    /// instead of passing through bodies the solver has put to sleep.
    /// </summary>
    internal void WakeBodiesNear(RigidBodyShape shape, Vec3 centre, float margin)
    {
        if (_rigidBodies.Count == 0) return;
        shape.CalculateBoundingBox(JQuaternion.Identity, ToJ(centre), out var box);
        var grow = new JVector(margin, margin, margin);
        box = new JBoundingBox(box.Min - grow, box.Max + grow);
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        foreach (var proxy in _candidates)
            if (proxy is RigidBodyShape { RigidBody: { MotionType: Jitter2.Dynamics.MotionType.Dynamic, IsActive: false } body }) body.SetActivationState(true);
        _candidates.Clear();
    }
}
