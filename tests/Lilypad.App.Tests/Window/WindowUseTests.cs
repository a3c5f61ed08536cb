using System.Diagnostics;
using StbImageSharp;

namespace Lilypad.App.Tests.Window;

/// <summary>
/// The window as a child uses it, with the companion on: real key presses and clicks (xdotool's
/// XTEST events into the app's window under the virtual display), checked through the host
/// channel's values, callbacks and log lines, and the pictures the app writes.
/// </summary>
[Collection("window processes")]
public sealed class WindowUseTests
{
    private const int Width = 360, Height = 780;

    private static LilypadProcess Start(params string[] more)
    {
        var app = LilypadProcess.StartRaw(["--host", "stdio", "--clock", "manual", "--companion", "--size", $"{Width}x{Height}", "--now", "2026-12-29T12:00", .. more]);
        app.Ready();
        app.Request("{\"step\":3}");
        Xdo.Focus(app.Process.Id);
        Xdo.Run("keyup", "d", "w", "Return", "Escape", "h", "i");
        Xdo.Run("mouseup", "1");
        return app;
    }

    private static Reply Step(LilypadProcess app, int frames = 4) => app.Request($"{{\"step\":{frames}}}");

    /// <summary>
    /// The display server has handled an event when xdotool returns (see <see cref="Xdo.Run"/>); this
    /// leaves the window's connection a moment to receive it before the manual clock's frames poll.
    /// </summary>
    private static void Settle() => Thread.Sleep(150);

    private static Reply Press(LilypadProcess app, string key)
    {
        Xdo.Focus(app.Process.Id);
        Xdo.Run("keydown", key);
        Settle();
        var down = Step(app);
        Xdo.Run("keyup", key);
        Settle();
        return new Reply([.. down.Lines, .. Step(app).Lines]);
    }

    /// <summary>The left button down at the point for a few frames, then up.</summary>
    private static Reply Hold(LilypadProcess app, int x, int y)
    {
        Xdo.MoveTo(app.Process.Id, x, y);
        Xdo.Run("mousedown", "1");
        Settle();
        var down = Step(app, 3);
        Xdo.Run("mouseup", "1");
        Settle();
        return new Reply([.. down.Lines, .. Step(app, 3).Lines]);
    }

    [Fact]
    public void In_the_platformer_the_keys_run_the_frog_no_talk_bar_is_shown_and_Escape_asks_to_leave()
    {
        using var app = Start("--scene", "PlatformerScene");
        Xdo.Run("keydown", "d");
        Step(app, 10);
        var sideways = app.Request("{\"get\":\"Player/PlayerController.moveDirection\"}").Value!.AsArray();
        Xdo.Run("keyup", "d");
        Assert.True(Math.Abs((double)sideways[0]!) > 0.1, "D does not move the frog: " + sideways.ToJsonString());
        using var shot = Shots.Take(app);
        Assert.False(Shots.IsCream(shot.At(16, Height - 36)), "a talk bar is drawn where there is nobody to chat with");
        // No bridge hears the back key here, so the companion asks itself.
        Assert.Contains("Companion: Leave the island?", Press(app, "Escape").Logs);
    }

    [Fact]
    public void On_the_island_typing_reaches_the_frog_only_after_Enter_and_Escape_leaves_the_bar_without_going_back()
    {
        using var app = Start();
        // Letters before Enter are the game's keys: they do not end up in what the child says.
        foreach (var key in new[] { "w", "h", "Return", "h", "i" }) Press(app, key);
        Assert.Contains("Companion: the child says: hi", Press(app, "Return").Logs);

        // Sending gave the keyboard back.
        foreach (var key in new[] { "i", "Return", "h" }) Press(app, key);
        Assert.Contains("Companion: the child says: h", Press(app, "Return").Logs);

        Press(app, "Return");
        var left = Press(app, "Escape");
        Assert.DoesNotContain("onGameQuit", left.CallbackNames);
        var back = Press(app, "Escape");
        Assert.Contains("onGameQuit", back.CallbackNames);
        Assert.Contains("Companion: Leave the island?", back.Logs);
    }

    [Fact]
    public void The_leave_prompt_keeps_the_clicks_that_land_on_it_from_the_game_behind()
    {
        using var app = Start();
        app.Request("{\"watch\":\"engine:Input.TouchCount\"}");
        Press(app, "Escape");
        // The dimmed island around the panel, then the panel itself: neither reaches the game as a touch.
        foreach (var (x, y) in new[] { (Width / 2, Height / 8), (Width / 2, (int)(Height * 0.38f) + 10) })
            Assert.DoesNotContain(Hold(app, x, y).Lines, l => l.ContainsKey("watch"));
        // Its No button closes it; the next click is the game's again.
        var font = Math.Clamp(Width / 24, 14, 28);
        var (promptX, promptWidth) = ((Width - Math.Min(Width - 40, font * 16f)) / 2, Math.Min(Width - 40, font * 16f));
        var no = ((int)(promptX + promptWidth * 0.9f - promptWidth * 0.18f), (int)(Height * 0.38f + font * 4.35f));
        Assert.Contains("Companion: staying on the island", Hold(app, no.Item1, no.Item2).Logs);
        Assert.Contains(Hold(app, Width / 2, Height / 8).Lines, l => l.ContainsKey("watch") && (int)l["value"]! == 1);
    }

