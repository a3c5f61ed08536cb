/*
 * Runs the camera scene in the real window and judges it by pixels: one test follows a screenshot
 * from button to saved file, the other plays a generated video as the camera's picture. Each makes
 * a GameHarness without a scene, attaches a DesktopRuntime to its engine and only then loads
 * ARScene, so the window is there from the scene's first frame. Count and Distinct measure the
 * captured or decoded pictures, while StepFor and Ffmpeg serve the video test.
 */
using System.Diagnostics;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Pictures;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.UI;
using Lilypad.Engine.Web;
using Lilypad.Game.AR;
using Lilypad.Game.Common;
using Lilypad.Testing;
using Names = Lilypad.Game.Common.Globals.AR;

namespace Lilypad.Desktop.Tests.Island;

/// <summary>The camera scene in the real window (a virtual display when the machine has none).</summary>
[Collection("window")]
public sealed class CameraSceneWindowTests(WindowFixture window)
{
    // The camera button's blue disc; nothing else in the scene is this colour.
    private static readonly (byte R, byte G, byte B) ButtonBlue = (70, 170, 250);

    /// <summary>
    /// Takes a screenshot through the game's own messages, keeps it, and checks the file on disk.
    /// The button's rectangle is read while the button is still shown, and the same rectangle is
    /// then searched in the saved picture, which works because both have the screen's size.
    /// </summary>
    [Fact]
    public void A_saved_screenshot_has_the_screens_size_and_none_of_the_hidden_controls() => window.Run(() =>
    {
        using var game = new GameHarness(scene: null);
        // The fixed clock makes the file name below predictable.
        game.Engine.LocalTime.Fix(new DateTime(2026, 5, 1, 9, 30, 0));
        game.Engine.WorkWait = TimeSpan.FromSeconds(20);
        var runtime = DesktopRuntime.Attach(game.Engine, new DesktopOptions { Size = ScreenSize.Default, Sound = false });
        try
        {
            game.Load("ARScene");
            Assert.True(game.StepUntil(() => GlobalDataController.MyInstance(game.Engine)!.PlaneDetectionComplete, 200));
            var button = game.FindAny(Names.ScreenshotButton)!.GetComponent<UIRect>()!.ScreenRect;
            var shown = runtime.StepAndCapture();
            // Only 30 percent of the rectangle has to match, as a round disc leaves the corners
            // free.
            Assert.True(Count(shown, button, ButtonBlue) > button.Width * button.Height * 0.3f, "the camera button should show before the capture");

            game.Send("TakeScreenshot");
            Assert.True(game.StepUntil(() => game.FindAny(Names.Preview)!.ActiveSelf, 3));
            var preview = runtime.StepAndCapture();
            var keep = game.FindAny(Names.KeepButton)!.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(Count(preview, keep, (80, 200, 110)) > keep.Width * keep.Height * 0.3f, "the preview should offer the keep button");
            game.Send("OnSaveOrCancelBtnClick", 0);
            var screenshots = game.Get<ScreenshotController>(Names.Screenshots)!;
            game.Step();
            Assert.False(screenshots.IsSaving);

            var path = screenshots.imagePath;
            Assert.Equal("Lilypad_2026-05-01_09-30-00.png", Path.GetFileName(path));
            // Decoding the written file, not a picture in memory, also proves that the save is
            // complete and readable.
            var saved = new StbPictureDecoder().Decode(File.ReadAllBytes(path), "png");
            Assert.Equal((game.Engine.Screen.Width, game.Engine.Screen.Height), (saved.Width, saved.Height));
            Assert.Equal(0, Count(saved, button, ButtonBlue));
            // The picture is the scene itself: the floor and the frog, not a blank frame.
            Assert.True(Distinct(saved) > 50, "the saved picture should hold the drawn scene");
            Save("shown.png", shown);
            Save("preview.png", preview);
        }
        finally
        {
            // Runs before the harness is disposed at the end of the lambda, so the runtime lets go
            // of an engine that still exists.
            runtime.Dispose();
        }
    });

