using Lilypad.Engine.Audio;
using Lilypad.Engine.Rendering;

namespace Lilypad.Engine.Skeletal;

/// <summary>An animation playing on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletalAnimation animation, bool loop)
    {
        Animation = animation;
        Loop = loop;
    }

    /// <summary>What plays.</summary>
    public SkeletalAnimation Animation { get; }

    /// <summary>Whether it starts over at its end.</summary>
    public bool Loop { get; }

    /// <summary>Seconds since the entry started (speed applied).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Speed factor of this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Animation.Duration <= 0 ? 0 : Loop ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);

    /// <summary>True once the entry has played to its end (for a looping entry: at least once).</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;
}

/// <summary>Tracks of a skeleton's animations; track 0 is the base.</summary>
public sealed class SkeletonAnimationState
{
    private readonly List<TrackEntry?> _tracks = [];
    private readonly SkeletonData _data;

    internal SkeletonAnimationState(SkeletonData data) => _data = data;

    /// <summary>Entries by track index; an index without entry is null.</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>Starts the named animation on a track, replacing what played there. Null when the name is unknown.</summary>
    public TrackEntry? SetAnimation(int track, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var animation = _data.FindAnimation(animationName);
        if (animation == null) return null;
        while (_tracks.Count <= track) _tracks.Add(null);
        var entry = new TrackEntry(animation, loop);
        _tracks[track] = entry;
        return entry;
    }

    /// <summary>The entry on a track, or null.</summary>
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    internal void Update(float dt)
    {
        foreach (var e in _tracks)
            if (e != null) e.TrackTime += dt * e.TimeScale;
    }
}

/// <summary>A bone's pose this frame: local values and the resulting world (object-space) placement.</summary>
public struct BonePose
{
    /// <summary>Local pose relative to the parent.</summary>
    public float X, Y, Rotation, ScaleX, ScaleY;
    /// <summary>World placement: 2×2 matrix (A B / C D) and translation.</summary>
    public float A, B, C, D, WorldX, WorldY;
    /// <summary>Tint alpha for the bone's slots.</summary>
    public float Alpha;
}

