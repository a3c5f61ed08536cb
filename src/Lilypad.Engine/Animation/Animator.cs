using Lilypad.Engine.Audio;

namespace Lilypad.Engine.Animation;

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed)
{
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: holds the parameter values, the current
/// state of every layer and any cross-fade in progress, and each frame (in its per-frame update, before
/// late updates) takes the transitions whose conditions hold and writes the clips' curves into the
/// animated component fields. A disabled animator freezes: no time passes, no transition is taken and no
/// field is written, but parameters can still be set. Unknown parameter or state names log a warning
/// (once per name) and change nothing.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private CopyMark _identity;
    private Dictionary<string, int> _parameterIndex = [];
    private float[] _values = [];
    private AnimatorParameterType[] _types = [];
    private LayerRun[] _layers = [];
    private HashSet<string> _warned = [];

    private sealed class LayerRun
    {
        public AnimatorState? Current;
        public float CurrentTime;
        public AnimatorState? Next;
        public float NextTime;
        public float FadeElapsed;
        public float FadeDuration;
    }

    /// <summary>Makes an animator without controller.</summary>
    public Animator() => _identity = new CopyMark(this);

    /// <summary>The state machine; setting it starts every layer in its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>True when a controller is set.</summary>
    public bool HasController => _controller != null;

    /// <summary>Global playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    /// <summary>True while the trigger is set (not yet used by a transition).</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    /// <summary>Reads a float parameter (0 when unknown).</summary>
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Sets an integer parameter.</summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    /// <summary>
    /// Switches at once to <paramref name="stateName"/> (no cross-fade) at <paramref name="normalizedTime"/>.
    /// Layer -1 means the first layer that has such a state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Resolve(stateName, layer, out var run, out var state)) return;
        run.Current = state;
        run.CurrentTime = normalizedTime * ClipLength(state);
        run.Next = null;
        run.FadeElapsed = run.FadeDuration = 0;
    }

    /// <summary>
    /// Cross-fades to <paramref name="stateName"/> over <paramref name="normalizedDuration"/> of the current
    /// state's clip length. Layer -1 means the first layer that has such a state.
    /// </summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Resolve(stateName, layer, out var run, out var state)) return;
        float seconds = Math.Max(0, normalizedDuration) * (run.Current != null ? ClipLength(run.Current) : 0f);
        BeginFade(run, state, seconds, normalizedTimeOffset * ClipLength(state));
    }

    /// <summary>Cross-fades to <paramref name="stateName"/> over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1)
    {
        if (!Resolve(stateName, layer, out var run, out var state)) return;
        BeginFade(run, state, Math.Max(0, seconds), 0);
    }

    /// <summary>The state a layer is in (the source while a cross-fade runs).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Current is { } s ? Info(s, _layers[layer].CurrentTime) : default;

    /// <summary>The state a layer is fading to, or an empty info.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Next is { } s ? Info(s, _layers[layer].NextTime) : default;

    /// <summary>Name of the current state of a layer, or null.</summary>
    public string? CurrentStateName(int layer = 0) => (uint)layer < (uint)_layers.Length ? _layers[layer].Current?.Name : null;

    /// <summary>True while a layer cross-fades.</summary>
    public bool IsInTransition(int layer = 0) => (uint)layer < (uint)_layers.Length && _layers[layer].Next != null;

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        // A copy from a template: give it parameter values and layer states of its own.
        if (!CopyMark.IsCopy(ref _identity, this)) return;
        _bindings = [];
        _bindingByTarget = [];
        _touched = [];
        Rebuild();
    }

    /// <inheritdoc/>
    protected internal override void Update() => Advance(Time.DeltaTime);

    private static AnimatorStateInfo Info(AnimatorState s, float time)
    {
        float len = ClipLength(s);
        return new AnimatorStateInfo(s.Name, len > 0 ? time / len : 0f, len, s.Speed);
    }

    private static float ClipLength(AnimatorState s) => s.Motion?.Length ?? 0f;

    private void Rebuild()
    {
        _warned = [];
        _wrongTypeWarned.Clear();
        _missingWarned.Clear();
        _bindings.Clear();
        _bindingByTarget.Clear();
        var c = _controller;
        if (c == null)
        {
            _parameterIndex = [];
            _values = [];
            _types = [];
            _layers = [];
            return;
        }
        _parameterIndex = new Dictionary<string, int>(c.Parameters.Count);
        _values = new float[c.Parameters.Count];
        _types = new AnimatorParameterType[c.Parameters.Count];
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            _parameterIndex[c.Parameters[i].Name] = i;
            _types[i] = c.Parameters[i].Type;
            _values[i] = c.Parameters[i].Type == AnimatorParameterType.Trigger ? 0 : c.Parameters[i].DefaultValue;
        }
        _layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRun { Current = c.Layers[i].DefaultState };
    }

    private bool Resolve(string stateName, int layer, out LayerRun run, out AnimatorState state)
    {
        run = null!;
        state = null!;
        var c = _controller;
        if (c == null)
        {
            WarnOnce("", $"Animator on '{SceneObject.Name}' has no controller; cannot play '{stateName}'");
            return false;
        }
        for (int i = 0; i < c.Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var found = c.Layers[i].FindState(stateName);
            if (found == null) continue;
            run = _layers[i];
            state = found;
            return true;
        }
        WarnOnce("state:" + stateName, $"Animator on '{SceneObject.Name}': state '{stateName}' does not exist" + (layer >= 0 ? $" in layer {layer}" : ""));
        return false;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        int i = Index(name, type);
        if (i >= 0) _values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int i = Index(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    private int Index(string name, AnimatorParameterType type)
    {
        if (name != null && _parameterIndex.TryGetValue(name, out int i))
        {
            if (_types[i] == type) return i;
            // The warning's text is made only the first time: game code may ask every frame.
            if (_wrongTypeWarned.Add(name)) Log.Warning($"Animator on '{SceneObject.Name}': parameter '{name}' is a {_types[i]}, not a {type}");
            return -1;
        }
        if (_missingWarned.Add(name ?? "")) Log.Warning($"Animator on '{SceneObject.Name}': parameter '{name}' does not exist");
        return -1;
    }

    private readonly HashSet<string> _wrongTypeWarned = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingWarned = new(StringComparer.Ordinal);

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }
}
