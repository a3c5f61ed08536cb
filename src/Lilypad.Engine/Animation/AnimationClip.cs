namespace Lilypad.Engine.Animation;

/// <summary>One key of a float curve.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A float over time, driving one public float field or property of a component: the component of type
/// <see cref="ComponentType"/> on the object at <see cref="Path"/> (relative to the animator's object,
/// "" for that object itself). Values between keys are interpolated linearly; before the first and after
/// the last key the end values hold.
/// </summary>
public sealed class FloatCurve
{
    private readonly Keyframe[] _keys;

    /// <summary>Makes a curve; keys are sorted by time.</summary>
    public FloatCurve(string path, Type componentType, string member, IEnumerable<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentException.ThrowIfNullOrEmpty(member);
        Path = path ?? "";
        ComponentType = componentType;
        Member = member;
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException($"curve for {componentType.Name}.{member} has no keys", nameof(keys));
    }

    /// <summary>Path of the target object relative to the animator's object.</summary>
    public string Path { get; }

    /// <summary>Type of the target component.</summary>
    public Type ComponentType { get; }

    /// <summary>Name of the float field or property.</summary>
    public string Member { get; }

    /// <summary>The keys, by time.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float EndTime => _keys[^1].Time;

    /// <summary>Value at <paramref name="time"/> seconds.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        float span = k[hi].Time - k[lo].Time;
        float f = span > 0 ? (time - k[lo].Time) / span : 1f;
        return k[lo].Value + (k[hi].Value - k[lo].Value) * f;
    }
}

/// <summary>An animation: float curves over a length of time, played once or looped by a state.</summary>
public sealed class AnimationClip
{
    private readonly List<FloatCurve> _curves = [];
    private float? _length;
    private float _lastKeyTime;

    /// <summary>Makes an empty clip.</summary>
    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    /// <summary>Name of the clip.</summary>
    public string Name { get; }

    /// <summary>Whether a state playing this clip wraps around at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Length in seconds: as set, or else the time of the latest key.</summary>
    public float Length
    {
        get => _length ?? _lastKeyTime;
        set => _length = Math.Max(0, value);
    }

    /// <summary>The curves.</summary>
    public IReadOnlyList<FloatCurve> Curves => _curves;

    /// <summary>Adds a curve on a component of type <typeparamref name="T"/>; returns the clip for chaining.</summary>
    public AnimationClip Animate<T>(string member, params Keyframe[] keys) where T : Component => AnimateAt<T>("", member, keys);

    /// <summary>Adds a curve on a component of type <typeparamref name="T"/> of the object at <paramref name="path"/>.</summary>
    public AnimationClip AnimateAt<T>(string path, string member, params Keyframe[] keys) where T : Component
    {
        var curve = new FloatCurve(path, typeof(T), member, keys);
        _curves.Add(curve);
        _lastKeyTime = Math.Max(_lastKeyTime, curve.EndTime);
        return this;
    }

    /// <summary>A clip that holds every given member at a constant value (a pose).</summary>
    public static AnimationClip Pose<T>(string name, params (string Member, float Value)[] values) where T : Component
    {
        var clip = new AnimationClip(name, loop: true);
        foreach (var (member, value) in values) clip.Animate<T>(member, new Keyframe(0, value));
        return clip;
    }
}
