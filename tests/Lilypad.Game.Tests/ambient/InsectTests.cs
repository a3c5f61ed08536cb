/*
 * Steps the insect controller frame by frame and checks the flight path, the order of kinds and
 * the effect of enabling and disabling. Crossings alternate: left to right by W1 and W2, then back
 * by W3 and W4, with _currentDirection giving the way and _insect the current flyer. The tests
 * read these fields between frames and predict each position from the one before. The last case
 * covers InsectsController, which places a butterfly at a given point.
 */
using Lilypad.Engine;
using Lilypad.Game.Ambient;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Ambient;

public class InsectTests
{
    private static InsectController Controller(GameHarness game) => game.Get<InsectController>("Insects")!;

    private static List<SceneObject> Children(GameHarness game, string name)
        => game.FindAny("Insects")!.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == name && o.Exists()).ToList();

    [Fact]
    public void Each_leg_steps_towards_its_first_waypoint_until_the_switch_then_the_second()
    {
        using var game = new GameHarness();
        var insects = Controller(game);
        insects.EnableInsectAnimation();
        var first = insects._insect!;
        // The routine runs at once up to its first wait, so the insect has taken its first step.
        Assert.Equal(Vec3.MoveTowards(InsectController.LeftStart, InsectController.W1, InsectController.Step), first.Transform.Position);

        var previous = first.Transform.Position;
        var switched = false;
        var frames = 0;
        // The cap keeps a stuck flight from hanging the test; the insect would then still exist
        // and fail the check after the loop.
        while (insects._insect == first && frames++ < 2000)
        {
            game.Step();
            // The frame that swaps insects is left out, as the new one starts on the right and the
            // step rule does not hold across the two.
            if (insects._insect != first) break;
            var now = first.Transform.Position;
            // The position before the step decides the target: from x = -0.3 the insect still
            // heads for W1, from -0.25 on for W2.
            var target = previous.X >= -0.25f ? InsectController.W2 : InsectController.W1;
            Assert.Equal(Vec3.MoveTowards(previous, target, InsectController.Step), now);
            switched |= target == InsectController.W2;
            previous = now;
        }
        Assert.True(switched);
        Assert.True(previous.X > 14f);
        Assert.False(first.Exists());

        // The next one starts at once from the right and flies back: W3 until x <= 0.25, then W4.
        var second = insects._insect!;
        Assert.Equal(-1, insects._currentDirection);
        previous = second.Transform.Position;
        // Unlike the first insect, this one has not yet taken a step when it is first seen.
        Assert.Equal(InsectController.RightStart, previous);
        var reachedW4Leg = false;
        // The loop watches Exists, not a change of _insect, because a pause follows the flight
        // back and no new insect comes at once.
        for (var i = 0; i < 2000 && second.Exists(); i++)
        {
            game.Step();
            if (!second.Exists()) break;
            var target = previous.X <= 0.25f ? InsectController.W4 : InsectController.W3;
            Assert.Equal(Vec3.MoveTowards(previous, target, InsectController.Step), second.Transform.Position);
            reachedW4Leg |= target == InsectController.W4;
            previous = second.Transform.Position;
        }
        Assert.True(reachedW4Leg);
        Assert.False(second.Exists());
        Assert.Equal(1, insects._currentDirection);
    }

    [Fact]
    public void Kinds_follow_the_seeded_sequence_keep_their_names_and_face_their_way()
    {
        // The kind picker is class-level, one per game: every game starts the sequence afresh.
        static InsectType[] FirstKinds(GameEngine engine) => Enumerable.Range(0, 6).Select(_ => InsectController.PickKind(engine)).ToArray();
        // The picker needs only an engine, so bare engines without a scene foretell the kinds that
        // the harness game will show.
        var expected = FirstKinds(new GameEngine());
        Assert.Equal(expected, FirstKinds(new GameEngine()));
        Assert.Contains(InsectType.ButterFly, expected);
        Assert.Contains(InsectType.DragonFly, expected);

        using var game = new GameHarness();
        var insects = Controller(game);
        insects.EnableInsectAnimation();
        for (var leg = 0; leg < 3; leg++)
        {
            var insect = insects._insect!;
            var kind = expected[leg];
            Assert.Equal(kind == InsectType.ButterFly ? "Butterfly" : "Dragonfly", insect.Name);
            // A butterfly is turned when flying right to left, a dragonfly when flying left to
            // right. For a dragonfly with direction 1 both sides are false, hence equal, so it is
            // turned.
            var turned = (kind == InsectType.ButterFly) == (insects._currentDirection == -1);
            Assert.Equal(turned ? Quat.Euler(0f, 180f, 0f) : Quat.Identity, insect.Transform.Rotation);
            Assert.True(game.StepUntil(() => insects._insect != insect && insects._insect.Exists(), 3000));
        }
    }

    [Fact]
    public void Disabling_in_the_pause_after_a_crossing_stops_before_the_next_insect_and_enable_starts_left_to_right()
    {
        using var game = new GameHarness();
        var insects = Controller(game);
        insects.EnableInsectAnimation();
        // Direction -1 marks the flight back. Waiting for it first matters, because the pause
        // comes after that flight, while the first crossing is followed by the next insect at
        // once.
        Assert.True(game.StepUntil(() => insects._currentDirection == -1, 2000));
        Assert.True(game.StepUntil(() => !insects._insect.Exists(), 2000));
        Assert.Equal(1, insects._currentDirection);

        insects.DisableAnimation();
        Assert.Null(insects._animationCO);
        Assert.Null(insects._ladyBug);
        Assert.Empty(Children(game, "Ladybug"));
        // Six seconds give a routine that was still waiting time to betray itself with another
        // insect.
        game.StepSeconds(6);
        Assert.False(insects._insect.Exists());

        insects.EnableInsectAnimation();
        Assert.Equal(Vec3.MoveTowards(InsectController.LeftStart, InsectController.W1, InsectController.Step), insects._insect!.Transform.Position);
    }

    [Fact]
    public void Enabling_twice_runs_one_flight_and_one_ladybug()
    {
        using var game = new GameHarness();
        var insects = Controller(game);
        insects.EnableInsectAnimation();
        var flight = insects._animationCO;
        insects.EnableInsectAnimation();
        Assert.Same(flight, insects._animationCO);
        game.Step(5);
        Assert.Single(Children(game, "Ladybug"));
        Assert.Equal(InsectController.LadybugSpot, insects._ladyBug!.Transform.Position);
        // Both names are counted together, since a second flight might be of the other kind.
        Assert.Single(game.FindAny("Insects")!.Transform.Children, c => c.Name is "Butterfly" or "Dragonfly");
    }

    [Fact]
    public void CreateButterfly_raises_the_butterfly_above_the_plane_and_shows_it()
    {
        using var game = new GameHarness();
        var controller = game.Get<InsectsController>("InsectsController")!;
        Assert.False(controller.butterflyController!.ActiveSelf);
        controller.CreateButterfly(new Vec3(1f, 2f, 3f));
        Assert.True(controller.butterflyController.ActiveSelf);
        // The height goes from 2 to 3.5, a lift of 1.5, while x and z stay as given.
        Assert.Equal(new Vec3(1f, 3.5f, 3f), controller.butterflyController.Transform.Position);
    }
}
