/*
 * Checks how the gyroscope moves the main camera around the frog and how the frog is put on a
 * zone. The two meet in `parallaxStatus`: 0 leaves the camera alone, 1 follows the gyroscope, 2
 * brings the angle back to zero, and 3 is a restart that the enabled component turns into 1 on its
 * next frame. Placing the frog sets 3, or 0 if there is no zone to use. The angle itself lives in
 * the engine's shared `ParallaxRotation`, so tests set and read it there.
 */
using Lilypad.Engine;
using Lilypad.Game.Ambient;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;

namespace Lilypad.Game.Tests.Stage;

public class ParallaxAndZoneTests
{
    /// <summary>
    /// Read anew on each call, because the tracked object's position changes when the frog is
    /// placed elsewhere.
    /// </summary>
    private static Vec3 Target(StageWorld w) => w.Parallax.tracObject!.Position;

    [Fact]
    public void Orbit_follows_the_gyroscope_on_the_circle_looking_at_the_target()
    {
        using var w = new StageWorld();
        StaticDataController.Of(w.Game.Engine).parallaxStatus = 1;
        // Starting from a known angle makes the result after 60 frames simply the rate times one
        // second, with the sign turned round.
        ParallaxRotation.Shared(w.Game.Engine).timeCounter = 0;
        w.Engine.Input.SetGyro(new Vec3(0, 1f, 0)); // turning about y at 1 rad/s
        w.Game.Step(60);
        // one second at -1 rad/s
        Assert.Equal(-1f, ParallaxRotation.Shared(w.Game.Engine).timeCounter, 2);
        var t = Target(w);
        var cam = w.MainCameraObj.Transform;
        // At an angle of -1 the camera stands about 4.21 to the right of the target in x and 2.70
        // in front of it in z, on a circle of radius 5.
        Assert.Equal(t.X - 5f * MathF.Sin(ParallaxRotation.Shared(w.Game.Engine).timeCounter), cam.Position.X, 3);
        Assert.Equal(t.Z - 5f * MathF.Cos(ParallaxRotation.Shared(w.Game.Engine).timeCounter), cam.Position.Z, 3);
        Assert.True(Vec3.Angle(cam.Forward, t - cam.Position) < 0.5f);
        Assert.True(w.Engine.Input.GyroEnabled);
    }

    [Theory]
    [InlineData(-50f, 2.5f)]  // tilting one way pushes the camera up to 2.5 above the target
    [InlineData(50f, -0.5f)]  // the other way down to 0.5 below
    public void Tilting_is_held_within_the_height_limits(float rateX, float offset)
    {
        using var w = new StageWorld();
        StaticDataController.Of(w.Game.Engine).parallaxStatus = 1;
        w.Engine.Input.SetGyro(new Vec3(rateX, 0, 0));
        // Half a second at 50 rad/s is 25 rad, far more than the height range needs, so the camera
        // must end exactly on a limit. A negative rate raises it and a positive one lowers it.
        w.Game.Step(30);
        Assert.Equal(Target(w).Y + offset, w.MainCameraObj.Transform.Position.Y, 4);
    }

    [Fact]
    public void Return_brings_the_angle_from_one_to_zero_in_ten_frames_whatever_the_frame_rate()
    {
        // At 60 and at 20 frames a second the return must take the same ten frames, so its step is
        // counted per frame and not per second.
        foreach (var frameSeconds in new[] { 1.0 / 60, 1.0 / 20 })
        {
            using var w = new StageWorld();
            w.Engine.Clock = new ManualClock(frameSeconds);
            StaticDataController.Of(w.Game.Engine).parallaxStatus = 2;
            ParallaxRotation.Shared(w.Game.Engine).timeCounter = 1.0f;
            int frames = 0;
            // The comparison with zero is exact on purpose: the return has to land on 0, not
            // merely come near it. The limit of 50 frames stops the loop if it never does.
            while (ParallaxRotation.Shared(w.Game.Engine).timeCounter != 0f && frames < 50) { w.Game.Step(); frames++; }
            Assert.Equal(10, frames);
            // resting spot: straight in front at |radius|, 0.4 above the target once the height is back
            w.Game.Step(30);
            var t = Target(w);
            var p = w.MainCameraObj.Transform.Position;
            Assert.Equal(t.X, p.X, 4);
            Assert.Equal(t.Z - 5f, p.Z, 4);
            Assert.Equal(t.Y + 0.4f, p.Y, 4);
        }
    }

