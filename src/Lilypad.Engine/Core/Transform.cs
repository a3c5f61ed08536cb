/*
 * Stores each object's pose relative to its parent and works out world values on demand by
 * recursing up the parent chain. Nothing world-space is cached, so a change to an ancestor shows
 * at the next read, at a cost that grows with depth. World setters convert back through the parent
 * into the local fields. SetParent keeps the parent link and the child lists in step, then lets
 * the scene object react to a changed active state.
 */
namespace Lilypad.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vec3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quat LocalRotation { get => _localRotation; set => _localRotation = value.Normalized; }
    public Vec3 LocalScale { get => _localScale; set => _localScale = value; }
    public Vec3 LocalEulerAngles { get => _localRotation.EulerAngles; set => _localRotation = Quat.Euler(value); }

    public Vec3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        // Goes through the parent's inverse, so on an axis where the parent's world scale is 0 the
        // local coordinate becomes 0 and the requested position is not reached.
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => _localRotation = (_parent == null ? value : _parent.Rotation.Inverse * value).Normalized;
    }

    public Vec3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quat.Euler(value); }

    /// <summary>World scale, ignoring the shear a rotated non-uniform parent would cause.</summary>
    public Vec3 LossyScale => _parent == null ? _localScale : Vec3.Scale(_parent.LossyScale, _localScale);

    public Vec3 Forward { get => Rotation * Vec3.Forward; set => Rotation = Quat.LookRotation(value); }
    public Vec3 Right => Rotation * Vec3.Right;
    public Vec3 Up => Rotation * Vec3.Up;

    /// <summary>
    /// Scale, then rotate, then translate; InverseTransformPoint undoes these in reverse order, so
    /// the two must change together.
    /// </summary>
    public Vec3 TransformPoint(Vec3 local) => Position + Rotation * Vec3.Scale(LossyScale, local);

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        var s = LossyScale;
        var p = Rotation.Inverse * (world - Position);
        // With Position (10,0,0), no rotation and scale 2, world (14,0,0) gives 4 / 2 = 2 on X. A
        // zero scale yields 0 instead of dividing by zero.
        return new Vec3(s.X != 0 ? p.X / s.X : 0, s.Y != 0 ? p.Y / s.Y : 0, s.Z != 0 ? p.Z / s.Z : 0);
    }

    public void Rotate(Vec3 eulerDegrees) => _localRotation = (_localRotation * Quat.Euler(eulerDegrees)).Normalized;

    public void LookAt(Vec3 target, Vec3 worldUp)
    {
        var dir = target - Position;
        // A target practically at this position gives no usable direction, so the rotation is left
        // as it was.
        if (dir.SqrLength > 1e-12f) Rotation = Quat.LookRotation(dir, worldUp);
    }
    public void LookAt(Vec3 target) => LookAt(target, Vec3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vec3.Up);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // A cycle would make every walk up the parents endless, so this check comes before any
        // state changes.
        for (var p = parent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        var wasActive = SceneObject.ActiveInHierarchy;
        // Read before relinking, because these getters would use the new parent afterwards.
        var worldPos = Position; var worldRot = Rotation; var worldScale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vec3.One;
            // World scale 6 under a parent of scale 2 becomes local 3.
            _localScale = new Vec3(ps.X != 0 ? worldScale.X / ps.X : 0, ps.Y != 0 ? worldScale.Y / ps.Y : 0, ps.Z != 0 ? worldScale.Z / ps.Z : 0);
        }
        SceneObject.OnParentChanged(wasActive);
    }

    /// <summary>Finds a descendant by name, or by a relative path "A/B".</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        // Each part is matched among direct children only, and the first match is taken without
        // backtracking.
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.SceneObject.IsDestroyed && c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    public string Path => _parent == null ? "/" + Name : _parent.Path + "/" + Name;
    public override string ToString() => Name;
}
