namespace Lilypad.Engine.Skeletal;

/// <summary>A bone of a 2D skeleton in its setup pose, relative to its parent (-1: the root).</summary>
public sealed record BoneData(string Name, int Parent, float X = 0, float Y = 0, float Rotation = 0, float ScaleX = 1, float ScaleY = 1);

/// <summary>A drawing slot: which picture region is drawn on which bone, with which tint.</summary>
public sealed record SlotData(string Name, int Bone, string? Attachment, Color Color);

/// <summary>
/// A picture drawn for a slot: <see cref="Width"/> × <see cref="Height"/> units centred on the slot's
/// bone (offset by <see cref="X"/>, <see cref="Y"/> in bone space), turned and scaled with the bone.
/// </summary>
public sealed record RegionAttachment(Web.Picture? Picture, float Width, float Height, float X = 0, float Y = 0);

/// <summary>A key of a bone timeline: the bone's pose relative to its setup pose at <see cref="Time"/>.</summary>
public readonly record struct BoneKey(float Time, float X = 0, float Y = 0, float Rotation = 0, float ScaleX = 1, float ScaleY = 1, float Alpha = 1);

/// <summary>Keys for one bone (offsets added to the setup pose, scales multiplied; alpha tints its slots).</summary>
public sealed class BoneTimeline(int bone, IEnumerable<BoneKey> keys)
{
    private readonly BoneKey[] _keys = keys.OrderBy(k => k.Time).ToArray();

    /// <summary>Index of the bone in the skeleton.</summary>
    public int Bone { get; } = bone;

    /// <summary>Keys by time.</summary>
    public IReadOnlyList<BoneKey> Keys => _keys;

    /// <summary>The pose at <paramref name="time"/>, interpolated linearly and held at both ends.</summary>
    public BoneKey Evaluate(float time)
    {
        if (_keys.Length == 0) return new BoneKey(time);
        if (time <= _keys[0].Time) return _keys[0];
        if (time >= _keys[^1].Time) return _keys[^1];
        int i = 1;
        while (_keys[i].Time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float f = (time - a.Time) / (b.Time - a.Time);
        static float L(float x, float y, float t) => x + (y - x) * t;
        return new BoneKey(time, L(a.X, b.X, f), L(a.Y, b.Y, f), L(a.Rotation, b.Rotation, f), L(a.ScaleX, b.ScaleX, f), L(a.ScaleY, b.ScaleY, f), L(a.Alpha, b.Alpha, f));
    }
}

/// <summary>A named animation of a skeleton with its duration.</summary>
public sealed class SkeletalAnimation(string name, float duration)
{
    /// <summary>Animation name.</summary>
    public string Name { get; } = name;

    /// <summary>Length in seconds.</summary>
    public float Duration { get; } = Math.Max(0, duration);

    /// <summary>Bone timelines.</summary>
    public List<BoneTimeline> Timelines { get; } = [];
}

/// <summary>
/// Authored data of a 2D skeletal animation: bones, slots and animations. Shared by every
/// <see cref="SkeletonAnimation"/> that plays it; the desktop backend draws the posed skeleton.
/// </summary>
public sealed class SkeletonData(string name)
{
    /// <summary>Name of the skeleton.</summary>
    public string Name { get; } = name;

    /// <summary>Bones, parents before children.</summary>
    public List<BoneData> Bones { get; } = [];

    /// <summary>Slots in drawing order.</summary>
    public List<SlotData> Slots { get; } = [];

    /// <summary>Animations.</summary>
    public List<SkeletalAnimation> Animations { get; } = [];

    /// <summary>Pictures by attachment name, as named by <see cref="SlotData.Attachment"/>.</summary>
    public Dictionary<string, RegionAttachment> Attachments { get; } = [];

    /// <summary>Adds a bone; its parent must already exist. Returns its index.</summary>
    public int AddBone(BoneData bone)
    {
        if (bone.Parent >= Bones.Count || bone.Parent < -1)
            throw new ArgumentException($"bone '{bone.Name}' names parent {bone.Parent}, but only {Bones.Count} bones exist");
        Bones.Add(bone);
        return Bones.Count - 1;
    }

    /// <summary>The animation with this name, or null.</summary>
    public SkeletalAnimation? FindAnimation(string name) => Animations.Find(a => a.Name == name);
}
