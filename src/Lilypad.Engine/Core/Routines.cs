using System.Collections;

namespace Lilypad.Engine;

/// <summary>Something a routine can wait on: a load, a download, a request.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>A waitable that starts its work, on the routine's engine, when a routine begins to wait on it.</summary>
internal interface IStartsOnWait
{
    void StartFor(GameEngine engine);
}

/// <summary>Waits the given seconds of game time (time scale applies).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds; it is checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Marker waits without parameters.</summary>
public sealed class Wait
{
    private readonly string _name;
    private Wait(string name) { _name = name; }
    /// <summary>Resumes after every camera of this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new("EndOfFrame");
    /// <summary>Resumes after the next fixed step.</summary>
    public static readonly Wait FixedStep = new("FixedStep");
    public override string ToString() => _name;
}

/// <summary>A running routine. Stop it through this handle; a stopped or finished routine is never resumed again.</summary>
public sealed class RoutineHandle : IWaitable
{
    internal enum WaitKind : byte { Frame, EndOfFrame, FixedStep, GameTime, RealTime, Until, While, Waitable, Routine }

    private readonly Stack<IEnumerator> _stack = new(2);
    internal WaitKind Kind;
    internal long EligibleFrame;
    internal double Deadline;
    internal Func<bool>? Condition;
    internal IWaitable? Waitable;
    internal bool Stepping;

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;
    private readonly RoutineScheduler _scheduler;

    internal RoutineHandle(RoutineScheduler scheduler, Component? owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine until its next wait; returns false once it has ended.</summary>
    internal bool Advance()
    {
        Stepping = true;
        try
        {
            while (IsRunning)
            {
                var top = _stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception ex)
                {
                    _scheduler.Engine.Log.Error(ex.ToString());
                    IsRunning = false;
                    return false;
                }
                if (!IsRunning) return false;
                if (!moved)
                {
                    _stack.Pop();
                    if (_stack.Count == 0) { IsRunning = false; return false; }
                    continue; // the caller of a nested routine goes on at once
                }
                if (top.Current is IEnumerator nested && top.Current is not RoutineHandle)
                {
                    _stack.Push(nested);
                    continue;
                }
                SetWait(top.Current);
                return true;
            }
            return false;
        }
        finally { Stepping = false; }
    }

    private void SetWait(object? wait)
    {
        var engine = _scheduler.Engine;
        var frame = engine.Time.FrameCount;
        EligibleFrame = frame + 1;
        Condition = null;
        Waitable = null;
        switch (wait)
        {
            case null: Kind = WaitKind.Frame; break;
            case Wait w when ReferenceEquals(w, Wait.EndOfFrame):
                Kind = WaitKind.EndOfFrame;
                _scheduler.HasEndOfFrameWaiters = true;
                // Within the end-of-frame phase itself the wait is for the next frame's end.
                EligibleFrame = engine.Phase == FramePhase.EndOfFrame ? frame + 1 : frame;
                break;
            case Wait w when ReferenceEquals(w, Wait.FixedStep): Kind = WaitKind.FixedStep; EligibleFrame = 0; _scheduler.HasFixedStepWaiters = true; break;
            case WaitSeconds s: Kind = WaitKind.GameTime; Deadline = engine.Time.TimeExact + GameTime.Seconds(s.Seconds); break;
            case WaitRealSeconds s: Kind = WaitKind.RealTime; Deadline = engine.Time.UnscaledTimeExact + GameTime.Seconds(s.Seconds); break;
            case WaitUntil u: Kind = WaitKind.Until; Condition = u.Condition; break;
            case WaitWhile u: Kind = WaitKind.While; Condition = u.Condition; break;
            case RoutineHandle h: Kind = WaitKind.Routine; Waitable = h; break;
            case IWaitable l:
                Kind = WaitKind.Waitable;
                Waitable = l;
                (l as IStartsOnWait)?.StartFor(engine);
                break;
            default: Kind = WaitKind.Frame; break; // anything else waits one frame
        }
    }

    /// <summary>Whether the frame-phase wait is over (evaluated in the routine phase after the per-frame updates).</summary>
    internal bool ReadyInFramePhase(GameEngine engine)
    {
        if (engine.Time.FrameCount < EligibleFrame) return false;
        switch (Kind)
        {
            case WaitKind.Frame: return true;
            case WaitKind.GameTime: return GameTime.Reached(engine.Time.TimeExact, Deadline);
            case WaitKind.RealTime: return GameTime.Reached(engine.Time.UnscaledTimeExact, Deadline);
            case WaitKind.Until:
            case WaitKind.While:
                bool value;
                try { value = Condition!(); }
                catch (Exception ex) { engine.Log.Error(ex.ToString()); IsRunning = false; return false; }
                return Kind == WaitKind.Until ? value : !value;
            case WaitKind.Waitable:
            case WaitKind.Routine:
                bool done;
                try { done = Waitable!.IsDone; }
                catch (Exception ex) { engine.Log.Error(ex.ToString()); IsRunning = false; return false; }
                return done;
            default: return false;
        }
    }
}

/// <summary>Keeps the live routines and resumes each in its phase of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<RoutineHandle> _routines = new(256);
    internal GameEngine Engine { get; }
    internal RoutineScheduler(GameEngine engine) { Engine = engine; }

    public int Count => _routines.Count;
    // Most frames have no routine waiting for the end of the frame or a fixed step: skip those passes then.
    internal bool HasEndOfFrameWaiters;
    internal bool HasFixedStepWaiters;

    internal RoutineHandle Start(Component? owner, IEnumerator body)
    {
        var handle = new RoutineHandle(this, owner, body);
        if (handle.Advance()) _routines.Add(handle);
        return handle;
    }

    internal void StopOwnedBy(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (ReferenceEquals(_routines[i].Owner, owner)) _routines[i].Stop();
    }

    internal void StopAll()
    {
        for (var i = 0; i < _routines.Count; i++) _routines[i].Stop();
        _routines.Clear();
    }

    internal void ResumeFramePhase() => Resume(FramePhase.Routines);
    internal void ResumeEndOfFrame() => Resume(FramePhase.EndOfFrame);
    internal void ResumeFixedStep() => Resume(FramePhase.Fixed);

    private void Resume(FramePhase phase)
    {
        if (phase == FramePhase.EndOfFrame) { if (!HasEndOfFrameWaiters) return; HasEndOfFrameWaiters = false; }
        else if (phase == FramePhase.Fixed) { if (!HasFixedStepWaiters) return; HasFixedStepWaiters = false; }
        var finished = false;
        var count = _routines.Count; // routines started during this pass wait for the next one
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) { finished = true; continue; }
            if (r.Stepping) continue;
            bool ready = phase switch
            {
                FramePhase.EndOfFrame => r.Kind == RoutineHandle.WaitKind.EndOfFrame && Engine.Time.FrameCount >= r.EligibleFrame,
                FramePhase.Fixed => r.Kind == RoutineHandle.WaitKind.FixedStep,
                _ => r.Kind is not (RoutineHandle.WaitKind.EndOfFrame or RoutineHandle.WaitKind.FixedStep) && r.ReadyInFramePhase(Engine),
            };
            if (ready && !r.Advance()) finished = true;
            else if (r.Kind == RoutineHandle.WaitKind.EndOfFrame) HasEndOfFrameWaiters = true;
            else if (r.Kind == RoutineHandle.WaitKind.FixedStep) HasFixedStepWaiters = true;
        }
        if (finished || phase == FramePhase.Routines) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.IsRunning) _routines[write++] = r;
        }
        if (write < _routines.Count) _routines.RemoveRange(write, _routines.Count - write);
    }
}