    [Fact]
    public void A_kept_photo_holds_the_camera_scene_without_the_panel_or_the_captions_the_window_shows()
    {
        var pictures = Directory.CreateTempSubdirectory("lilypad-photo-").FullName;
        try
        {
            using var app = Start("--scene", "ARScene", "--panel", "--pictures-dir", pictures);
            // With no chat in the camera room the companion greets the child itself after a few seconds.
            var waited = app.Request("{\"until\":\"onFrogTouch\",\"timeout\":6.5}");
            Assert.Contains(waited.Logs, l => l.StartsWith("Companion says", StringComparison.Ordinal));
            using var window = Shots.Take(app);
            app.Request("{\"send\":\"TakeScreenshot\"}");
            Step(app, 3);
            app.Request("{\"send\":\"OnSaveOrCancelBtnClick\",\"int\":0}");
            Assert.True(app.Request("{\"until\":\"onTakeScreenshotComplete\",\"timeout\":20}").Last["called"]!.GetValue<bool>());
            var file = Directory.GetFiles(Path.Combine(pictures, "GabblewortScreenshot"), "*.png").Single();
            using var photo = Shots.Load(file);

            // The window shows the panel (a dark shade over the top) and the caption (a bubble of dark green letters) over the room;
            // the photo has neither: the room alone.
            var shaded = 0;
            var captioned = 0;
            for (var y = 0; y < Height / 2; y += 2)
            {
                for (var x = 0; x < Width; x += 2)
                {
                    var (w, p) = (window.At(x, y), photo.At(x, y));
                    if (y < 40 && Shots.Brightness(w) + 50 < Shots.Brightness(p)) shaded++;
                    // The caption's dark green letters, where the photo has the room's light wall.
                    if (Shots.IsInk(w) && Shots.Brightness(p) > 150) captioned++;
                }
            }
            Assert.True(shaded > Width / 2 * 20 * 0.6, $"the panel's shade is in the photo too ({shaded} samples differ)");
            Assert.True(captioned > 60, $"the caption is in the photo too ({captioned} samples differ)");
        }
        finally
        {
            Directory.Delete(pictures, recursive: true);
        }
    }
}

[CollectionDefinition("window processes")]
public sealed class WindowProcessCollection;

/// <summary>Real pointer and key events through xdotool, into this test's app window.</summary>
internal static class Xdo
{
    /// <summary>
    /// Sends the events, then asks the display server where the pointer is: its answer comes only once
    /// the server has handled the events before it, so they are on their way to the window however
    /// busy the machine is.
    /// </summary>
    public static void Run(params string[] args) => Output([.. args, "getmouselocation"]);

    public static string Output(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }

    public static string Window(int pid)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Lilypad$" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            p.WaitForExit(10_000);
            if (!string.IsNullOrEmpty(id)) return id;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the app's window was not found");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Raises and focuses the app's window: XTEST keys go to the focused window, clicks to the one under
    /// the pointer, and a window another test opens meanwhile may have taken both.
    /// </summary>
    public static void Focus(int pid)
    {
        var id = Window(pid);
        Run("windowraise", id);
        Run("windowfocus", "--sync", id);
    }

    /// <summary>
    /// Puts the pointer over the app's window at (x, y), with the window raised first: other test runs
    /// open windows on the same display, at its corner, over this one, and a click goes to whichever
    /// window is on top.
    /// </summary>
    public static void MoveTo(int pid, int x, int y)
    {
        var id = Window(pid);
        Run("windowraise", id);
        Run("mousemove", "--window", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>Screenshots through the host channel, read back by pixel.</summary>
internal static class Shots
{
    public sealed class Shot(ImageResult image) : IDisposable
    {
        public (int R, int G, int B) At(int x, int y)
        {
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public void Dispose() { }
    }

    public static Shot Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    public static Shot Take(LilypadProcess app)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lilypad-window-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(app.Request("{\"screenshot\":\"" + path + "\"}").Acked);
            return Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static int Brightness((int R, int G, int B) p) => (p.R + p.G + p.B) / 3;
    public static bool IsCream((int R, int G, int B) p) => p.R > 235 && p.G > 230 && p.B is > 205 and < 250;
    public static bool IsInk((int R, int G, int B) p) => p.R < 100 && p.G < 120 && p.B < 100 && p.G > p.R;
}
