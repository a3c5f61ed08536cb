using Lilypad.Engine;
using Lilypad.Engine.Web;
using Lilypad.Game.Stage;
using Lilypad.Scenes;

namespace Lilypad.Desktop.Tests.Island;

/// <summary>
/// Views a child sees, in the real window: the party from the close-up looks as it does from the
/// zoomed-out island, and the close-up at night is a dark sky with stars over a frog still seen.
/// With LILYPAD_STAGE_SHOTS set to a folder the captures are written there.
/// </summary>
[Collection("window")]
public sealed class IslandViewsWindowTests(WindowFixture window)
{
    private static void Send(GameEngine engine, string command) => engine.Messages.Deliver(new Message("AndroidNativeBridge", command, null, null));

    /// <summary>The home scene at the given local time, run to the given mode; returns its frame.</summary>
    private Picture View(DateTime now, string name, params string[] commands)
    {
        var (game, runtime) = window.NewGame(randomSeed: 3);
        using (game)
        using (runtime)
        {
            var engine = game.Engine;
            engine.LocalTime.Source = () => now;
            engine.Scenes.LoadNow(SceneCatalog.StartScene);
            engine.StepFrames(5);
            var zoom = engine.Find("Camera")!.GetComponent<CameraZoom>()!;
            foreach (var command in commands)
            {
                Send(engine, command);
                engine.StepFrames(2);
                Assert.True(engine.StepUntil(() => !zoom.ModeLocked, 600), command + " did not finish");
            }
            engine.StepFrames(30);
            var frame = runtime.StepAndCapture();
            Pixels.SaveIfAsked("LILYPAD_STAGE_SHOTS", $"view-{name}.png", frame);
            return frame;
        }
    }

    private static (int R, int G, int B) At(Picture p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    private static int Count(Picture p, Func<(int R, int G, int B), bool> match, int top = 0, int bottom = int.MaxValue)
    {
        var n = 0;
        for (var y = top; y < Math.Min(bottom, p.Height); y++)
            for (var x = 0; x < p.Width; x++)
                if (match(At(p, x, y))) n++;
        return n;
    }

    private static readonly DateTime Noon = new(2026, 12, 29, 12, 0, 0);

    [Fact]
    public void Greetings_from_the_close_up_show_the_party_and_the_frog_as_from_the_zoomed_out_island() => window.Run(() =>
    {
        var fromZoomIn = View(Noon, "greetings-from-zoomin", "ShowGreetings");
        var fromZoomOut = View(Noon, "greetings-from-zoomout", "ZoomOut", "ShowGreetings");
        var island = View(Noon, "zoomin");
        int Differing(Picture a, Picture b) => Enumerable.Range(0, a.Width * a.Height).Count(i =>
            Math.Abs(a.Rgba[i * 4] - b.Rgba[i * 4]) + Math.Abs(a.Rgba[i * 4 + 1] - b.Rgba[i * 4 + 1]) + Math.Abs(a.Rgba[i * 4 + 2] - b.Rgba[i * 4 + 2]) > 90);
        var pixels = fromZoomIn.Width * fromZoomIn.Height;
        // Only the drifting confetti and the swaying balloons may tell the two apart.
        Assert.True(Differing(fromZoomIn, fromZoomOut) < pixels * 0.04, $"{Differing(fromZoomIn, fromZoomOut)} of {pixels} pixels differ from the party seen after zooming out");
        Assert.True(Differing(fromZoomIn, island) > pixels * 0.5, "the close-up still shows the island");
        // The frog: its green, on the party's cream and pink, where it stands raised above the middle.
        bool FrogGreen((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 30 && c.G < 220;
        Assert.True(Count(fromZoomIn, FrogGreen, 0, fromZoomIn.Height / 2) > 3000, "no frog in the upper half of the party");
    });

    [Fact]
    public void The_close_up_at_night_has_a_dark_sky_with_stars_and_the_frog_is_still_seen() => window.Run(() =>
    {
        var night = View(new DateTime(2026, 12, 29, 23, 30, 0), "night-zoomin");
        var noon = View(Noon, "noon-zoomin");
        static int Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;
        var (w, h) = (night.Width, night.Height);
        // The sky's top corner: deep blue at night, light blue at noon.
        var sky = At(night, 10, 10);
        Assert.True(Brightness(sky) < 80 && sky.B > sky.R, $"the night sky is {sky}");
        Assert.True(Brightness(At(noon, 10, 10)) > 150);
        // Stars: small bright points in the upper third, none in the noon sky.
        bool Star((int R, int G, int B) c) => Brightness(c) > 190;
        Assert.True(Count(night, Star, 0, h / 3) > 20, "no stars in the night sky");
        // The frog in the middle is still clearly green, not a dark shape.
        bool Seen((int R, int G, int B) c) => c.G > 95 && c.G > c.R + 35;
        Assert.True(Count(night, Seen, h / 3, h * 2 / 3) > w * 15, "the frog is too dark to see at night");
    });
}
