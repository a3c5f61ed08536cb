/*
 * Runs an animator's state machines and writes the result into float members of components.
 * Advance first steps each layer's run, moving its clocks, taking at most one transition and
 * carrying cross-fades on, and then Apply draws the frame. Apply samples the current and next
 * state of a layer into shared bindings, blends them over what earlier layers left there, and
 * writes each touched member once after the last layer. Bindings are resolved from a clip's curves
 * on first use and cached. Stamps on the bindings tell values of this frame and layer from old
 * ones, so the order of sampling before blending must be kept.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lilypad.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Shared by all animators and keyed by the component's runtime type and member name. A null
    /// entry is kept too, so an unsuitable member is not examined by reflection again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (Action<object, float> Set, Func<object, float> Get)?> Accessors = new();

    private Dictionary<AnimationClip, Binding?[]> _bindings = [];
    private Dictionary<(Component, string), Binding> _bindingByTarget = [];
    private List<Binding> _touched = [];
    /// <summary>
    /// Both counters are raised before use, while a new binding's stamps are 0, so a fresh binding
    /// never looks already written. Comparing stamps saves resetting every binding for each frame
    /// and layer.
    /// </summary>
    private int _frameStamp;
    private int _layerStamp;

    private sealed class Binding(Component target, Action<object, float> set, Func<object, float> get)
    {
        public readonly Component Target = target;
        public readonly Action<object, float> Set = set;
        public readonly Func<object, float> Get = get;
        public float Value;          // accumulated over the layers of this frame
        public int FrameStamp;       // frame in which Value was written
        public float A, B;           // this layer's value in the current and next state
        public int StampA, StampB;   // layer pass in which A / B were written
        public int BlendStamp;       // layer pass in which the value was blended (once per layer)
        public bool Alive => !Target.IsDestroyed && !Target.SceneObject.IsDestroyed;
    }

    /// <summary>
    /// Advances the machine by <paramref name="deltaTime"/> seconds (scaled by <see cref="Speed"/>): takes
    /// transitions, moves cross-fades on and writes the animated fields. The engine calls it once per frame
    /// while the animator is active and enabled; tests and tools may call it directly.
    /// </summary>
    public void Advance(float deltaTime)
    {
        if (_controller == null) return;
        // A negative step counts as zero; transitions are still tried and fields still written
        // then.
        float dt = Math.Max(0, deltaTime) * Speed;
        for (int i = 0; i < _layers.Length; i++) Step(_controller.Layers[i], _layers[i], dt);
        Apply();
    }

    /// <summary>
    /// While a cross-fade runs no transition is looked for, so a fade cannot be interrupted and a
    /// trigger set meanwhile stays set until the fade is over. State speeds scale the two clip
    /// clocks but not the fade's own clock.
    /// </summary>
    private void Step(AnimatorLayer layer, LayerRun run, float dt)
    {
        if (run.Current == null) return;
        if (run.Next != null)
        {
            run.CurrentTime += dt * run.Current.Speed;
            run.NextTime += dt * run.Next.Speed;
            run.FadeElapsed += dt;
            if (run.FadeElapsed >= run.FadeDuration) Finish(run);
            return;
        }
        run.CurrentTime += dt * run.Current.Speed;
        var t = FindTransition(layer.AnyStateTransitions, run, anyState: true) ?? FindTransition(run.Current.Transitions, run, anyState: false);
        if (t == null) return;
        Consume(t);
        float seconds = t.FixedDuration ? t.Duration : t.Duration * ClipLength(run.Current);
        BeginFade(run, t.Destination, seconds, 0);
        // With a fade of 0.1 s and a step of 0.02 s, the first drawn frame is already 20% faded
        // instead of 0%. After an instant switch Next is null, and the new state is drawn at time
        // 0.
        if (t.CountsItsFrame && run.Next != null)
        {
            run.NextTime += dt * run.Next.Speed;
            run.FadeElapsed += dt;
            if (run.FadeElapsed >= run.FadeDuration) Finish(run);
        }
    }

    /// <summary>
    /// The first match in list order wins, so order sets priority. Conditions are only read here;
    /// triggers are cleared by Consume once the transition is really taken.
    /// </summary>
    private AnimatorTransition? FindTransition(List<AnimatorTransition> list, LayerRun run, bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (anyState && !t.CanTransitionToSelf && ReferenceEquals(t.Destination, run.Current)) continue;
            if (t.HasExitTime)
            {
                // CurrentTime is not wrapped for looping clips: 2.5 s into a 1 s loop gives 2.5,
                // so an exit time of 0.9 stays met in later loops. A state without length counts
                // as played once, 1.0.
                float len = ClipLength(run.Current!);
                float normalized = len > 0 ? run.CurrentTime / len : 1f;
                if (normalized < t.ExitTime) continue;
            }
            if (ConditionsHold(t)) return t;
        }
        return null;
    }

    /// <summary>
    /// No conditions means true, and an unknown parameter name makes the transition impossible.
    /// Equals and NotEqual drop fractions first, so 2.9 equals 2.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!_parameterIndex.TryGetValue(c.Parameter, out int i)) return false;
            float v = _values[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                ConditionMode.NotEqual => (int)v != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Bools keep their value; only triggers are used up, so one setting fires one transition.
    /// </summary>
    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_parameterIndex.TryGetValue(c.Parameter, out int i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0;
    }

    /// <summary>
    /// Without a current state or a positive length there is nothing to fade, so the state is
    /// replaced at once and Next stays null.
    /// </summary>
    private static void BeginFade(LayerRun run, AnimatorState to, float seconds, float startTime)
    {
        if (run.Current == null || seconds <= 0)
        {
            run.Current = to;
            run.CurrentTime = startTime;
            run.Next = null;
            run.FadeElapsed = run.FadeDuration = 0;
            return;
        }
        run.Next = to;
        run.NextTime = startTime;
        run.FadeElapsed = 0;
        run.FadeDuration = seconds;
    }

    /// <summary>
    /// The next state keeps the time it gained during the fade, so its clip goes on without a jump.
    /// Next must not be null here.
    /// </summary>
    private static void Finish(LayerRun run)
    {
        run.Current = run.Next;
        run.CurrentTime = run.NextTime;
        run.Next = null;
        run.FadeElapsed = run.FadeDuration = 0;
    }

    private void Apply()
    {
        _frameStamp++;
        _touched.Clear();
        for (int li = 0; li < _layers.Length; li++)
        {
            var run = _layers[li];
            if (run.Current == null) continue;
            float layerWeight = li == 0 ? 1f : Math.Clamp(_controller!.Layers[li].Weight, 0f, 1f);
            float fade = run.Next != null && run.FadeDuration > 0 ? Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f) : 0f;
            int passA = ++_layerStamp;
            Sample(run.Current, run.CurrentTime, passA, isNext: false);
            // Raised even without a next state, because Blend uses this number to recognise
            // bindings already blended in this layer.
            int passB = ++_layerStamp;
            if (run.Next != null) Sample(run.Next, run.NextTime, passB, isNext: true);
            Blend(run.Current, passA, passB, fade, layerWeight);
            if (run.Next != null) Blend(run.Next, passA, passB, fade, layerWeight);
        }
        foreach (var b in _touched)
            if (b.Alive) b.Set(b.Target, b.Value);
    }

    /// <summary>
    /// Only stores the value and stamps it; nothing reaches the component until Apply's last loop.
    /// </summary>
    private void Sample(AnimatorState state, float time, int pass, bool isNext)
    {
        var clip = state.Motion;
        if (clip == null) return;
        var bindings = BindingsFor(clip);
        float t = ClipTime(clip, time);
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b == null) continue;
            float v = clip.Curves[i].Evaluate(t);
            if (isNext) { b.B = v; b.StampB = pass; } else { b.A = v; b.StampA = pass; }
        }
    }

    /// <summary>
    /// Example: current 2, next 6 and fade 0.25 give 3 for the layer; over a base of 1 at weight
    /// 0.5 the result is 2.
    /// </summary>
    private void Blend(AnimatorState state, int passA, int passB, float fade, float layerWeight)
    {
        var clip = state.Motion;
        if (clip == null) return;
        foreach (var b in BindingsFor(clip))
        {
            if (b == null || b.BlendStamp == passB) continue; // in both clips: blended once
            b.BlendStamp = passB;
            // The base is the earlier layers' result, or the component's present value if none
            // wrote it this frame. It also stands in for whichever state does not animate this
            // member.
            float baseValue = b.FrameStamp == _frameStamp ? b.Value : (b.Alive ? b.Get(b.Target) : 0f);
            float a = b.StampA == passA ? b.A : baseValue;
            float n = b.StampB == passB ? b.B : baseValue;
            float layerValue = a + (n - a) * fade;
            if (b.FrameStamp != _frameStamp) _touched.Add(b);
            b.Value = baseValue + (layerValue - baseValue) * layerWeight;
            b.FrameStamp = _frameStamp;
        }
    }

    /// <summary>
    /// At 2.5 s a 1 s clip is read at 0.5 s when looping, and held at its end otherwise.
    /// </summary>
    private static float ClipTime(AnimationClip clip, float time)
    {
        float len = clip.Length;
        if (len <= 0) return 0;
        return clip.Loop ? time % len : Math.Min(time, len);
    }

    /// <summary>
    /// The array matches clip.Curves index by index, with null for curves that found no target.
    /// Since it is cached, curves added to the clip afterwards are not picked up while the entry
    /// stays.
    /// </summary>
    private Binding?[] BindingsFor(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var found)) return found;
        var result = new Binding?[clip.Curves.Count];
        for (int i = 0; i < result.Length; i++) result[i] = Bind(clip, clip.Curves[i]);
        _bindings[clip] = result;
        return result;
    }

    /// <summary>
    /// An empty path means the animator's own transform. On the target, the first live component
    /// that fits the curve's type is taken, derived types included.
    /// </summary>
    private Binding? Bind(AnimationClip clip, FloatCurve curve)
    {
        var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
        Component? component = null;
        if (target != null)
            foreach (var c in target.SceneObject.Components)
                if (!c.IsDestroyed && curve.ComponentType.IsInstanceOfType(c)) { component = c; break; }
        var accessor = component == null ? null : Accessors.GetOrAdd((component.GetType(), curve.Member), static k => MakeAccessor(k.Item1, k.Item2));
        if (component == null || accessor == null)
        {
            WarnOnce($"bind:{clip.Name}:{curve.Path}:{curve.Member}",
                $"Animator on '{SceneObject.Name}': clip '{clip.Name}' animates {curve.ComponentType.Name}.{curve.Member} at '{curve.Path}', which does not exist");
            return null;
        }
        // One binding per animated member, shared by every clip that drives it, so clips blend.
        if (!_bindingByTarget.TryGetValue((component, curve.Member), out var binding))
        {
            binding = new Binding(component, accessor.Value.Set, accessor.Value.Get);
            _bindingByTarget[(component, curve.Member)] = binding;
        }
        return binding;
    }

    // Compiled once per member: writing a field through reflection would box a float per frame.
    private static (Action<object, float>, Func<object, float>)? MakeAccessor(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        Type? memberType = type.GetField(member, flags)?.FieldType ?? type.GetProperty(member, flags)?.PropertyType;
        var prop = type.GetProperty(member, flags);
        // Only public float members qualify, and a property needs both a public getter and setter,
        // because blending reads the value as well as writing it.
        if (memberType != typeof(float) || (prop != null && (prop.GetGetMethod() == null || prop.GetSetMethod() == null))) return null;
        var obj = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var access = Expression.PropertyOrField(Expression.Convert(obj, type), member);
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, value), obj, value).Compile();
        var get = Expression.Lambda<Func<object, float>>(access, obj).Compile();
        return (set, get);
    }
}