    /// <summary>
    /// Uses a clip of one flat colour, so that the camera's picture can be recognised behind the
    /// scene by colour alone.
    /// </summary>
    [Fact]
    public void A_video_file_as_the_camera_plays_behind_the_scene_in_a_loop() => window.Run(() =>
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-camera-").FullName;
        using var game = new GameHarness(scene: null);
        var runtime = DesktopRuntime.Attach(game.Engine, new DesktopOptions { Size = ScreenSize.Default, Sound = false });
        try
        {
            var video = Path.Combine(folder, "room.mp4");
            // 0.6 seconds at 25 frames a second is 15 frames, short enough to loop twice well
            // within the time limit.
            Ffmpeg("-f", "lavfi", "-i", "color=c=0xC020C0:s=160x284:d=0.6:r=25", "-pix_fmt", "yuv420p", video);
            CameraSceneSettings.Of(game.Engine).Camera = video;
            game.Load("ARScene");
            var feed = game.FindAny(Names.ARCamera)!.GetComponent<CameraFeed>()!;
            var player = feed.videoPlayer!;
            var loops = 0;
            player.LoopPointReached += _ => loops++;
            // The room being hidden is taken as the sign that the video has started.
            Assert.True(StepFor(game, () => !game.FindAny(Names.Room)!.ActiveSelf, TimeSpan.FromSeconds(15)), "the video never started");
            Assert.Equal(video, feed.Source);

            Assert.True(StepFor(game, () => loops >= 2, TimeSpan.FromSeconds(15)), "the video should loop");
            Assert.True(player.IsPlaying);
            var frame = runtime.StepAndCapture();
            // The rectangle counts y from the bottom, so this strip covers rows 20 to 79 from the
            // top of the picture.
            var topOfScreen = new Rect(0, frame.Height - 80, frame.Width, 60);
            // The wider tolerance of 40 allows for the colour shift of video encoding.
            Assert.True(Count(frame, topOfScreen, (0xC0, 0x20, 0xC0), tolerance: 40) > topOfScreen.Width * topOfScreen.Height * 0.8f,
                "the camera's picture should fill the screen behind the scene");
            Save("camera.png", frame);
        }
        finally
        {
            runtime.Dispose();
            // Deleted last, after the runtime that was playing the file in it.
            Directory.Delete(folder, recursive: true);
        }
    });

    /// <summary>
    /// Limits the wait by real time instead of a number of frames. The condition is tested before
    /// the deadline, so one that already holds returns true without a step.
    /// </summary>
    private static bool StepFor(GameHarness game, Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            game.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    private static void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-nostdin", "-y", "-loglevel", "error" }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read in the background so that ffmpeg cannot block on a full error pipe while the test
        // waits for it to exit.
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "ffmpeg did not finish");
        Assert.True(p.ExitCode == 0, errors.Result);
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of a colour inside a screen rectangle (pixels, y up).</summary>
    private static int Count(Picture picture, Rect area, (byte R, byte G, byte B) colour, int tolerance = 24)
    {
        var count = 0;
        // The bounds are clamped to the picture, so a rectangle partly off the screen counts only
        // its visible pixels.
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(picture.Height, (int)area.YMax); y++)
        {
            // The rectangle's y runs up but the picture's rows run down: y = 0 is the last row,
            // Height - 1.
            var row = picture.Height - 1 - y;
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(picture.Width, (int)area.XMax); x++)
            {
                var i = (row * picture.Width + x) * 4;
                if (Math.Abs(picture.Rgba[i] - colour.R) <= tolerance && Math.Abs(picture.Rgba[i + 1] - colour.G) <= tolerance
                    && Math.Abs(picture.Rgba[i + 2] - colour.B) <= tolerance) count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Estimates how varied a picture is from every 97th pixel, about 6,500 samples at 540 x 1170.
    /// Each channel keeps its top 5 bits, so 250 becomes 31 and small differences in shade mostly
    /// fall together; a blank frame gives 1.
    /// </summary>
    private static int Distinct(Picture picture)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < picture.Rgba.Length; i += 4 * 97)
            seen.Add((picture.Rgba[i] >> 3 << 10) | (picture.Rgba[i + 1] >> 3 << 5) | (picture.Rgba[i + 2] >> 3));
        return seen.Count;
    }

    private static void Save(string name, Picture picture) => Pixels.SaveIfAsked("LILYPAD_AR_SHOTS", name, picture);
}