    [Fact]
    public void Restart_lasts_one_frame_of_the_enabled_component_and_waits_while_it_is_off()
    {
        using var w = new StageWorld();
        w.Parallax.Enabled = false;
        StaticDataController.Of(w.Game.Engine).parallaxStatus = 3;
        w.Game.Step(3);
        // The restart request is kept, not lost, while the component is disabled; it is used up on
        // the first frame after enabling.
        Assert.Equal(3, StaticDataController.Of(w.Game.Engine).parallaxStatus);
        w.Parallax.Enabled = true;
        w.Game.Step();
        Assert.Equal(1, StaticDataController.Of(w.Game.Engine).parallaxStatus);
    }

    [Fact]
    public void At_rest_the_component_does_not_move_the_camera()
    {
        using var w = new StageWorld();
        StaticDataController.Of(w.Game.Engine).parallaxStatus = 0;
        // All three axes turn, so a still camera can only come from status 0 and not from missing
        // input.
        w.Engine.Input.SetGyro(new Vec3(3, 3, 3));
        var before = w.MainCameraObj.Transform.Position;
        w.Game.Step(10);
        Assert.Equal(before, w.MainCameraObj.Transform.Position);
    }

    [Fact]
    public void Scene_start_places_the_frog_on_a_zone_and_the_camera_five_in_front()
    {
        using var w = new StageWorld();
        var placement = w.Player.GetComponent<PlayerRandomPositions>()!;
        // The start-up choice must be a valid index into the zone list of the first terrain entry,
        // since the next line uses it to look up the position.
        Assert.InRange(placement.currentZone, 0, placement.positionAndRotaion[0].zonePositionRotation.Count - 1);
        var zone = placement.positionAndRotaion[0].zonePositionRotation[placement.currentZone];
        Assert.Equal(zone.playerPosition, w.Player.Transform.Position);
        Assert.Equal(1, w.Host.Count("onZoneBtnClick"));
        Assert.Contains("Trying to call android callback OnZoneBtnClick...", w.Log.Texts);

        // the camera stands 5 in front; the parallax then takes over with status 3, then 1
        placement.SetRandomPosition();
        var frog = w.Player.Transform.Position;
        var cam = w.MainCameraObj.Transform.Position;
        // Read before any frame runs; one step later the component would already have changed the
        // 3 to 1.
        Assert.Equal(3, StaticDataController.Of(w.Game.Engine).parallaxStatus);
        Assert.Equal(frog.X, cam.X, 4);
        Assert.Equal(frog.Z - 5f, cam.Z, 4);
        Assert.Equal(w.Parallax.tracObject!.Position.Y, cam.Y, 4);

        // The argument replaces the usual distance of 5. The zone stays the same, so the frog
        // position read above still holds.
        placement.SetCurrentFrogZone(2.5f);
        Assert.Equal(frog.Z - 2.5f, w.MainCameraObj.Transform.Position.Z, 4);
    }

    [Fact]
    public void New_zones_never_repeat_the_last_one()
    {
        using var w = new StageWorld();
        var placement = w.Player.GetComponent<PlayerRandomPositions>()!;
        int last = placement.currentZone;
        // The zone is drawn at random, so one draw proves little. With ten zones, for example, a
        // draw that allowed repeats would pass all 200 rounds less than once in a billion. Only
        // the zone just left is ruled out; earlier ones may return.
        for (int i = 0; i < 200; i++)
        {
            placement.SetRandomPosition();
            Assert.NotEqual(last, placement.currentZone);
            last = placement.currentZone;
        }
    }

    [Fact]
    public void An_empty_zone_table_leaves_the_frog_and_the_parallax_at_rest()
    {
        using var w = new StageWorld();
        var placement = w.Player.GetComponent<PlayerRandomPositions>()!;
        // The table still has one terrain entry, but its zone list is empty, so the lookup of
        // entry 0 succeeds and the choice of a zone has nothing to pick from.
        placement.positionAndRotaion = new() { new TerrainPositionRotation() };
        var before = w.Player.Transform.Position;
        int calls = w.Host.Count("onZoneBtnClick");
        placement.SetRandomPosition();
        Assert.Equal(before, w.Player.Transform.Position);
        Assert.Equal(0, StaticDataController.Of(w.Game.Engine).parallaxStatus);
        // The host is told once per request even when the frog has nowhere to go.
        Assert.Equal(calls + 1, w.Host.Count("onZoneBtnClick"));
    }
}
