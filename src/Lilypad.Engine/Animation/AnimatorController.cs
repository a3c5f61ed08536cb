namespace Lilypad.Engine.Animation;

/// <summary>Kinds of state machine parameters.</summary>
public enum AnimatorParameterType
{
    /// <summary>A float.</summary>
    Float,
    /// <summary>An integer.</summary>
    Int,
    /// <summary>A bool.</summary>
    Bool,
    /// <summary>A bool that a transition using it clears again.</summary>
    Trigger,
}

/// <summary>A parameter with its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0);

/// <summary>How a condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool is clear.</summary>
    IfNot,
    /// <summary>Number above the threshold.</summary>
    Greater,
    /// <summary>Number below the threshold.</summary>
    Less,
    /// <summary>Integer equal to the threshold.</summary>
    Equals,
    /// <summary>Integer different from the threshold.</summary>
    NotEqual,
}

/// <summary>One condition of a transition.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>
/// A transition to <see cref="Destination"/>: taken when all conditions hold (and, with an exit time,
/// once the source state has played that fraction of its clip). The cross-fade lasts
/// <see cref="Duration"/>, a fraction of the source state's clip length unless <see cref="FixedDuration"/>.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    /// <summary>The state the transition leads to.</summary>
    public AnimatorState Destination { get; }

    /// <summary>All must hold.</summary>
    public List<AnimatorCondition> Conditions { get; } = [];

    /// <summary>Whether the transition also waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade length (normalised, or seconds with <see cref="FixedDuration"/>); 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Read <see cref="Duration"/> as seconds.</summary>
    public bool FixedDuration { get; set; }

    /// <summary>For a transition from any state: may it restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>
    /// The cross-fade is already the taking frame's time along when that frame is drawn, instead of
    /// starting from nothing there: for a fade that must follow a cue closely (a mouth following
    /// speech), whose condition was met during the frame, not at its end.
    /// </summary>
    public bool CountsItsFrame { get; set; }

    /// <summary>Adds "trigger or bool is set".</summary>
    public AnimatorTransition When(string parameter) => Add(new(parameter, ConditionMode.If));

    /// <summary>Adds "number above threshold".</summary>
    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(new(parameter, ConditionMode.Greater, threshold));

    /// <summary>Adds "number below threshold".</summary>
    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(new(parameter, ConditionMode.Less, threshold));

    /// <summary>Adds "integer equals".</summary>
    public AnimatorTransition WhenEquals(string parameter, int value) => Add(new(parameter, ConditionMode.Equals, value));

    /// <summary>Waits until the source state reached <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Sets the cross-fade length.</summary>
    public AnimatorTransition Over(float duration, bool fixedDuration = false)
    {
        Duration = Math.Max(0, duration);
        FixedDuration = fixedDuration;
        return this;
    }

    /// <summary>Sets <see cref="CountsItsFrame"/>: the fade has advanced by its first frame when first drawn.</summary>
    public AnimatorTransition CountingItsFrame()
    {
        CountsItsFrame = true;
        return this;
    }

    private AnimatorTransition Add(AnimatorCondition c)
    {
        Conditions.Add(c);
        return this;
    }
}

/// <summary>A named state that plays a clip (or nothing) at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
    }

    /// <summary>The layer the state belongs to.</summary>
    public AnimatorLayer Layer { get; }

    /// <summary>Name, unique within its layer.</summary>
    public string Name { get; }

    /// <summary>The clip played while in this state (null: the state animates nothing).</summary>
    public AnimationClip? Motion { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Transitions out of this state, tried in order.</summary>
    public List<AnimatorTransition> Transitions { get; } = [];

    /// <summary>Adds a transition to <paramref name="destination"/>; configure it with the returned object.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>A layer: its own states, current state and weight. Later layers blend over earlier ones.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, float weight)
    {
        Name = name;
        Weight = weight;
    }

    /// <summary>Layer name.</summary>
    public string Name { get; }

    /// <summary>Blend weight 0..1 over the layers before it (the first layer always counts fully).</summary>
    public float Weight { get; set; }

    /// <summary>The states.</summary>
    public List<AnimatorState> States { get; } = [];

    /// <summary>Where the layer starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions tried from whatever state is current, before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    /// <summary>Adds a state; throws when the name is taken.</summary>
    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        if (States.Any(s => s.Name == name)) throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, motion);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>The state with this name, or null.</summary>
    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    /// <summary>Adds a transition from any state to <paramref name="destination"/>.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// An animation state machine, authored in code and shared by any number of <see cref="Animator"/>s:
/// parameters, then layers of states and transitions.
/// <example><code>
/// var c = new AnimatorController("Mouth");
/// c.AddTrigger("A");
/// var layer = c.AddLayer("Base");
/// var idle = layer.AddState("Idle", idleClip);
/// var a = layer.AddState("A", aClip);
/// layer.AddAnyStateTransition(a).When("A").Over(0.1f, fixedDuration: true);
/// </code></example>
/// </summary>
public sealed class AnimatorController(string name = "Controller")
{
    /// <summary>Name of the controller.</summary>
    public string Name { get; } = name;

    /// <summary>Parameters in declaration order.</summary>
    public List<AnimatorParameter> Parameters { get; } = [];

    /// <summary>Layers, first is the base.</summary>
    public List<AnimatorLayer> Layers { get; } = [];

    /// <summary>Adds a trigger.</summary>
    public AnimatorController AddTrigger(string name) => AddParameter(new(name, AnimatorParameterType.Trigger));

    /// <summary>Adds a float.</summary>
    public AnimatorController AddFloat(string name, float value = 0) => AddParameter(new(name, AnimatorParameterType.Float, value));

    /// <summary>Adds an integer.</summary>
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(new(name, AnimatorParameterType.Int, value));

    /// <summary>Adds a layer (weight 1 unless given).</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(name, weight);
        Layers.Add(layer);
        return layer;
    }

    private AnimatorController AddParameter(AnimatorParameter p)
    {
        if (Parameters.Any(x => x.Name == p.Name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{p.Name}'");
        Parameters.Add(p);
        return this;
    }
}
