namespace Lilypad.Engine;

/// <summary>A named, tagged object of a scene with a transform, an active flag and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(GameEngine engine, string name, Scene? scene, bool isPrefab)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        IsPrefab = isPrefab;
        Transform = new Transform(this);
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Layer index 0..31 (cameras cull by it, physics queries filter by it).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>The scene this object belongs to; null for a template and for a survivor of scene loads.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>A template: never part of a scene, never updated, never found; only copied.</summary>
    public bool IsPrefab { get; }
    public bool IsDestroyed { get; private set; }
    public bool SurvivesSceneLoads { get; private set; }
    internal long CreationIndex;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || IsPrefab) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public override string ToString() => Name;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Bind(this);
        _components.Add(c);
        Engine.RegisterComponent(c);
        if (!IsPrefab && !Engine.IsBuilding && ActiveInHierarchy) Engine.Activate(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="GetComponents{T}()"/> returns, for callers that reuse one list.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants (depth first), active ones unless told otherwise.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsPrefab) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsPrefab) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now) PropagateActivation(now);
    }

    internal void OnParentChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (wasActive != now) PropagateActivation(now);
    }

    private void PropagateActivation(bool active)
    {
        if (Engine.IsBuilding || IsPrefab) return;
        // Own components first, then children whose own flag is on (the others do not change).
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (active) Engine.Activate(c); else Engine.Deactivate(c);
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child._activeSelf && !child.IsDestroyed) child.PropagateActivation(active);
        }
    }

    /// <summary>Destroys this object, its components and its children at once; every reference to it then counts as absent.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.Destroy();
        for (var i = 0; i < _components.Count; i++) Engine.DestroyComponent(_components[i], wasActive);
        IsDestroyed = true;
        Transform.Parent?.DetachChildForDestroy(Transform);
        Engine.ForgetObject(this);
    }

    /// <summary>Keeps this object (and its whole hierarchy) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Transform.Root.SceneObject;
        root.SurvivesSceneLoads = true;
        root.MarkSurvivor();
    }

    private void MarkSurvivor()
    {
        Scene = null;
        SurvivesSceneLoads = true;
        foreach (var c in Transform.Children) c.SceneObject.MarkSurvivor();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);
}
