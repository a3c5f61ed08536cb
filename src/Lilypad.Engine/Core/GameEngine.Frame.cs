/*
 * Advances the game frame by frame: Step reads the clock and takes components, systems and
 * routines through a fixed order of phases, and the other Step methods repeat it until a count,
 * time or condition is met. The phases walk shared component lists by index, so Compact takes
 * destroyed entries out only after them or when a scene is unloaded. Scene building and copying
 * create objects with IsBuilding set and activate them once all exist. Work handed back through
 * MainThreadQueue is drained near the start of a frame, and again by Quit while it waits for
 * unfinished work.
 */
using System.Collections.Concurrent;

namespace Lilypad.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Runs one frame: scene swap, handed-back work, host messages, Start calls, fixed steps, input,
    /// updates, routines, late updates, drawing, end-of-frame routines.
    /// </summary>
    public void Step()
    {
        var profile = Profile;
        // FrameCount is raised only further down, so the 1 added here gives the profile the number
        // this frame will carry.
        profile?.BeginFrame(Time.FrameCount + 1);
        // The wait falls between the profile's "start" and "scene" marks, so a long one is
        // reported under "scene".
        if (WorkWait > TimeSpan.Zero) Work.Wait(WorkWait, Log);
        var dt = Clock.NextFrame();
        // A clock that gives NaN or runs backwards yields a frame of no length; otherwise NaN
        // would stay in every total it is added to.
        if (double.IsNaN(dt) || dt < 0) dt = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = (float)dt;
        t.UnscaledTimeExact += dt;
        // Only game time is capped and scaled. With a dt of 2 s, a maximum of 0.1 and a time scale
        // of 0.5, unscaled time moves by 2 but game time and the fixed accumulator by 0.05, so one
        // long frame can't call for a flood of fixed steps.
        var scaled = Math.Min(dt, t.MaximumDeltaTime) * t.TimeScale;
        t.FrameDeltaTime = (float)scaled;
        t.TimeExact += scaled;
        t.FixedAccumulator += scaled;

        Phase = FramePhase.FrameStart;
        Scenes.ApplyPending();
        profile?.Mark("scene");
        // Starts run here for what the scene swap brought in, again after messages, and again
        // before updates, so a component made ready by an earlier phase has had its Start before
        // this frame's Update.
        RunPendingStarts();
        profile?.Mark("starts");
        MainThread.Drain(Log, profile);
        profile?.Mark("handed back");
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static (s, e) => s.FrameStart(e), profile);
        profile?.Mark("systems' start");
        Messages.DeliverQueued();
        profile?.Mark("messages");
        RunPendingStarts();
        profile?.Mark("starts");

        Phase = FramePhase.Fixed;
        var step = (double)t.FixedDeltaTime;
        // Whole steps are taken out and the rest is carried to the next frame: 0.05 gathered with
        // a step of 0.02 runs two steps and keeps 0.01. A frame shorter than the step may run
        // none.
        while (GameTime.Reached(t.FixedAccumulator, step))
        {
            t.FixedAccumulator -= step;
            t.FixedTimeExact += step;
            t.InFixedStep = true;
            // The count is taken before the pass, so a component appended by a FixedUpdate is
            // first reached in the next step.
            var n = _fixedUpdaters.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _fixedUpdaters[i];
                // An earlier call in this pass may have disabled or destroyed the component, so
                // its state is checked at its turn.
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                var since = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                try { c.FixedUpdate(); } catch (Exception ex) { Log.Error(ex.ToString()); }
                profile?.Note(c, since);
            }
            for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static (s, e) => s.FixedStep(e), profile);
            Routines.ResumeFixedStep();
            t.InFixedStep = false;
            // AfterStep gets true after each fixed step, once InFixedStep is cleared, and false
            // once at the end of the frame.
            for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static (s, e) => s.AfterStep(e, true), profile);
        }
        // A step accepted when the accumulator was a rounding error short of it leaves a tiny
        // negative rest, which must not be carried on as a debt.
        if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;
        profile?.Mark("fixed steps");

        Phase = FramePhase.Input;
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static (s, e) => s.PollInput(e));
        Input.Poll();
        profile?.Mark("input");

        Phase = FramePhase.Update;
        RunPendingStarts();
        profile?.Mark("starts");
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            var since = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            // An exception is logged per component, so one failing Update doesn't keep the others
            // from theirs.
            try { c.Update(); } catch (Exception ex) { Log.Error(ex.ToString()); }
            profile?.Note(c, since);
        }
        profile?.Mark("updates");

        Phase = FramePhase.Routines;
        Routines.ResumeFramePhase();
        profile?.Mark("routines");

        Phase = FramePhase.LateUpdate;
        // Counted only now, so late updaters added during updates or routines are included, while
        // those added in this pass wait a frame.
        count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            var since = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try { c.LateUpdate(); } catch (Exception ex) { Log.Error(ex.ToString()); }
            profile?.Note(c, since);
        }
        profile?.Mark("late updates");

        Phase = FramePhase.Draw;
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static (s, e) => s.Draw(e), profile);
        profile?.Mark("draw");

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame();
        profile?.Mark("end-of-frame routines");
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static (s, e) => s.FrameEnd(e), profile);
        profile?.Mark("frame end");
        Phase = FramePhase.Idle;
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], static (s, e) => s.AfterStep(e, false), profile);
        // Removing entries shifts the ones behind them, so this waits until no phase is indexing
        // the lists.
        if (_destroyedSinceCompact > 0) Compact();
        profile?.Mark("after frame");
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least the given seconds of game time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        // Whole frames are run, so the end may be overshot: 0.05 s asked for with frames of 0.02
        // runs three and stops at 0.06.
        var end = Time.TimeExact + seconds;
        // Counts only frames that end with time scale 0, and is not reset if time moves in
        // between.
        var guard = 0;
        while (!GameTime.Reached(Time.TimeExact, end))
        {
            Step();
            // With time scale 0 game time never moves: stop after a bounded number of frames.
            if (Time.TimeScale == 0 && ++guard > 100000) break;
        }
    }

    /// <summary>Runs frames until the condition holds or the frame budget is used up; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        // The condition is tested before each frame and once after the last: a budget of 3 runs at
        // most 3 frames but tests up to 4 times, and a condition that already holds runs none.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Start may add components; those wait for the next pass.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            // A component queued twice is started once, and one destroyed by an earlier Start in
            // the batch is passed over.
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) { continue; } // it comes back through OnEnable
            // Set before the call, so a Start that throws is not tried again.
            c.Started = true;
            Guard(c, static x => x.Start());
        }
    }

    /// <summary>
    /// The engine is passed as an argument so that callers can use static lambdas, which capture
    /// nothing and need no new delegate each frame. A failing system is logged by type name and the
    /// next one still runs.
    /// </summary>
    private void SafeSystem(IEngineSystem s, Action<IEngineSystem, GameEngine> call, FrameProfile? profile = null)
    {
        var since = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        try { call(s, this); }
        catch (Exception ex) { Log.Error($"{s.GetType().Name}: {ex}"); }
        profile?.Note(s, since);
    }

    private void Compact()
    {
        _destroyedSinceCompact = 0;
        _objects.RemoveAll(static o => o.IsDestroyed);
        // IsDestroyed is tested first because SceneObject throws on a component that is not
        // attached. RemoveAll keeps the order of the remaining entries, and with it the order of
        // calls.
        _components.RemoveAll(static c => c.IsDestroyed || c.SceneObject.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed || c.SceneObject.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed || c.SceneObject.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed || c.SceneObject.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    // ---------------- scenes ----------------

    internal void BuildScene(Scene scene, Action<Scene> builder)
    {
        // While this is set, enabling a component doesn't activate it. If the builder throws, the
        // objects it had already made are still activated below.
        IsBuilding = true;
        try { builder(scene); }
        catch (Exception ex) { Log.Error($"Building scene '{scene.Name}' failed: {ex}"); }
        finally { IsBuilding = false; }
        // Every object of the new scene exists before any of them wakes up.
        var batch = new List<Component>();
        // Gathered into a batch first, because activation can run code that adds components, and
        // changing a list while enumerating it throws.
        foreach (var c in _components)
            if (!c.Awoken && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) batch.Add(c);
        foreach (var c in batch) Activate(c);
    }

    internal void UnloadSceneObjects(Scene scene)
    {
        // Only roots are looked at, so a child under a surviving root is left alone whatever its
        // own flag says. The array copy allows Destroy to change the list.
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && !o.SurvivesSceneLoads && o.Transform.Parent == null) o.Destroy();
        Compact();
    }

    // ---------------- copies ----------------

    /// <summary>Copies a template (or any object) with its components and children.</summary>
    public SceneObject Instantiate(SceneObject template, Vec3 position, Quat rotation, SceneObject? parent = null)
    {
        var copy = Copy(template, parent, position, rotation);
        // Activation comes after Copy has returned, so components wake with their references
        // already remapped and the root in its final place.
        if (copy.ActiveInHierarchy) ActivateHierarchy(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
        => Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation, parent);

    private SceneObject Copy(SceneObject template, SceneObject? parent, Vec3 position, Quat rotation)
    {
        // Leads from each source object, transform and component to its copy, by identity, so a
        // type with its own Equals can't merge two entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // The earlier value is put back at the end, so a copy made inside a scene builder doesn't
        // end the building state early.
        var building = IsBuilding;
        IsBuilding = true;
        SceneObject root;
        try
        {
            root = CopyNode(template, parent, map, isRoot: true);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            // Remapping waits for the whole tree, since a component on the root may refer to a
            // child that is copied last.
            foreach (var kv in map)
                if (kv.Value is Component c) ReferenceRemapper.Remap(c, map);
        }
        finally { IsBuilding = building; }
        return root;
    }

    private SceneObject CopyNode(SceneObject source, SceneObject? parent, Dictionary<object, object> map, bool isRoot)
    {
        var o = CreateObject(isRoot ? source.Name + "(Clone)" : source.Name, parent);
        o.Tag = source.Tag;
        o.Layer = source.Layer;
        o.Transform.LocalPosition = source.Transform.LocalPosition;
        o.Transform.LocalRotation = source.Transform.LocalRotation;
        o.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) o.SetActive(false);
        map[source] = o;
        map[source.Transform] = o.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            // A memberwise clone: its reference fields still point at the template's objects until
            // Copy remaps them.
            var clone = c.CloneForCopy();
            o.AttachComponent(clone);
            map[c] = clone;
        }
        foreach (var child in source.Transform.Children)
            if (!child.SceneObject.IsDestroyed) CopyNode(child.SceneObject, o, map, isRoot: false);
        return o;
    }

    private void ActivateHierarchy(SceneObject o)
    {
        // An inactive object ends the descent, so its whole subtree stays unactivated. Otherwise a
        // parent's components come before its children's.
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components) Activate(c);
        foreach (var child in o.Transform.Children) ActivateHierarchy(child.SceneObject);
    }

    // ---------------- shutdown ----------------

    /// <summary>Asks the host loop to stop after this frame (the window's close button, onGameQuit).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every live component the application is quitting, then shuts the systems down.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        // Set before any callback runs, so a Quit called from one of them returns at once.
        IsQuitting = true;
        // A file still being written is finished first and its outcome handed over (the host hears
        // of it); a choice that waited for it may start another, within the same bound.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Work.HasUnfinishedBeforeQuit && Work.WaitBeforeQuit(QuitWait - waited.Elapsed, QuitWait, Log)) MainThread.Drain(Log);
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Awoken) Guard(c, static x => x.OnApplicationQuit());
        // Systems go last, so they are still running while components handle OnApplicationQuit.
        foreach (var s in _systems.ToArray()) SafeSystem(s, static (x, e) => x.Shutdown(e));
    }
}

/// <summary>Work handed back to the main thread; it runs at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Signalled on every post, so a main thread waiting for its frame can run it now.</summary>
    public FrameWake Wake { get; } = new();

    public void Post(Action action)
    {
        // Queued before the signal, so a main thread woken by it finds the action there.
        _queue.Enqueue(action);
        Wake.Signal();
    }

    public int Pending => _queue.Count;

    internal void Drain(Logger log, FrameProfile? profile = null)
    {
        // Only what is queued now is run: if one of three actions posts a fourth, that one waits
        // for the next drain. An action that reposts itself thus can't hold the frame forever.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var a); i++)
        {
            var since = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try { a(); }
            catch (Exception ex) { log.Error(ex.ToString()); }
            // The name is passed as text because every entry has the same type, Action; without a
            // profile the string is not even built.
            profile?.Note(a.Method.DeclaringType?.Name + "." + a.Method.Name, since);
        }
    }
}
