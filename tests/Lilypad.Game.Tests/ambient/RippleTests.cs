/*
 * Follows the ripple controller through its groups of three: how one is laid, when the next
 * begins, and what disabling, enabling twice or losing a ripple does. _ripples is the running
 * group's array, filled slot by slot, so the tests keep a reference to it and know the next group
 * by a different array. _animationCO is the routine's record, which disabling sets to null.
 */
using Lilypad.Engine;
using Lilypad.Engine.Skeletal;
using Lilypad.Game.Ambient;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Ambient;

public sealed class RippleTests
{
    /// <summary>The game's ripple controller, its groups drawn from a fixed sequence.</summary>
    private static WaterRippleController Controller(GameHarness game)
    {
        // This must come before enabling, because the first ripple of a group is laid within that
        // call.
        WaterRippleController.Groups(game.Engine).Random = new Random(5);
        return game.Get<WaterRippleController>("WaterRipple")!;
    }

    private static int LiveRipples(GameHarness game)
        => game.FindAny("WaterRipple")!.Transform.Children.Count(c => c.Name == "WaterRipple" && c.SceneObject.Exists());

    /// <summary>
    /// Reads the animation on track 0, so callers first make sure that the ripple still exists.
    /// </summary>
    private static bool Finished(SceneObject ripple) => ripple.GetComponent<SkeletonAnimation>()!.State!.GetCurrent(0)!.IsComplete;

    [Fact]
    public void A_group_lays_three_ripples_by_its_table_and_the_next_waits_for_all_three_to_play_out()
    {
        using var game = new GameHarness();
        var water = Controller(game);
        var template = water.WaterRipple!.Transform;
        water.EnableRippleAnimation();
        var group = water._ripples!;
        // Only slot 0 is filled when the call returns; the other two ripples follow in later
        // frames.
        Assert.NotNull(group[0]);
        Assert.Null(group[1]);
        Assert.True(game.StepUntil(() => group[2] != null, 200));

        // Which group it was shows in the first ripple's scale; all three then follow that group's rows.
        var rows = Enum.GetValues<RippleGroup>().Select(WaterRippleController.Shapes)
            .Single(s => s[0].Scale == group[0]!.Transform.LocalScale
                && (s[0].Offset - template.LocalRotation.Inverse * (group[0]!.Transform.LocalPosition - template.LocalPosition)).Length < 1e-3f);
        // Rows are relative to the template: the offset is turned by the template's rotation
        // before it is added, and the angle is a further turn about z. The scale is taken as it
        // stands.
        for (var i = 0; i < 3; i++)
        {
            var t = group[i]!.Transform;
            Assert.Equal("WaterRipple", group[i]!.Name);
            AssertClose(template.LocalPosition + template.LocalRotation * rows[i].Offset, t.LocalPosition);
            Assert.True(Quat.Angle(template.LocalRotation * Quat.Euler(0f, 0f, rows[i].Angle), t.LocalRotation) < 0.01f);
            Assert.Equal(rows[i].Scale, t.LocalScale);
        }

        // A copy holds on to the three ripples for the checks after the controller has moved on to
        // another array.
        var ripples = group.ToArray();
        Assert.True(game.StepUntil(() => ripples.All(r => !r.Exists() || Finished(r!)), 600));
        var lastDone = game.Engine.Time.UnscaledTimeExact;
        // The controller removes a ripple only once it has played out, and begins the next group only
        // when all three are gone; the check that sees the last one finish may come on that very frame.
        Assert.True(game.StepUntil(() => !ReferenceEquals(group, water._ripples), 60));
        var waited = game.Engine.Time.UnscaledTimeExact - lastDone;
        // The controller looks only once per CheckInterval, so it may be that much late, plus one
        // frame of 1/60 second and a margin for rounding.
        Assert.InRange(waited, 0, WaterRippleController.CheckInterval + 1 / 60.0 + 1e-6);
        Assert.All(ripples, r => Assert.False(r.Exists()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Disabling_mid_group_destroys_what_exists_and_lays_no_more(int laid)
    {
        using var game = new GameHarness();
        var water = Controller(game);
        water.EnableRippleAnimation();
        var group = water._ripples!;
        // Stopping at one or two ripples leaves the rest of the group still due, which is what
        // disabling has to prevent.
        Assert.True(game.StepUntil(() => group.Count(r => r != null) == laid, 200));
        Assert.Equal(laid, LiveRipples(game));
        water.DisableRippleAnimation();
        Assert.Null(water._ripples);
        Assert.Null(water._animationCO);
        // Three seconds give a routine that was still running time to lay the missing ripples.
        game.StepSeconds(3);
        Assert.Equal(0, LiveRipples(game));
        Assert.All(group.Take(3 - laid), r => Assert.True(r == null || !r.Exists()));
    }

    [Fact]
    public void A_ripple_removed_by_something_else_counts_as_finished_so_the_water_keeps_moving()
    {
        using var game = new GameHarness();
        var water = Controller(game);
        water.EnableRippleAnimation();
        var group = water._ripples!;
        Assert.True(game.StepUntil(() => group[2] != null, 200));
        // The slot now refers to a destroyed object that can never report its animation complete.
        // Unless the controller counts it as done, the wait for all three would not end.
        group[1]!.Destroy();
        Assert.True(game.StepUntil(() => !ReferenceEquals(group, water._ripples), 600));
    }

    [Fact]
    public void Enabling_again_while_running_changes_nothing_and_a_disable_then_enable_starts_a_new_group_at_once()
    {
        using var game = new GameHarness();
        var water = Controller(game);
        water.EnableRippleAnimation();
        var routine = water._animationCO;
        var group = water._ripples;
        water.EnableRippleAnimation();
        Assert.Same(routine, water._animationCO);
        Assert.Same(group, water._ripples);
        game.Step(3);
        water.DisableRippleAnimation();
        water.EnableRippleAnimation();
        Assert.NotSame(group, water._ripples);
        // One ripple alone is alive: those of the old group are gone, and the new group has laid
        // its first within the call.
        Assert.Equal(1, LiveRipples(game));
    }

    /// <summary>
    /// Compares by distance, because turning an offset by a rotation leaves small rounding errors.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual)
        => Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");
}
