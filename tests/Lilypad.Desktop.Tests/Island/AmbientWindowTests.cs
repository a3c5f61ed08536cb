using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Ambient;
using Lilypad.Game.Stage;

namespace Lilypad.Desktop.Tests.Island;

/// <summary>
/// The zoomed-out island in the real window: a flying insect and a spreading ripple are drawn where
/// the main camera sees them. Each is proven by the pixels it covers changing when it is hidden.
/// With LILYPAD_STAGE_SHOTS set to a folder the captures are written there.
/// </summary>
[Collection("window")]
public sealed class AmbientWindowTests(WindowFixture window) : HomeSceneWindowTest(window, randomSeed: 3, beforeLoad: LilyPadFirst)
{
    /// <summary>A seed whose first group is the lily pad's, so the ripple lies on the open sea.</summary>
    private static void LilyPadFirst(GameEngine engine)
    {
        var seed = Enumerable.Range(0, 100).First(s => new Random(s).Next(1, 4) == (int)RippleGroup.LilyPad);
        WaterRippleController.Groups(engine).Random = new Random(seed);
    }

    private void Send(string command) => Engine.Messages.Deliver(new Message("AndroidNativeBridge", command, null, null));

    private Picture Capture(string name)
    {
        var frame = Runtime.StepAndCapture();
        Pixels.SaveIfAsked("LILYPAD_STAGE_SHOTS", $"ambient-{name}.png", frame);
        return frame;
    }

    /// <summary>Pixels within <paramref name="radius"/> of the point that differ strongly between the two frames.</summary>
    private static int Changed(Picture a, Picture b, (int X, int Y) at, int radius)
    {
        var n = 0;
        for (var y = Math.Max(0, at.Y - radius); y < Math.Min(a.Height, at.Y + radius); y++)
            for (var x = Math.Max(0, at.X - radius); x < Math.Min(a.Width, at.X + radius); x++)
            {
                var i = (y * a.Width + x) * 4;
                var d = Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
                if (d > 200) n++;
            }
        return n;
    }

    [Fact]
    public void An_insect_and_a_ripple_are_drawn_on_the_zoomed_out_island() => Window.Run(() =>
    {
        var zoom = Engine.Find("Camera")!.GetComponent<CameraZoom>()!;
        Send("ZoomOut");
        Assert.True(Engine.StepUntil(() => zoom.CurrentMode == OperationMode.ZoomOut && !zoom.ModeLocked, 200));
        var insects = Engine.Find("Insects")!.GetComponent<InsectController>()!;
        var water = Engine.Find("WaterRipple")!.GetComponent<WaterRippleController>()!;
        Send("EnableInsectAnimation");
        Assert.True(Engine.StepUntil(() => insects._insect!.Transform.Position.X > -2.5f, 600));
        Send("EnableWaterRipple");
        Engine.StepFrames(40);

        var camera = Engine.Find("Main Camera")!.GetComponent<Camera>()!;
        (int, int) OnScreen(SceneObject o)
        {
            var p = camera.WorldToScreenPoint(o.Transform.Position);
            return ((int)p.X, Engine.Screen.Height - (int)p.Y);
        }
        var insect = insects._insect!;
        var ripple = water._ripples![0]!;
        var (insectAt, rippleAt) = (OnScreen(insect), OnScreen(ripple));
        Assert.InRange(insectAt.Item1, 0, 539);
        Assert.InRange(rippleAt.Item2, 0, 1169);

        var shown = Capture("shown");
        insect.SetActive(false);
        foreach (var r in water._ripples!) r?.SetActive(false);
        var hidden = Capture("hidden");

        Assert.True(Changed(shown, hidden, insectAt, 40) > 40, $"no insect drawn at {insectAt}");
        Assert.True(Changed(shown, hidden, rippleAt, 90) > 40, $"no ripple drawn at {rippleAt}");
    });
}
