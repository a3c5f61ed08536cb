/*
 * Runs the developer scene without the rest of the stage and checks what its camera pieces do over
 * time. Each test builds the scene through `Demo`, sets gyroscope, orientation or effect state on
 * the engine, steps frames and compares transforms with numbers worked out in the test. The scene
 * objects are found by name, so renaming one in the scene breaks these tests at run time, not at
 * compile time.
 */
using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Ambient;
using Lilypad.Game.Bridge;
using Lilypad.Game.Stage;
using Lilypad.Scenes.Stage;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Stage;

/// <summary>The stand-alone camera pieces in the developer scene.</summary>
public class DemoComponentTests
{
    /// <summary>
    /// The harness starts with no scene, so the demo scene has to be registered before `Load` can
    /// find it by name. The single step runs one frame, so tests read components that have already
    /// been through an update. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness Demo()
    {
        var g = new GameHarness(scene: null);
        StageDemoScene.Register(g.Engine);
        g.Load(StageDemoScene.Name);
        g.Step();
        return g;
    }

    [Fact]
    public void The_camera_flies_up_then_down_to_its_viewpoint_and_hands_over_to_the_orbit()
    {
        using var g = Demo();
        var cam = g.FindAny("Main Camera")!;
        var flight = cam.GetComponent<CameraTransection>()!;
        Assert.Equal(30f, flight.moveSpeed); // about 124 units away: the slow flight
        Assert.Equal(20f, flight.maxHight);
        var destination = flight.cameraDestination;
        var tracking = g.FindAny("TrackingPoint")!.Transform.Position;
        Assert.Equal(new Vec3(tracking.X, tracking.Y + 1, tracking.Z - 4), destination);
        float peak = 0;
        // The height is sampled inside the condition because the peak lies in mid-flight and is
        // gone by arrival. The limit of 2000 frames turns a flight that never arrives into a
        // failure.
        Assert.True(g.StepUntil(() =>
        {
            peak = MathF.Max(peak, cam.Transform.Position.Y);
            return cam.GetComponent<StageDemoFlight>()!.Arrived;
        }, 2000));
        Assert.Equal(1, StaticDataController.Of(g.Engine).parallaxStatus);
        Assert.True(peak > 30f, "the first leg climbs above the start");
        Assert.True(Vec3.Distance(cam.Transform.Position, destination) < 0.3f);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 60f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 30f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 30f)]
    [InlineData(ScreenOrientation.LandscapeRight, 30f)]
    public void Orientation_sets_the_field_of_view_each_frame(ScreenOrientation orientation, float fov)
    {
        using var g = Demo();
        g.Engine.Screen.Orientation = orientation;
        g.Step();
        Assert.Equal(fov, g.FindAny("Main Camera")!.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(12.18f, MobileOrientation.Shared(g.Engine).orthographicSize, 4);
    }

    [Fact]
    public void The_orbiter_circles_at_a_fixed_height_with_the_unnegated_unwrapped_gyro()
    {
        using var g = Demo();
        g.Engine.Input.SetGyro(new Vec3(0, 2f, 0));
        g.Step(240); // 4 s at 2 rad/s: past 2π without wrapping
        var m = g.FindAny("Orbiter")!.GetComponent<ParallaxMechanism>()!;
        // The full turn is 2 × 4 = 8 rad, and a counter wrapped at 2π would read about 1.7. The
        // positive sign matters too: `ParallaxRotation` counts down for the same direction of
        // turning.
        Assert.True(m.timeCounter > 7.5f);
        var p = g.FindAny("Orbiter")!.Transform.Position;
        var t = g.FindAny("TrackingPoint")!.Transform.Position;
        Assert.Equal(1.2f, p.Y, 5);
        // The expected point is built from the counter just read, not from the nominal 8 rad, so
        // small timing differences cannot upset the check of the radius 4 circle.
        Assert.Equal(t.X - 4f * MathF.Sin(m.timeCounter), p.X, 3);
        Assert.Equal(t.Z - 4f * MathF.Cos(m.timeCounter), p.Z, 3);
    }

    [Fact]
    public void The_drifter_stays_near_its_box_and_the_camera_eases_home_while_the_effect_is_off()
    {
        using var g = Demo();
        var drifter = g.FindAny("Drifter")!;
        var d = drifter.GetComponent<Parallax3D>()!;
        g.Engine.Input.SetGyro(new Vec3(5f, 5f, 0));
        g.Step(300);
        // One 60 Hz frame at a rate of 5 moves the drifter 5 × 8 / 60, about 0.67 units. The range
        // is widened by that much because a frame's move may carry it past the edge.
        float step = 5f * 8f / 60f;
        Assert.InRange(drifter.Transform.LocalPosition.X, d.minToleranceX - step, d.maxToleranceX + step);
        Assert.InRange(drifter.Transform.Position.Y, d.minToleranceY - step, d.maxToleranceY + step);

        StaticDataController.Of(g.Engine).parallaxEffect = false;
        var cam = g.FindAny("Main Camera")!;
        // Pushing the camera 3 units off its home gives the easing something to undo; 120 frames
        // are two seconds.
        cam.Transform.LocalPosition = d.cameraPos + new Vec3(3, 0, 0);
        g.Engine.Input.SetGyro(Vec3.Zero);
        var before = drifter.Transform.Position;
        g.Step(120);
        Assert.True(Vec3.Distance(cam.Transform.LocalPosition, d.cameraPos) < 0.01f);
        Assert.Equal(before, drifter.Transform.Position);
    }
}
