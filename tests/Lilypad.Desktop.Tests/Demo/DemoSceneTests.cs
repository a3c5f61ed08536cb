/*
 * Loads the demo scene, lets it run three frames, and checks the captured picture's size and that
 * green dominates near its centre.
 */
using Lilypad.Engine.Desktop.Demo;
using Lilypad.Engine.Rendering;

namespace Lilypad.Desktop.Tests.Demo;

[Collection("window")]
public sealed class DemoSceneTests(WindowFixture window)
{
    [Fact]
    public void Demo_draws_backdrop_frog_and_interface() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            DemoScene.Register(engine);
            engine.Scenes.Load(DemoScene.Name);
            engine.StepFrames(3);
            var frame = runtime.StepAndCapture();
            // When this variable names a path, the capture is also saved there as a PNG.
            var path = Environment.GetEnvironmentVariable("LILYPAD_DEMO_SHOT");
            if (!string.IsNullOrEmpty(path)) File.WriteAllBytes(path, PngEncoder.Encode(frame));
            Assert.Equal(540, frame.Width);
            Assert.Equal(1170, frame.Height);
            var centre = Pixel(frame, 270, 640);
            Assert.True(centre.G > centre.R && centre.G > centre.B, $"frog green at the centre, got {centre}");
        }
    });

    static (byte R, byte G, byte B) Pixel(Lilypad.Engine.Web.Picture p, int x, int yFromTop)
    {
        // Four bytes a pixel, rows from the top: (270, 640) at width 540 starts at byte 1383480.
        var i = (yFromTop * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }
}
