/*
 * Builds the ripple as a prefab whose SkeletonAnimation plays one clip without looping. Create
 * places and tilts the prefab, then hands it skeleton data that CreateSkeleton makes on the first
 * read and later calls share. Both slots show the same ring picture, painted by PaintRing, so the
 * rings differ only through their bones, slot colours and timelines.
 */
using Lilypad.Engine;
using Lilypad.Engine.Skeletal;
using Lilypad.Engine.Web;
using Lilypad.Game.Ambient;
using Lilypad.Scenes.Stage;

namespace Lilypad.Scenes.Ambient;

/// <summary>
/// The ripple: a 2D skeleton of two rings that spread and fade, played once on track 0. The ring is
/// broken into arcs, so the turn each ripple of a group gets shows on the water.
/// </summary>
internal static class RippleTemplate
{
    public const string AnimationName = "ripple";
    public const float Duration = 2.2f;

    /// <summary>
    /// Lazy runs CreateSkeleton once; a change to this data would reach each ripple that uses it.
    /// </summary>
    private static readonly Lazy<SkeletonData> Skeleton = new(CreateSkeleton);

    public static SceneObject Create(GameEngine engine)
    {
        var template = engine.CreatePrefab(WaterRippleController.RippleName);
        template.Transform.LocalPosition = AmbientContent.RipplePosition;
        template.Transform.LocalRotation = Quat.Euler(AmbientContent.RippleTilt, 0f, 0f);
        var player = template.AddComponent<SkeletonAnimation>();
        player.Data = Skeleton.Value;
        player.AnimationName = AnimationName;
        player.Loop = false;
        player.SortingOrder = AmbientContent.RippleSortingOrder;
        return template;
    }

    private static SkeletonData CreateSkeleton()
    {
        var data = new SkeletonData("WaterRipple");
        // AddBone returns the index that children, slots and timelines refer to, so a parent has
        // to be added before its children.
        var root = data.AddBone(new BoneData("root", -1));
        var outer = data.AddBone(new BoneData("outer", root));
        var inner = data.AddBone(new BoneData("inner", root, Rotation: 70f));
        // The painted radius is 112 of 256 pixels, so at scale 1 the ring's radius is 112 / 256 ×
        // 1.6 = 0.7 units.
        data.Attachments["ring"] = new RegionAttachment(new Picture(256, 256, PaintRing), 1.6f, 1.6f);
        data.Slots.Add(new SlotData("outer", outer, "ring", Color.White));
        data.Slots.Add(new SlotData("inner", inner, "ring", new Color(0.9f, 0.97f, 1f, 0.85f)));
        var animation = new SkeletalAnimation(AnimationName, Duration);
        animation.Timelines.Add(new BoneTimeline(outer, new BoneKey[]
        {
            new(0f, ScaleX: 0.12f, ScaleY: 0.12f, Alpha: 0f),
            new(0.25f, ScaleX: 0.35f, ScaleY: 0.35f, Alpha: 0.95f),
            new(Duration, ScaleX: 1f, ScaleY: 1f, Rotation: 12f, Alpha: 0f),
        }));
        // Peaks later than the outer ring and stops at scale 0.6, so it stays inside; alpha 0 on
        // the last key leaves nothing showing when the clip ends.
        animation.Timelines.Add(new BoneTimeline(inner, new BoneKey[]
        {
            new(0f, ScaleX: 0.02f, ScaleY: 0.02f, Alpha: 0f),
            new(0.6f, ScaleX: 0.2f, ScaleY: 0.2f, Alpha: 0.9f),
            new(Duration, ScaleX: 0.6f, ScaleY: 0.6f, Rotation: -10f, Alpha: 0f),
        }));
        data.Animations.Add(animation);
        return data;
    }

    private static byte[] PaintRing()
    {
        const int size = 256;
        var c = new BackdropCanvas(size, size);
        var foam = Color.FromBytes(255, 255, 255, 235);
        // Three long arcs with gaps between them, and a faint full ring under them.
        for (var a = 0f; a < MathF.Tau; a += 0.02f)
            c.Circle(128 + MathF.Cos(a) * 112, 128 + MathF.Sin(a) * 112, 2.5f, Color.FromBytes(230, 248, 255, 70));
        // Angles are in radians; a step of 0.015 moves 0.015 × 112 = 1.7 pixels, well under the 5
        // pixel radius, so the circles merge into one stroke.
        foreach (var (from, to) in new[] { (0.2f, 1.9f), (2.3f, 3.9f), (4.3f, 6.0f) })
            for (var a = from; a < to; a += 0.015f)
                c.Circle(128 + MathF.Cos(a) * 112, 128 + MathF.Sin(a) * 112, 5f, foam);
        return c.Pixels;
    }
}
