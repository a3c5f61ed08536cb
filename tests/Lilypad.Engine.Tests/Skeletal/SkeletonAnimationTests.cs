/*
 * Plays a small two-bone animation and checks its track state, bone poses, slot quads and logging.
 * Ripple builds the skeleton data, Make puts it on an object with a chosen animation, and the
 * tests step the engine before reading the result. The frame counts rely on the manual clock's
 * default step, under which the one-second animation ends between frames 59 and 61.
 */
using Lilypad.Engine.Skeletal;

namespace Lilypad.Engine.Tests.Skeletal;

public sealed class SkeletonAnimationTests
{
    private readonly GameEngine _engine = new(new ManualClock());

    /// <summary>
    /// The root is turned 90° and the ring sits 2 along the root's x, so in the world it ends up at
    /// (0, 2). Over one second the ring's scale grows from 0.1 to 2 while it fades out. AddBone
    /// returns the index used as parent and timeline target, so the root has to be added first.
    /// </summary>
    private static SkeletonData Ripple()
    {
        var data = new SkeletonData("ripple");
        int root = data.AddBone(new BoneData("root", -1, Rotation: 90));
        int ring = data.AddBone(new BoneData("ring", root, X: 2));
        data.Slots.Add(new SlotData("ring", ring, "ring", Color.White));
        var spread = new SkeletalAnimation("spread", 1.0f);
        spread.Timelines.Add(new BoneTimeline(ring, [new BoneKey(0, ScaleX: 0.1f, ScaleY: 0.1f), new BoneKey(1, ScaleX: 2, ScaleY: 2, Alpha: 0)]));
        data.Animations.Add(spread);
        return data;
    }

    /// <summary>
    /// Adds to the given template when there is one and otherwise to a new object. Each call builds
    /// its own data, so a test can edit slots and attachments without touching another component.
    /// </summary>
    private SkeletonAnimation Make(string? animation, bool loop, SceneObject? template = null)
    {
        var o = template ?? _engine.CreateObject("Ripple");
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.Data = Ripple();
        anim.AnimationName = animation;
        anim.Loop = loop;
        return anim;
    }

    [Theory]
    [InlineData(false, 59, false)]
    [InlineData(false, 61, true)]
    [InlineData(true, 61, true)] // a looping entry has played to its end once
    public void TrackZeroReportsWhenItsEntryHasPlayedToItsEnd(bool loop, int frames, bool complete)
    {
        var anim = Make("spread", loop);
        _engine.StepFrames(frames);
        Assert.True(anim.State!.Tracks.Count > 0);
        Assert.Equal(complete, anim.State.Tracks[0]!.IsComplete);
    }

    [Fact]
    public void PoseFollowsTheTimelineThroughTheBoneHierarchy()
    {
        var anim = Make("spread", loop: false);
        // Just past halfway: at 0.5 seconds the scale is 0.1 + 1.9 × 0.5 = 1.05, and the extra
        // frame takes the alpha below one half.
        _engine.StepFrames(31);
        var ring = anim.Pose[1];
        Assert.Equal(0f, ring.WorldX, 3);   // the root turns the ring's offset onto y
        Assert.Equal(2f, ring.WorldY, 3);
        Assert.True(ring.ScaleX > 1f && ring.ScaleX < 1.1f, $"{ring.ScaleX}");
        Assert.True(ring.Alpha < 0.5f);
        // Well past the end, an entry that doesn't loop holds its last key.
        _engine.StepFrames(60);
        Assert.Equal(2f, anim.Pose[1].ScaleX, 3);
    }

    [Fact]
    public void SlotQuadIsTheAttachmentPlacedByItsBone()
    {
        var anim = Make("spread", loop: false);
        // The slot finds its attachment by the name "ring", so the entry can be added after the
        // component has been set up.
        anim.Data!.Attachments["ring"] = new RegionAttachment(null, 1, 0.5f);
        _engine.StepFrames(70); // ring bone: scale 2, turned 90° by the root, at (0, 2)
        Span<Vec2> c = stackalloc Vec2[4];
        Assert.True(anim.SlotQuad(0, c, out var attachment));
        Assert.NotNull(attachment);
        var b = anim.LocalBounds;
        Assert.Equal(0f, b.Center.X, 3);
        Assert.Equal(2f, b.Center.Y, 3);
        Assert.Equal(1f, b.Size.X, 3);   // height 0.5 × 2, lying along x after the turn
        Assert.Equal(2f, b.Size.Y, 3);   // width 1 × 2, standing along y
        // Clearing the slot's attachment name leaves nothing to draw, and SlotQuad says so by
        // returning false.
        anim.Data.Slots[0] = anim.Data.Slots[0] with { Attachment = null };
        Assert.False(anim.SlotQuad(0, c, out _));
    }

    [Fact]
    public void NoAnimationMeansNoTrackAndAnUnknownOneIsReported()
    {
        var log = new LogCapture();
        _engine.Log.AddSink(log);
        // With no animation name the state still exists, only without tracks, and no step is
        // needed to see it.
        Assert.Empty(Make(null, false).State!.Tracks);
        // An unknown name must not throw: the track list stays empty and the log names the
        // animation in quotes.
        var wrong = Make("splash", false);
        _engine.Step();
        Assert.Empty(wrong.State!.Tracks);
        Assert.Contains(log.Texts, t => t.Contains("'splash'"));
    }

    [Fact]
    public void CopiesOfATemplatePlayOnTheirOwnClock()
    {
        var template = _engine.CreatePrefab("RippleTemplate");
        Make("spread", false, template);
        var first = _engine.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        _engine.StepFrames(40);
        var second = _engine.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        _engine.StepFrames(25);
        // The first copy has run 40 + 25 = 65 frames and is past its one-second end; the second
        // has run only 25. A play time shared through the template would make them agree.
        Assert.True(first.State!.Tracks[0]!.IsComplete);
        Assert.False(second.State!.Tracks[0]!.IsComplete);
    }
}
