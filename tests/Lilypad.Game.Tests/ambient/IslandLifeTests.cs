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
        var before = placed.Select(Pose).ToArray();
        var decorations = game.Engine.AllObjects().Where(o => o.Name is "Wave0" or "Cloud" or "SkyCloud" || o.Name.StartsWith("PalmLeftLeaf", StringComparison.Ordinal)).ToArray();
        var decorated = decorations.Select(Pose).ToArray();

        game.Step(240);

        Assert.Equal(before, placed.Select(Pose).ToArray());
        Assert.NotEmpty(decorations);
        Assert.All(decorations.Zip(decorated), d => Assert.NotEqual(d.Second, Pose(d.First)));
    }
}
