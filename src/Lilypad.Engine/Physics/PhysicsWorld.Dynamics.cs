/*
 * Keeps the list of registered rigid bodies and carries each step's results back to the scene.
 * RigidBody registers itself when enabled and withdraws when disabled or destroyed, which also
 * keeps the count that lets FixedStep advance the world. After World.Step, FixedStep calls
 * AfterDynamicsStep, which places the transforms and then reports contacts.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lilypad.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// May hold a body whose collider is out of the world; Add looks here to attach it again when
    /// the collider returns.
    /// </summary>
    private readonly List<RigidBody> _rigidBodies = [];

    /// <summary>The world's gravity, in units per second squared (Jitter2's default, 9.81 down).</summary>
    public Vec3 Gravity { get => FromJ(World.Gravity); set => World.Gravity = ToJ(value); }

    internal void AddRigidBody(RigidBody rb)
    {
        if (_rigidBodies.Contains(rb) || World.IsDisposed) return;
        _rigidBodies.Add(rb);
        AddSimulatedBody();
        if (rb.Body is { } body) rb.Attach(body);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        // An unlisted body stops here, so the simulated count drops once per registration.
        if (!_rigidBodies.Remove(rb)) return;
        RemoveSimulatedBody();
        if (!World.IsDisposed && rb.Body is { } body) rb.Released(body);
    }

    // After a step: transforms follow their bodies, then each body hears of its contact points.
    private void AfterDynamicsStep()
    {
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            if (rb.Collider is not { Body: { } body } c || body.MotionType != MotionType.Dynamic) continue;
            var q = body.Orientation;
            c.PlaceFromBody(c.Transform, FromJ(body.Position), new Quat(q.X, q.Y, q.Z, q.W));
            // The pose is read back from the transform and stored as synced, so the next Sync sees
            // a difference only if something else moved the transform.
            var (pos, rot) = c.BodyPose(c.Transform);
            c.SyncedPosition = pos;
            c.SyncedRotation = rot;
        }
        // A second pass, so handlers find the transforms of all simulated bodies already placed.
        for (int i = 0; i < _rigidBodies.Count; i++) ReportContacts(_rigidBodies[i]);
    }

    private static void ReportContacts(RigidBody rb)
    {
        if (rb.Body is not { } body) return;
        var centre = FromJ(body.Position);
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is not Collider otherCollider) continue;
            Report(rb, ref data.Contact0, ContactData.MaskContact0, ref data, arbiter.Body1.Position, centre, otherCollider);
            Report(rb, ref data.Contact1, ContactData.MaskContact1, ref data, arbiter.Body1.Position, centre, otherCollider);
            Report(rb, ref data.Contact2, ContactData.MaskContact2, ref data, arbiter.Body1.Position, centre, otherCollider);
            Report(rb, ref data.Contact3, ContactData.MaskContact3, ref data, arbiter.Body1.Position, centre, otherCollider);
        }
    }

    /// <summary>
    /// Either the slot's bit or the one four places higher counts: mask 2 also accepts 32.
    /// </summary>
    private static void Report(RigidBody rb, ref ContactData.Contact contact, uint mask, ref ContactData data, JVector body1, Vec3 centre, Collider other)
    {
        // A contact the solver used counts even when the bodies parted within the same step.
        if ((data.UsageMask & (mask | (mask << 4))) == 0) return;
        // The offset is relative to the arbiter's Body1, even when rb is Body2.
        var point = FromJ(body1 + contact.RelativePosition1);
        var normal = FromJ(contact.Normal).Normalized;
        // Jitter2 orients the normal by body order; the handler wants it facing its own body.
        if (Vec3.Dot(normal, centre - point) < 0) normal = -normal;
        rb.Report(new ContactPoint(point, normal, other));
    }
}
