namespace Lilypad.Engine;

public enum FramePhase { Idle, FrameStart, Fixed, Input, Update, Routines, LateUpdate, Draw, EndOfFrame }

/// <summary>A subsystem that hooks into the frame loop (physics, mixer, renderer, host channel...).</summary>
public interface IEngineSystem
{
    /// <summary>Before queued host messages are delivered.</summary>
    void FrameStart(GameEngine engine) { }
    /// <summary>After the components' fixed updates, once per fixed step.</summary>
    void FixedStep(GameEngine engine) { }
    /// <summary>Before the engine turns raw input into this frame's view.</summary>
    void PollInput(GameEngine engine) { }
    /// <summary>After late updates: draw every camera.</summary>
    void Draw(GameEngine engine) { }
    /// <summary>After end-of-frame routines: capture, present.</summary>
    void FrameEnd(GameEngine engine) { }
    /// <summary>After every frame and every fixed step (watchers).</summary>
    void AfterStep(GameEngine engine, bool fixedStep) { }
    /// <summary>The engine is shutting down.</summary>
    void Shutdown(GameEngine engine) { }
}

/// <summary>
/// One running game: its scene graph, frame loop, time, routines, log and services. All scene state
/// is touched on the thread that calls <see cref="Step"/>; other threads hand work over through
/// <see cref="MainThread"/> or <see cref="Messages"/>.
/// </summary>
public sealed partial class GameEngine
{
    private readonly List<SceneObject> _objects = new(1024);
    private readonly List<Component> _components = new(2048);
    private readonly List<Component> _pendingStart = new();
    // Per-phase lists keep the loop to the components that have something to do in that phase.
    private readonly List<Component> _updaters = new(1024);
    private readonly List<Component> _lateUpdaters = new(1024);
    private readonly List<Component> _fixedUpdaters = new(1024);
    private readonly List<IEngineSystem> _systems = new();
    private long _nextCreation;
    private int _destroyedSinceCompact;

    public GameEngine(IFrameClock? clock = null, int? randomSeed = null)
    {
        Clock = clock ?? new ManualClock();
        Log = new Logger(() => (Time.FrameCount, Time.TimeExact));
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Messages = new MessageChannel(this);
        Random = new SharedRandom(randomSeed);
    }

