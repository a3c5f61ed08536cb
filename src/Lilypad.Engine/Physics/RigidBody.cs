using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lilypad.Engine.Physics;

/// <summary>One contact point of a rigid body's collision: where, and the surface normal facing the body.</summary>
public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal, Collider Other);

/// <summary>Receives, in every physics step, each contact point of its object's rigid body.</summary>
public interface ICollisionStayHandler
{
    /// <summary>Called once per contact point of an ongoing collision, after the world has stepped.</summary>
    void OnCollisionStay(in ContactPoint contact);
}

/// <summary>
/// Makes the collider on the same object a simulated Jitter2 body: it falls under the world's gravity
/// (switchable per body), collides, and its pose is written back to the transform after every step.
/// Moving the transform (or <see cref="MovePosition"/>) teleports the body. With
/// <see cref="FreezeRotation"/> the body never turns, as a walking character needs.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private float _friction = 0.6f;
    private Collider? _collider;
    private PhysicsWorld? _world;

    /// <summary>Mass in kilograms.</summary>
    public float Mass { get => _mass; set { _mass = value > 0 && float.IsFinite(value) ? value : 1f; ApplyMass(); } }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Body is not { } b) return;
            b.AffectedByGravity = value;
            if (value) return;
            // Jitter2 has already folded this step's pull into the body's velocity change; without a reset
            // the body would still sink for a step after its gravity went off.
            b.Force = JVector.Zero;
            b.Data.DeltaVelocity = JVector.Zero;
        }
    }

    /// <summary>Surface friction, 0 (ice; what a walking character wants against walls) and up.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value >= 0 && float.IsFinite(value) ? value : 0.6f;
            if (Body is { MotionType: MotionType.Dynamic } b) b.Friction = _friction;
        }
    }

    /// <summary>When set the body keeps its orientation whatever hits it.</summary>
    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; ApplyMass(); } }

    /// <summary>Linear velocity in units per second.</summary>
    public Vec3 Velocity
    {
        get => Body is { } b ? PhysicsWorld.FromJ(b.Velocity) : Vec3.Zero;
        set { if (Body is { } b && PhysicsWorld.IsFinite(value)) { b.Velocity = PhysicsWorld.ToJ(value); b.SetActivationState(true); } }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vec3 AngularVelocity
    {
        get => Body is { } b ? PhysicsWorld.FromJ(b.AngularVelocity) : Vec3.Zero;
        set { if (Body is { } b && PhysicsWorld.IsFinite(value)) b.AngularVelocity = PhysicsWorld.ToJ(value); }
    }

    /// <summary>The body's position (the collider's centre follows the transform).</summary>
    public Vec3 Position => Transform.Position;

    /// <summary>Places the body at once; velocity is kept.</summary>
    public void MovePosition(Vec3 position)
    {
        if (!PhysicsWorld.IsFinite(position)) return;
        Transform.Position = position;
        if (_collider is { } c && _world is { } w) w.SyncCollider(c);
    }

    internal Jitter2.Dynamics.RigidBody? Body => _collider?.Body;

    internal Collider? Collider => _collider;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _collider = GetComponent<Collider>();
        if (_collider is null)
        {
            Log.Warning($"RigidBody on {Name} needs a collider on the same object; it stays still.");
            return;
        }
        _world = PhysicsWorld.Of(Engine);
        _world.AddRigidBody(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Detach();

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Detach();

    private void Detach()
    {
        _world?.RemoveRigidBody(this);
        _world = null;
    }

    /// <summary>Turns the collider's static body into a dynamic one (again after the collider re-enters the world).</summary>
    internal void Attach(Jitter2.Dynamics.RigidBody body)
    {
        body.MotionType = MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Friction = _friction;
        body.Restitution = 0.1f;
        body.DeactivationTime = TimeSpan.FromSeconds(1);
        // No linear drag: a velocity set by a script is the velocity the body keeps.
        body.Damping = (0f, 0.005f);
        ApplyMass();
    }

    internal void Released(Jitter2.Dynamics.RigidBody body)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
    }

    private void ApplyMass()
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        if (_freezeRotation) b.SetMassInertia(default(JSymmetricMatrix), 1f / _mass, setAsInverse: true);
        else b.SetMassInertia(_mass);
    }

    // Handlers are looked up on every report: components added after the body hear it too.
    internal void Report(in ContactPoint contact)
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ICollisionStayHandler h || !components[i].IsActiveAndEnabled) continue;
            try { h.OnCollisionStay(contact); }
            catch (Exception ex) { Log.Error($"{h} failed handling a contact: {ex}"); }
        }
    }
}
