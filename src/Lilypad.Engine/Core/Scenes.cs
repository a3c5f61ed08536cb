namespace Lilypad.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name and the objects it owns.</summary>
public sealed class Scene
{
    internal Scene(GameEngine engine, string name) { Engine = engine; Name = name; }
    public GameEngine Engine { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Creates an object in this scene, optionally under a parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => Engine.CreateObjectIn(this, name, parent);
    public override string ToString() => Name;
}

/// <summary>Scenes are builders registered by name; loading one replaces the current scene.</summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(GameEngine engine) { _engine = engine; }

    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public IEnumerable<string> RegisteredNames => _builders.Keys;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Raised after a scene has been built and its components created and enabled.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>Asks for a scene; it replaces the current one at the start of the next frame.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return false;
        }
        _pending = name;
        return true;
    }

    internal bool HasPending => _pending != null;

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Replaces the current scene at once (the engine uses it for the first scene).</summary>
    public bool LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return false;
        }
        if (ActiveScene != null)
        {
            _engine.UnloadSceneObjects(ActiveScene);
            ActiveScene.IsLoaded = false;
        }
        var scene = new Scene(_engine, name);
        ActiveScene = scene;
        _engine.BuildScene(scene, builder);
        try { SceneLoaded?.Invoke(scene, LoadSceneMode.Single); }
        catch (Exception ex) { _engine.Log.Error(ex.ToString()); }
        return true;
    }
}