    public IFrameClock Clock { get; set; }
    public GameTime Time { get; } = new();
    public Logger Log { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MessageChannel Messages { get; }
    public SharedRandom Random { get; }
    public LocalClock LocalTime { get; } = new();
    public HostBridge Host { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Work on other threads that will hand an outcome to the main thread.</summary>
    public WorkInFlight Work { get; } = new();

    /// <summary>
    /// How long each frame may wait, before it runs, for the work in flight to hand back its outcome
    /// (wall time). Zero, the default, never waits; a clock that stands for game time alone sets it,
    /// so outcomes land on the same frame however fast frames are asked for.
    /// </summary>
    public TimeSpan WorkWait { get; set; }
    /// <summary>How long quitting waits for work that must not be lost (<see cref="WorkInFlight.FinishBeforeQuit"/>).</summary>
    public TimeSpan QuitWait { get; set; } = TimeSpan.FromSeconds(5);
    public ServiceRegistry Services { get; } = new();
    public FileService Files { get; } = new();
    /// <summary>Global audio pause: every audio source holds while it is set.</summary>
    public bool AudioPaused { get; set; }
    /// <summary>The developer's account of long frames (<see cref="FrameProfile"/>); null, the default, marks nothing.</summary>
    public FrameProfile? Profile { get; set; }
    public FramePhase Phase { get; private set; }
    public bool IsQuitting { get; private set; }
    public bool QuitRequested { get; private set; }
    internal bool IsBuilding { get; private set; }

    public void AddSystem(IEngineSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IEngineSystem system) => _systems.Remove(system);

    // ---------------- objects ----------------

    /// <summary>Creates an object in the active scene (or as a loose object when none is loaded).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => CreateObjectIn(Scenes.ActiveScene, name, parent);

    internal SceneObject CreateObjectIn(Scene? scene, string name, SceneObject? parent)
    {
        var o = new SceneObject(this, name, parent?.Scene ?? scene, parent?.IsPrefab ?? false) { CreationIndex = _nextCreation++ };
        if (!o.IsPrefab) _objects.Add(o);
        if (parent != null)
        {
            if (parent.SurvivesSceneLoads) o.Scene = null;
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }
        return o;
    }

    /// <summary>Creates a template: it belongs to no scene, is never updated or found, and is only copied.</summary>
    public SceneObject CreatePrefab(string name, SceneObject? parent = null)
    {
        if (parent != null && !parent.IsPrefab) throw new ArgumentException("A template's parent must be a template.");
        var o = new SceneObject(this, name, null, isPrefab: true) { CreationIndex = _nextCreation++ };
        if (parent != null) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    internal void RegisterComponent(Component c)
    {
        c.CreationIndex = _nextCreation++;
        if (c.SceneObject.IsPrefab) return;
        _components.Add(c);
        if (c.Hooks.Update) _updaters.Add(c);
        if (c.Hooks.LateUpdate) _lateUpdaters.Add(c);
        if (c.Hooks.FixedUpdate) _fixedUpdaters.Add(c);
    }

    internal void ForgetObject(SceneObject o) => _destroyedSinceCompact++;

    /// <summary>Awake (once) and OnEnable for a component whose object is active.</summary>
    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.Awake());
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, static x => x.OnEnable());
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        }
    }

    /// <summary>The object went inactive: OnDisable and the end of the routines the component owns.</summary>
    internal void Deactivate(Component c)
    {
        Routines.StopOwnedBy(c);
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, static x => x.OnDisable());
        }
    }

    /// <summary>The component was switched off: OnDisable; its routines go on, as they belong to the object.</summary>
    internal void DisableComponent(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, static x => x.OnDisable());
        }
    }

    internal void DestroyComponent(Component c, bool wasActive, bool detach = false)
    {
        if (c.IsDestroyed) return;
        if (wasActive) Deactivate(c); else Routines.StopOwnedBy(c);
        if (c.Awoken) Guard(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        if (detach) c.SceneObject.RemoveComponent(c);
        _destroyedSinceCompact++;
    }

    private void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Error(ex.ToString()); }
    }

    // ---------------- look-ups ----------------

    private bool Findable(SceneObject o) => !o.IsDestroyed && !o.IsPrefab && o.ActiveInHierarchy;

    /// <summary>
    /// An active object by name; "/A/B" walks from the roots, "A/B" matches that path ending anywhere.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (!nameOrPath.Contains('/'))
        {
            foreach (var o in _objects) if (o.Name == nameOrPath && Findable(o)) return o;
            return null;
        }
        var rooted = nameOrPath[0] == '/';
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var o in _objects)
        {
            if (o.Name != parts[^1] || !Findable(o)) continue;
            var t = o.Transform;
            var ok = true;
            for (var i = parts.Length - 2; i >= 0; i--)
            {
                t = t.Parent!;
                if (t == null || t.Name != parts[i]) { ok = false; break; }
            }
            if (ok && (!rooted || t!.Parent == null)) return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (o.Tag == tag && Findable(o)) return o;
        return null;
    }

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) list.Add(t);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with what <see cref="FindAll{T}()"/> returns, for callers that reuse one list each frame.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) into.Add(t);
    }

    /// <summary>Every active object in creation order.</summary>
    public List<SceneObject> AllActiveObjects()
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects) if (Findable(o)) list.Add(o);
        return list;
    }

    /// <summary>Every live object (active or not) of the loaded scene and the survivors.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var o in _objects) if (!o.IsDestroyed) yield return o;
    }
}
