using Jitter2.Collision.Shapes;

namespace Lilypad.Engine.Physics;

/// <summary>Which sides of a <see cref="CharacterMover"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing was touched.</summary>
    None = 0,
    /// <summary>Something beside the capsule's straight part.</summary>
    Sides = 1,
    /// <summary>Something above, at the upper cap.</summary>
    Above = 2,
    /// <summary>Something below, at the lower cap.</summary>
    Below = 4,
}

/// <summary>Hears every surface a <see cref="CharacterMover"/> on the same object touches while it moves.</summary>
public interface ICharacterMoverHitHandler
{
    /// <summary>Called during <see cref="CharacterMover.Move"/> once per surface met, with the normal facing the mover.</summary>
    void OnCharacterMoverHit(in ContactPoint contact);
}

/// <summary>
/// A kinematic, upright capsule that moves only when told to: <see cref="Move"/> sweeps it along the given
/// displacement, stops it a skin's width short of whatever it meets and lets the rest of the displacement
/// slide along that surface (a few times per move, no stepping up). Surfaces steeper than
/// <see cref="SlopeLimit"/> are climbed no higher than the displacement itself rises. It reports the
/// velocity of its last move and the surfaces it touched, and other bodies collide with it like with
/// any collider; its own sweeps never see itself.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxSlides = 4;
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vec3 _center = new(0, 1, 0);

    /// <summary>Capsule radius before scaling.</summary>
    public float Radius { get => _radius; set { _radius = value > 0 && float.IsFinite(value) ? value : 0.5f; ShapeChanged(); } }

    /// <summary>Full capsule height before scaling, caps included.</summary>
    public float Height { get => _height; set { _height = value > 0 && float.IsFinite(value) ? value : 2f; ShapeChanged(); } }

    /// <summary>The capsule's centre in the object's local space (the pivot usually sits at the feet).</summary>
    public Vec3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The gap kept between the capsule and what it stops at.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Steepest surface, in degrees from level, that a sideways move walks up.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The layers the capsule collides with.</summary>
    public int CollisionMask { get; set; } = LayerMask.AllLayers;

    /// <summary>Displacement of the last move divided by the step time it was made in.</summary>
    public Vec3 Velocity { get; private set; }

    /// <summary>Whether the last move touched something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The sides touched during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Radius after the object's scale.</summary>
    public float ScaledRadius
    {
        get { var s = Transform.LossyScale; return Extent(_radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Z))); }
    }

    /// <summary>Height after the object's scale, never less than the diameter.</summary>
    public float ScaledHeight => Math.Max(_height * Math.Abs(Transform.LossyScale.Y), 2 * ScaledRadius);

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world units), sliding along what it meets; gives
    /// the sides touched. A non-finite motion, or a mover that is switched off, does nothing.
    /// </summary>
    public CollisionFlags Move(Vec3 motion)
    {
        if (!IsActiveAndEnabled || !PhysicsWorld.IsFinite(motion)) return CollisionFlags.None;
        var world = PhysicsWorld.Of(Engine);
        world.SyncCollider(this);
        var start = Transform.Position;
        var offset = WorldCenter() - start;
        float radius = ScaledRadius;
        float half = Math.Max(0, ScaledHeight * 0.5f - radius);
        float skin = Math.Max(1e-4f, SkinWidth);
        var centre = start + offset;
        if (Body is { } body && body.Shapes.Count > 0)
            centre = world.Depenetrate(body, (RigidBodyShape)body.Shapes[0], centre, skin, CollisionMask);

        var flags = CollisionFlags.None;
        var remaining = motion;
        float rise = motion.Y;
        for (int i = 0; i < MaxSlides && remaining.SqrLength > 1e-14f; i++)
        {
            float distance = remaining.Length;
            var dir = remaining / distance;
            var up = new Vec3(0, half, 0);
            if (!world.CapsuleCastIgnoring(Body, centre - up, centre + up, radius, dir, out var hit, distance + skin, CollisionMask))
            {
                centre += remaining;
                break;
            }
            float travel = Math.Max(0, hit.Distance - skin);
            centre += dir * travel;
            remaining = dir * (distance - travel);
            float dy = hit.Point.Y - centre.Y;
            flags |= dy < -half ? CollisionFlags.Below : dy > half ? CollisionFlags.Above : CollisionFlags.Sides;
            Report(new ContactPoint(hit.Point, hit.Normal, hit.Collider));

            remaining = Slide(remaining, hit.Normal, rise);
        }

        Transform.Position = centre - offset;
        world.SyncCollider(this);
        if (Body is { } moved && moved.Shapes.Count > 0 && Transform.Position != start)
            world.WakeBodiesNear((RigidBodyShape)moved.Shapes[0], centre, skin + 0.05f);
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? (Transform.Position - start) / dt : Vec3.Zero;
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>What is left of a displacement after meeting a surface with normal <paramref name="n"/>.</summary>
    private Vec3 Slide(Vec3 remaining, Vec3 n, float rise)
    {
        float slope = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        if (slope <= SlopeLimit)
        {
            // Walkable ground: a push down stops on it instead of creeping downhill, and a sideways move
            // keeps its horizontal speed, following the surface up or down.
            var flatMove = new Vec3(remaining.X, 0, remaining.Z);
            var along = flatMove + Vec3.Up * (-Vec3.Dot(flatMove, n) / n.Y);
            if (remaining.Y > 0) along.Y += remaining.Y;
            return along;
        }
        var slid = remaining - n * Math.Min(0, Vec3.Dot(remaining, n));
        // Too steep to walk up: the slide may not lift the capsule above what the motion itself asked.
        if (slope < 90f && slid.Y > Math.Max(0, rise))
        {
            var flat = new Vec3(n.X, 0, n.Z).Normalized;
            slid = remaining - flat * Math.Min(0, Vec3.Dot(remaining, flat));
            if (slid.Y > 0 && rise <= 0) slid.Y = 0;
        }
        return slid;
    }

    /// <summary>Places the capsule at once, without sweeping (a teleport).</summary>
    public void Teleport(Vec3 position)
    {
        if (!PhysicsWorld.IsFinite(position)) return;
        Transform.Position = position;
        Velocity = Vec3.Zero;
        PhysicsWorld.Of(Engine).SyncCollider(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Velocity = Vec3.Zero;
        base.OnDisable();
    }

    internal override void BuildShapes(Vec3 s, List<RigidBodyShape> into)
    {
        float radius = Extent(_radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Z)));
        float height = Math.Max(_height * Math.Abs(s.Y), 2 * radius);
        into.Add(new CapsuleShape(radius, Math.Max(1e-4f, height - 2 * radius)));
    }

    // The capsule stays upright whichever way the character faces.
    internal override (Vec3, Quat) BodyPose(Transform t) => (WorldCenter(), Quat.Identity);

    private Vec3 WorldCenter() => Transform.TransformPoint(_center);

    // Handlers are looked up on every report: components added after the mover hear it too.
    private void Report(in ContactPoint contact)
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICharacterMoverHitHandler h || !components[i].IsActiveAndEnabled) continue;
            try { h.OnCharacterMoverHit(contact); }
            catch (Exception ex) { Log.Error($"{h} failed handling a character hit: {ex}"); }
        }
    }
}
