/*
 * Checks the AR camera scene: finding the floor, turning the frog along the camera's line of
 * sight, falling back to the painted room, hiding the screen controls, and the update check. Tests
 * that start in the scene build a CameraSceneGame, feed it gyro input or manager calls, step
 * frames and read scene objects found by name. Tests that need a camera setting or video backend
 * build a GameHarness with no scene, change the engine's settings or services, and only then load
 * ARScene, so that the scene starts with them.
 */
using Lilypad.Engine;
using Lilypad.Game.AR;
using Lilypad.Testing;
using Names = Lilypad.Game.Common.Globals.AR;

namespace Lilypad.Game.Tests.AR;

public sealed class CameraSceneTests
{
    /// <summary>
    /// The ranges are in frames: without a turn the floor takes 118 to 125 frames, which is two
    /// seconds at about 60 frames a second, and a turning device cuts that to between 2 and 8.
    /// </summary>
    [Theory]
    [InlineData(false, 118, 125)]
    [InlineData(true, 2, 8)]
    public void The_floor_is_found_after_two_seconds_or_as_soon_as_the_device_turns(bool turn, int earliest, int latest)
    {
        using var ar = new CameraSceneGame(waitForFloor: false);
        var hint = ar.Object(Names.MoveDeviceHint);
        var surface = ar.Object(Names.Surface);
        Assert.True(hint.ActiveInHierarchy);
        Assert.False(surface.ActiveSelf);
        if (turn) ar.Engine.Input.SetGyro(new Vec3(0f, 1f, 0f));

        var start = ar.Engine.Time.FrameCount;
        // The cap of 200 frames lies well above the latest accepted 125, so a floor found somewhat
        // late fails on the range below, which shows the actual count.
        Assert.True(ar.Game.StepUntil(() => ar.Registry.PlaneDetectionComplete, 200));
        var frames = ar.Engine.Time.FrameCount - start;
        Assert.InRange(frames, earliest, latest);
        Assert.False(hint.ActiveSelf);
        Assert.True(surface.ActiveSelf);
    }

    [Fact]
    public void The_frog_turns_to_look_along_the_cameras_line_of_sight_as_the_device_swings_round()
    {
        using var ar = new CameraSceneGame();
        var frog = ar.Object(Names.Frog);
        var camera = ar.Object(Names.ARCamera);
        ar.Engine.Input.SetGyro(new Vec3(0.2f, 1.2f, 0f));
        ar.Game.StepSeconds(1);
        // Stopping the rotation gives the frog three seconds to catch up with a camera line that
        // no longer moves; compared in mid-swing, it could still be lagging behind.
        ar.Engine.Input.SetGyro(Vec3.Zero);
        ar.Game.StepSeconds(3);

        var d = frog.Transform.Position - camera.Transform.Position;
        // Height is dropped before normalising, so the headings are compared on the floor plane
        // and the camera's height above the frog adds no angle.
        var away = new Vec3(d.X, 0, d.Z).Normalized;
        // Without this check the next one could pass when nothing had turned at all.
        Assert.True(Vec3.Angle(away, Vec3.Forward) > 40f, "the device should have swung well round");
        Assert.True(Vec3.Angle(away, frog.Transform.Forward) < 1f, $"frog faces {frog.Transform.Forward}, camera line {away}");
    }

    [Fact]
    public void Without_a_camera_the_painted_room_stands_in_and_a_camera_that_cannot_play_falls_back_to_it()
    {
        using (var ar = new CameraSceneGame(waitForFloor: false))
        {
            Assert.True(ar.Object(Names.Room).ActiveSelf);
            Assert.Null(ar.Object(Names.ARCamera).GetComponent<CameraFeed>()!.Source);
        }

        using var game = new GameHarness(scene: null);
        // The path has to be set between building the engine and loading the scene, which is why
        // the harness starts with no scene.
        CameraSceneSettings.Of(game.Engine).Camera = "/nowhere/camera.mp4";
        game.Load("ARScene");
        game.Step(3);
        Assert.True(game.FindAny(Names.Room)!.ActiveSelf);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("/nowhere/camera.mp4", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag tells how the path is expected to be classed: /dev/null counts as a capture device
    /// and a text file does not. Both must end in the same fallback.
    /// </summary>
    [Theory]
    [InlineData("/dev/null", true)]
    [InlineData("notes.txt", false)]
    public void A_camera_that_ffmpeg_cannot_read_leaves_the_painted_room_with_a_warning(string camera, bool device)
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-camera-").FullName;
        try
        {
            if (!device)
            {
                camera = Path.Combine(folder, camera);
                File.WriteAllText(camera, "not a video");
            }
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes the folder holding its camera file.
            using var game = new GameHarness(scene: null);
            game.Engine.Services.Set<Lilypad.Engine.Rendering.IVideoBackend>(new Lilypad.Engine.Desktop.Video.FfmpegVideoBackend(() => null));
            CameraSceneSettings.Of(game.Engine).Camera = camera;
            game.Load("ARScene");
            game.Step();
            var player = game.FindAny(Names.ARCamera)!.GetComponent<Lilypad.Engine.Rendering.VideoPlayer>()!;
            Assert.Equal(device, player.IsCaptureDevice);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Giving up on the camera depends on real time rather than on a frame count, so the
            // loop steps and sleeps 5 ms at a time until the player disables itself or 20 seconds
            // have gone by.
            while (player.Enabled && DateTime.UtcNow < deadline) { game.Step(); Thread.Sleep(5); }
            Assert.False(player.Enabled, "the camera should have been given up");
            Assert.True(game.FindAny(Names.Room)!.ActiveSelf);
            Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(camera, StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_ui_manager_hides_and_shows_the_screen_controls()
    {
        using var ar = new CameraSceneGame(waitForFloor: false);
        var manager = ar.Game.Get<UIManager>("UIManager")!;
        Assert.Same(ar.Object(Names.MoveDeviceHint), manager.moveDeviceAnimation!.SceneObject);
        manager.DisableScreenspaceUI();
        Assert.False(ar.Object(Names.ScreenspaceUI).ActiveSelf);
        manager.EnableScreenspaceUI();
        Assert.True(ar.Object(Names.ScreenspaceUI).ActiveSelf);
    }

    [Fact]
    public void The_update_check_alternates_zooming_out_and_back_each_frame_and_needs_the_stage_camera()
    {
        using var game = new GameHarness();
        var check = game.Engine.CreateObject("Check").AddComponent<MyUpdateCheck>();
        // The mark limits the later log search to lines written after the component was added.
        var mark = game.LogMark;
        game.Step();
        Assert.True(check.flag);
        game.Step();
        Assert.False(check.flag);
        game.Step(30);
        Assert.Contains(game.LogSince(mark), t => t == "Current Operation Mode: ZoomOut");

        using var ar = new CameraSceneGame(waitForFloor: false);
        var idle = ar.Engine.CreateObject("Check").AddComponent<MyUpdateCheck>();
        // The odd number of frames matters: a flag that flipped on each frame would go true,
        // false, true and end up set, so false here shows that the check stayed idle.
        ar.Game.Step(3);
        Assert.False(idle.flag);
    }
}