/// <summary>
/// Plays a <see cref="SkeletonData"/> on a scene object. With <see cref="AnimationName"/> set, that
/// animation starts on track 0 before the first frame (<see cref="Loop"/> decides whether it repeats).
/// Each frame the tracks advance by game time and <see cref="Pose"/> is recomputed. As a renderer it is
/// drawn in the object's x-y plane: for each slot in order, its attachment's picture on the slot's bone,
/// tinted by the slot colour with the bone's alpha (see <see cref="SlotQuad"/>).
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    private CopyMark _identity;
    private SkeletonData? _data;

    /// <summary>Makes an empty player.</summary>
    public SkeletonAnimation() => _identity = new CopyMark(this);

    /// <summary>The skeleton to play; setting it clears every track.</summary>
    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            State = value == null ? null : new SkeletonAnimationState(value);
            Pose = value == null ? [] : new BonePose[value.Bones.Count];
            if (value != null) ComputePose();
        }
    }

    /// <summary>Animation started on track 0 at start, or null.</summary>
    public string? AnimationName { get; set; }

    /// <summary>Whether the starting animation loops.</summary>
    public bool Loop { get; set; }

    /// <summary>Speed factor of the whole skeleton.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The tracks; null without data.</summary>
    public SkeletonAnimationState? State { get; private set; }

    /// <summary>Bone poses of the last update, in bone order.</summary>
    public BonePose[] Pose { get; private set; } = [];

    /// <summary>
    /// Corners (object space, x-y plane) of slot <paramref name="slot"/>'s attachment in the current pose,
    /// counter-clockwise from bottom-left, and the attachment; false when the slot shows nothing.
    /// </summary>
    public bool SlotQuad(int slot, Span<Vec2> corners, out RegionAttachment? attachment)
    {
        attachment = null;
        if (_data == null || (uint)slot >= (uint)_data.Slots.Count || corners.Length < 4) return false;
        var s = _data.Slots[slot];
        if (s.Attachment == null || (uint)s.Bone >= (uint)Pose.Length || !_data.Attachments.TryGetValue(s.Attachment, out attachment)) return false;
        var p = Pose[s.Bone];
        float hw = attachment.Width / 2, hh = attachment.Height / 2;
        Span<Vec2> local = [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)];
        for (int i = 0; i < 4; i++)
        {
            float x = local[i].X + attachment.X, y = local[i].Y + attachment.Y;
            corners[i] = new Vec2(p.A * x + p.B * y + p.WorldX, p.C * x + p.D * y + p.WorldY);
        }
        return true;
    }

    /// <inheritdoc/>
    public override Bounds LocalBounds
    {
        get
        {
            if (_data == null) return default;
            Span<Vec2> c = stackalloc Vec2[4];
            Bounds? result = null;
            for (int i = 0; i < _data.Slots.Count; i++)
            {
                if (!SlotQuad(i, c, out _)) continue;
                foreach (var v in c)
                {
                    if (result is { } r) { r.Encapsulate(v); result = r; }
                    else result = new Bounds(v, Vec3.Zero);
                }
            }
            return result ?? default;
        }
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        if (CopyMark.IsCopy(ref _identity, this)) Data = _data;
    }

    /// <inheritdoc/>
    protected internal override void Start()
    {
        if (State == null || AnimationName == null) return;
        if (State.SetAnimation(0, AnimationName, Loop) == null)
            Log.Warning($"SkeletonAnimation on '{SceneObject.Name}': skeleton '{_data!.Name}' has no animation '{AnimationName}'");
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (State == null) return;
        State.Update(Time.DeltaTime * TimeScale);
        ComputePose();
    }

    private void ComputePose()
    {
        var data = _data!;
        for (int i = 0; i < data.Bones.Count; i++)
        {
            var b = data.Bones[i];
            Pose[i] = new BonePose { X = b.X, Y = b.Y, Rotation = b.Rotation, ScaleX = b.ScaleX, ScaleY = b.ScaleY, Alpha = 1 };
        }
        if (State != null)
            foreach (var entry in State.Tracks)
            {
                if (entry == null) continue;
                float t = entry.AnimationTime;
                foreach (var tl in entry.Animation.Timelines)
                {
                    if ((uint)tl.Bone >= (uint)Pose.Length) continue;
                    var k = tl.Evaluate(t);
                    ref var p = ref Pose[tl.Bone];
                    p.X += k.X; p.Y += k.Y; p.Rotation += k.Rotation;
                    p.ScaleX *= k.ScaleX; p.ScaleY *= k.ScaleY; p.Alpha *= k.Alpha;
                }
            }
        for (int i = 0; i < Pose.Length; i++)
        {
            ref var p = ref Pose[i];
            float r = p.Rotation * MathF.PI / 180f;
            float la = MathF.Cos(r) * p.ScaleX, lb = -MathF.Sin(r) * p.ScaleY, lc = MathF.Sin(r) * p.ScaleX, ld = MathF.Cos(r) * p.ScaleY;
            int parent = data.Bones[i].Parent;
            if (parent < 0)
            {
                (p.A, p.B, p.C, p.D, p.WorldX, p.WorldY) = (la, lb, lc, ld, p.X, p.Y);
                continue;
            }
            var q = Pose[parent];
            p.WorldX = q.A * p.X + q.B * p.Y + q.WorldX;
            p.WorldY = q.C * p.X + q.D * p.Y + q.WorldY;
            p.A = q.A * la + q.B * lc; p.B = q.A * lb + q.B * ld;
            p.C = q.C * la + q.D * lc; p.D = q.C * lb + q.D * ld;
            p.Alpha *= q.Alpha;
        }
    }
}
