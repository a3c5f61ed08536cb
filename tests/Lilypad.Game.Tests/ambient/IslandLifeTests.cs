/*
 * Runs the game's scene to check that ambient movement is kept to the decorations, and that
 * insects and ripples are hidden on the party by their layer without being stopped. Both cases
 * begin with EnableAllAnimations. The first compares poses across 240 frames; the second goes to
 * the greetings and back, waiting each time until the camera has reached its mode and is unlocked.
 */
using Lilypad.Engine;
using Lilypad.Game.Stage;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Ambient;

public class IslandLifeTests
{
    [Fact]
    public void The_decorations_move_while_everything_the_stage_places_or_measures_stays_put()
    {
        using var game = new GameHarness();
        game.Send("EnableAllAnimations");
        var zoom = game.Get<CameraZoom>("Camera")!;
        var placed = zoom.environment
            .Concat(new[] { "Player", "PuddlewickFrog", "frogmain", "BackgroundIsland", "BackgroundZoomOut", "BackgroundNight", "BackgroundGreetings", "Sun", "Insects", "WaterRipple" }.Select(n => game.FindAny(n)!))
            .ToArray();
        (Vec3, Quat, Vec3) Pose(SceneObject o) => (o.Transform.Position, o.Transform.Rotation, o.Transform.LossyScale);
        // The tuples are compared exactly, without tolerance, so even a slight drift of a placed
        // object fails the test.
        var before = placed.Select(Pose).ToArray();
        var decorations = game.Engine.AllObjects().Where(o => o.Name is "Wave0" or "Cloud" or "SkyCloud" || o.Name.StartsWith("PalmLeftLeaf", StringComparison.Ordinal)).ToArray();
        var decorated = decorations.Select(Pose).ToArray();

        game.Step(240);

        Assert.Equal(before, placed.Select(Pose).ToArray());
        // Assert.All passes on an empty list, so without this line the test would prove nothing if
        // no name matched.
        Assert.NotEmpty(decorations);
        Assert.All(decorations.Zip(decorated), d => Assert.NotEqual(d.Second, Pose(d.First)));
    }

    [Fact]
    public void On_the_party_the_island_life_is_out_of_sight_but_keeps_playing_and_comes_back_on_the_island()
    {
        using var game = new GameHarness();
        game.Send("EnableAllAnimations");
        var zoom = game.Get<CameraZoom>("Camera")!;
        var scenery = game.FindAny("Sun")!.GetComponent<Lilypad.Game.Ambient.IslandScenery>()!;
        // Listed anew at each call, because insects and rings are replaced while the game runs.
        List<SceneObject> Life() => [.. new[] { "Insects", "WaterRipple" }.SelectMany(n => game.FindAny(n)!.Transform.Children.Select(c => c.SceneObject))];
        // Inactive renderers count as well, so a hidden part left on a visible layer is also
        // found.
        bool OutOfSight(SceneObject o) => o.GetComponentsInChildren<Lilypad.Engine.Rendering.Renderer>(includeInactive: true).All(r => r.SceneObject.Layer == scenery.hiddenLayer);
        Assert.True(game.StepUntil(() => Life().Count >= 3, 600));
        Assert.DoesNotContain(Life(), OutOfSight);

        game.Send("ShowGreetings");
        Assert.True(game.StepUntil(() => zoom.CurrentMode == OperationMode.Greetings && !zoom.ModeLocked, 600));
        game.Step(2);
        var hidden = Life();
        Assert.All(hidden, o => Assert.True(OutOfSight(o), o.Name + " is drawn on the party"));
        // Out of sight is not stopped: the rings play out and new ones (hidden too) take their place.
        var rings = game.FindAny("WaterRipple")!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.NotEmpty(rings);
        Assert.True(game.StepUntil(() => rings.Any(o => !o.Exists()), 1200), "the rings stood still on the party");
        game.Step(2);
        Assert.All(Life(), o => Assert.True(OutOfSight(o), o.Name + " is drawn on the party"));

        game.Send("ZoomIn");
        Assert.True(game.StepUntil(() => zoom.CurrentMode == OperationMode.ZoomIn && !zoom.ModeLocked, 600));
        game.Step(2);
        Assert.DoesNotContain(Life(), OutOfSight);
    }
}
