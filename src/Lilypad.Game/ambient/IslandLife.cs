using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Ambient;

/// <summary>
/// A gentle back-and-forth around the object's rest pose: local offset, turn and scale follow one
/// sine wave. It moves only decorative objects (leaves, wings, balloons, wave bands), never the ones
/// the stage or the controllers place.
/// </summary>
public sealed class Sway : Component
{
    public Vec3 Offset;
    public Vec3 Turn;
    public Vec3 ScaleBy;
    public float Period = 3f;
    public float Phase;

    private Vec3 _restPosition;
    private Quat _restRotation;
    private Vec3 _restScale;

    protected override void Awake()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _restScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        var s = MathF.Sin((float)(2 * Math.PI * (Time.TimeExact / Math.Max(0.01f, Period) + Phase)));
        if (Offset != Vec3.Zero) Transform.LocalPosition = _restPosition + Offset * s;
        if (Turn != Vec3.Zero) Transform.LocalRotation = _restRotation * Quat.Euler(Turn * s);
        if (ScaleBy != Vec3.Zero) Transform.LocalScale = _restScale + Vec3.Scale(_restScale, ScaleBy) * s;
    }
}

/// <summary>Moves steadily and starts over at the other end of its lane: clouds, falling confetti.</summary>
public sealed class Drift : Component
{
    public Vec3 Velocity;
    /// <summary>How far the object travels before it starts over, along the velocity.</summary>
    public float Lane = 10f;

    private Vec3 _start;
    private float _travelled;

    protected override void Awake() => _start = Transform.LocalPosition;

    /// <summary>Starts part of the way along the lane, so a row of drifters is spread out from the first frame.</summary>
    public float StartAt;

    protected override void Start() => _travelled = StartAt;

    protected override void Update()
    {
        var speed = Velocity.Length;
        if (speed <= 0 || Lane <= 0) return;
        _travelled = (_travelled + speed * Time.DeltaTime) % Lane;
        Transform.LocalPosition = _start + Velocity / speed * _travelled;
    }
}

/// <summary>Fades a sprite in and out: stars that twinkle, fireflies that glow.</summary>
public sealed class Twinkle : Component
{
    public float MinAlpha = 0.25f;
    public float MaxAlpha = 1f;
    public float Period = 2f;
    public float Phase;

    private SpriteRenderer? _sprite;

    protected override void Awake() => _sprite = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (_sprite == null) return;
        var s = 0.5f + 0.5f * MathF.Sin((float)(2 * Math.PI * (Time.TimeExact / Math.Max(0.01f, Period) + Phase)));
        _sprite.Color = _sprite.Color.WithAlpha(MinAlpha + (MaxAlpha - MinAlpha) * s);
    }
}

/// <summary>
/// Shows the eyelid objects for a moment every few seconds. The pauses come from a generator of its
/// own, so blinking never draws from the shared random source the insects and ripples use.
/// </summary>
public sealed class Blink : Component
{
    public List<SceneObject> lids = new();
    public float MinPause = 2.5f;
    public float MaxPause = 6f;
    public float Closed = 0.14f;

    private readonly Random _pauses = new(11);
    private double _nextBlink;
    private bool _shut;

    protected override void Start()
    {
        SetLids(false);
        _nextBlink = Time.TimeExact + GameTime.Seconds(MinPause);
    }

    protected override void Update()
    {
        var now = Time.TimeExact;
        if (GameTime.Reached(now, _nextBlink))
        {
            _shut = !_shut;
            _nextBlink = now + (_shut ? GameTime.Seconds(Closed) : GameTime.Seconds(MinPause) + _pauses.NextDouble() * (MaxPause - MinPause));
        }
        // Held every frame: a resume switches every object back on, lids included.
        SetLids(_shut);
    }

    private void SetLids(bool shut)
    {
        foreach (var lid in lids)
            if (lid.Exists() && lid.ActiveSelf != shut) lid.SetActive(shut);
    }
}

public static class SwaySettings
{
    /// <summary>Sets a sway in one call, for authored content.</summary>
    public static Sway Set(this Sway sway, Vec3 offset = default, Vec3 turn = default, Vec3 scaleBy = default, float period = 3f, float phase = 0f)
    {
        sway.Offset = offset;
        sway.Turn = turn;
        sway.ScaleBy = scaleBy;
        sway.Period = period;
        sway.Phase = phase;
        return sway;
    }
}
