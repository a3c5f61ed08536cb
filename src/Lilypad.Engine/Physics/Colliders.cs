using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Lilypad.Engine.Audio;

namespace Lilypad.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It follows the object's world position, rotation and scale,
/// carries the object's layer and tag, and exists in the physics world only while the component is
/// active and enabled: deactivating or destroying the object takes it out of every query.
/// </summary>
public abstract class Collider : Component
{
    private CopyMark _identity;
    private bool _shapeDirty = true;
    internal Jitter2.Dynamics.RigidBody? Body;
    internal Vec3 SyncedPosition;
    internal Quat SyncedRotation;
    internal Vec3 SyncedScale;
    internal int WorldIndex = -1;

    /// <summary>Base constructor.</summary>
    protected Collider() => _identity = new CopyMark(this);

    /// <summary>Layer of the object (0..31); queries filter by it.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Call after changing size fields so the next query sees the new shape.</summary>
    public void ShapeChanged() => _shapeDirty = true;

    internal bool ShapeDirty => _shapeDirty;

    /// <summary>Builds the shapes in body space for the given world scale.</summary>
    internal abstract void BuildShapes(Vec3 lossyScale, List<RigidBodyShape> into);

    /// <summary>Where the body sits: by default at the object's pivot with its rotation.</summary>
    internal virtual (Vec3 Position, Quat Rotation) BodyPose(Transform t) => (t.Position, t.Rotation);

    internal void ShapeBuilt() => _shapeDirty = false;

    /// <summary>The shape's centre in the object's local space.</summary>
    internal virtual Vec3 LocalCenter => Vec3.Zero;

    /// <summary>The turn from the object's rotation to the body's (a capsule lies along its axis).</summary>
    internal virtual Quat BodyTurn => Quat.Identity;

    /// <summary>Puts the transform where a simulated body now is: the inverse of <see cref="BodyPose"/>.</summary>
    internal void PlaceFromBody(Transform t, Vec3 bodyPosition, Quat bodyRotation)
    {
        var rotation = bodyRotation * BodyTurn.Inverse;
        t.Rotation = rotation;
        t.Position = bodyPosition - rotation * Vec3.Scale(t.LossyScale, LocalCenter);
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        // A copy of a template or of a live object: it has no body of its own yet.
        if (!CopyMark.IsCopy(ref _identity, this)) return;
        Body = null;
        WorldIndex = -1;
        _shapeDirty = true;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).Remove(this);

    /// <inheritdoc/>
    protected internal override void OnDestroy() => PhysicsWorld.Of(Engine).Remove(this);

    // Jitter refuses shapes of zero extent; a collider squashed flat still answers rays.
    private protected static float Extent(float v) => Math.Max(Math.Abs(v), 1e-4f);

    private protected static float MaxAbs(Vec3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));
}

/// <summary>An oriented box; <see cref="Size"/> is the full extent, scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;
    private Vec3 _center;

    /// <summary>Centre in the object's local space.</summary>
    public Vec3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Full size along the local axes.</summary>
    public Vec3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShapes(Vec3 s, List<RigidBodyShape> into) =>
        into.Add(new BoxShape(Extent(_size.X * s.X), Extent(_size.Y * s.Y), Extent(_size.Z * s.Z)));

    internal override (Vec3, Quat) BodyPose(Transform t) => (t.TransformPoint(_center), t.Rotation);

    internal override Vec3 LocalCenter => _center;
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vec3 _center;

    /// <summary>Centre in the object's local space.</summary>
    public Vec3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Radius before scaling.</summary>
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void BuildShapes(Vec3 s, List<RigidBodyShape> into) => into.Add(new SphereShape(Extent(_radius * MaxAbs(s))));

    internal override (Vec3, Quat) BodyPose(Transform t) => (t.TransformPoint(_center), t.Rotation);

    internal override Vec3 LocalCenter => _center;
}

/// <summary>Axis of a capsule in the object's local space.</summary>
public enum CapsuleDirection
{
    /// <summary>Along local x.</summary>
    X = 0,
    /// <summary>Along local y.</summary>
    Y = 1,
    /// <summary>Along local z.</summary>
    Z = 2,
}

/// <summary>
/// A capsule: <see cref="Height"/> is the full length including both caps; radius scales with the larger
/// of the two axes across the capsule, height with the axis along it.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vec3 _center;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <summary>Centre in the object's local space.</summary>
    public Vec3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Radius before scaling.</summary>
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>Full height before scaling, caps included.</summary>
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>Which local axis the capsule runs along.</summary>
    public CapsuleDirection Direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override void BuildShapes(Vec3 s, List<RigidBodyShape> into)
    {
        var (along, across) = _direction switch
        {
            CapsuleDirection.X => (Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z))),
            CapsuleDirection.Z => (Math.Abs(s.Z), Math.Max(Math.Abs(s.X), Math.Abs(s.Y))),
            _ => (Math.Abs(s.Y), Math.Max(Math.Abs(s.X), Math.Abs(s.Z))),
        };
        float radius = Extent(_radius * across);
        float cylinder = Math.Max(0f, _height * along - 2f * radius);
        into.Add(new CapsuleShape(radius, cylinder));
    }

    // The physics capsule runs along its own y axis; turn it onto the chosen local axis.
    internal override (Vec3, Quat) BodyPose(Transform t) => (t.TransformPoint(_center), t.Rotation * BodyTurn);

    internal override Vec3 LocalCenter => _center;

    internal override Quat BodyTurn => _direction switch
    {
        CapsuleDirection.X => Quat.AngleAxis(90f, Vec3.Forward),
        CapsuleDirection.Z => Quat.AngleAxis(90f, Vec3.Right),
        _ => Quat.Identity,
    };
}

/// <summary>
/// A triangle mesh in the object's local space. Triangles are one-sided for rays: a ray hits a
/// triangle only from the side its counter-clockwise winding (seen from that side) faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vec3[] _vertices = [];
    private int[] _triangles = [];

    /// <summary>Vertex positions in local space.</summary>
    public IReadOnlyList<Vec3> Vertices => _vertices;

    /// <summary>Vertex indices, three per triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Sets the mesh; throws for an index list that is not whole triangles or points past the vertices.</summary>
    public void SetMesh(Vec3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices are not whole triangles", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        _vertices = (Vec3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        ShapeChanged();
    }

    internal override void BuildShapes(Vec3 s, List<RigidBodyShape> into)
    {
        if (_triangles.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = PhysicsWorld.ToJ(Vec3.Scale(_vertices[i], s));
        var indices = (int[])_triangles.Clone();
        // A mirroring scale turns the winding inside out; keep the faces pointing where they looked.
        if (s.X * s.Y * s.Z < 0)
            for (int i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        var mesh = new TriangleMesh(verts, indices, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
