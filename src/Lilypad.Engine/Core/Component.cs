using System.Collections;

namespace Lilypad.Engine;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the lifecycle methods in the order
/// components were created: Awake when the object first becomes active, OnEnable/OnDisable as it is
/// switched on and off, Start once before its first frame, then FixedUpdate, Update and LateUpdate.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal long CreationIndex;
    internal ComponentHooks Hooks;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public GameEngine Engine => SceneObject.Engine;
    public GameTime Time => Engine.Time;
    public Logger Log => Engine.Log;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _sceneObject == null) return;
            if (value) { if (SceneObject.ActiveInHierarchy && !Engine.IsBuilding) Engine.Activate(this); }
            else Engine.DisableComponent(this);
        }
    }

    internal bool IsAttachedAlive => _sceneObject != null && !_sceneObject.IsDestroyed;

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject != null && _sceneObject.ActiveInHierarchy;

    internal void Bind(SceneObject owner)
    {
        _sceneObject = owner;
        Hooks = ComponentHooks.For(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine couldn't be started because the object '{Name}' is inactive or destroyed.");
        return Engine.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    public void Destroy() => Engine.DestroyComponent(this, SceneObject.ActiveInHierarchy, detach: true);

    /// <summary>Field-by-field copy used when a template is copied; the engine re-binds it.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c._sceneObject = null;
        c.Awoken = c.Started = c.EnabledCalled = false;
        c.IsDestroyed = false;
        return c;
    }

    public override string ToString() => $"{(_sceneObject?.Name ?? "?")} ({GetType().Name})";
}

/// <summary>Which per-frame methods a component type overrides, so the loop skips the rest.</summary>
internal readonly struct ComponentHooks
{
    public readonly bool Update, LateUpdate, FixedUpdate;
    private ComponentHooks(bool u, bool l, bool f) { Update = u; LateUpdate = l; FixedUpdate = f; }
    private static readonly Dictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var h)) return h;
            h = new ComponentHooks(Overrides(type, "Update"), Overrides(type, "LateUpdate"), Overrides(type, "FixedUpdate"));
            Cache[type] = h;
            return h;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The one absence check: null and destroyed are the same thing.</summary>
public static class Absence
{
    public static bool Exists(this SceneObject? o) => o is not null && !o.IsDestroyed;
    public static bool Exists(this Component? c) => c is not null && !c.IsDestroyed && c.IsAttachedAlive;
    public static bool Exists(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
    public static SceneObject? OrNull(this SceneObject? o) => o.Exists() ? o : null;
    public static T? OrNull<T>(this T? c) where T : Component => c.Exists() ? c : null;
    public static Transform? OrNull(this Transform? t) => t.Exists() ? t : null;
}
