/*
 * Checks how the frog turns to face away from the AR camera. Both tests build a tiny world in
 * which the global registry holds the frog and the camera, differing only in where the camera
 * stands, then step frames and measure the angle left to the wanted heading.
 */
using Lilypad.Engine;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Frog;

public sealed class FrogCharacterControllerTests
{
    private static GameHarness World(Vec3 cameraAt, out SceneObject frog)
    {
        SceneObject? made = null;
        var world = GameHarness.WithScene(scene =>
        {
            var registry = scene.Create("GlobalDataController").AddComponent<GlobalDataController>();
            made = scene.Create("Frog");
            var camera = scene.Create("AR Camera");
            camera.Transform.Position = cameraAt;
            // The registry gets its references before the controller is added, so they are there
            // from the controller's first moment.
            registry.player = made;
            registry.arCameraGO = camera;
            made.AddComponent<FrogCharacterController>();
        });
        frog = made!;
        return world;
    }

    [Fact]
    public void TheFrogEasesRoundToLookAwayFromTheCameraWithoutTilting()
    {
        using var world = World(new Vec3(-3f, 2f, 0f), out var frog);
        // The camera is on the negative X side, so looking away means facing positive X; its
        // height of 2 must not tilt the frog.
        var before = Quat.Angle(frog.Transform.Rotation, Quat.LookRotation(Vec3.Right));
        world.Step(1);
        var afterOne = Quat.Angle(frog.Transform.Rotation, Quat.LookRotation(Vec3.Right));
        // From 90 degrees, closing 5/60 leaves about 82.5, while the lower bound of 85 percent is
        // 76.5.
        Assert.True(afterOne < before && afterOne > before * 0.85f, $"one frame should close about 5/60 of {before}, left {afterOne}");
        world.Step(240);
        Assert.True(Quat.Angle(frog.Transform.Rotation, Quat.LookRotation(Vec3.Right)) < 0.5f);
        Assert.Equal(0f, frog.Transform.Forward.Y, 4);
    }

    [Fact]
    public void StraightAboveTheFrogItKeepsItsHeading()
    {
        using var world = World(new Vec3(0f, 5f, 0f), out var frog);
        // With the camera straight overhead, the horizontal direction away from it has no length,
        // so the heading of 40 degrees must survive.
        frog.Transform.Rotation = Quat.Euler(0, 40, 0);
        world.Step(30);
        Assert.True(Quat.Angle(frog.Transform.Rotation, Quat.Euler(0, 40, 0)) < 0.01f);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
