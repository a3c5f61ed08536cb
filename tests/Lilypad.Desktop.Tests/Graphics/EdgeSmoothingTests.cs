using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;

namespace Lilypad.Desktop.Tests.Graphics;

/// <summary>
/// The window has no multisampling: the renderer smooths the stepped edge of what the cameras drew
/// in one pass. A white square turned 30 degrees on black, drawn with the pass and without it: with
/// it the edge gets in-between greys, without it the edge is stepped; inside and outside the square
/// the pixels stay as drawn, and the picture is not moved or flipped.
/// </summary>
[Collection("window")]
public sealed class EdgeSmoothingTests(WindowFixture window)
{
    [Fact]
    public void A_turned_square_gets_smooth_edges_and_keeps_its_inside_and_outside() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine();
        using (runtime)
        {
            TestCameras.BlackOrthographic(engine, "Ortho");
            var square = engine.CreateObject("Square");
            square.Transform.Rotation = Quat.Euler(0, 0, 30);
            square.Transform.Position = new Vec3(0, 1, 0); // above the middle: a flip would show
            square.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Pixels.Solid(64, 64, 255, 255, 255), 32);
            engine.Step();

            var renderer = runtime.Renderer;
            Picture Draw(bool smooth)
            {
                renderer.SmoothEdges = smooth;
                try
                {
                    renderer.Draw(engine);
                    var picture = renderer.ReadScreen();
                    renderer.FrameEnd(engine);
                    return picture;
                }
                finally { renderer.SmoothEdges = true; }
            }
            var stepped = Draw(smooth: false);
            var smooth = Draw(smooth: true);

            static int Greys(Picture p)
            {
                var n = 0;
                for (var i = 0; i < p.Rgba.Length; i += 4) n += p.Rgba[i] is > 40 and < 215 ? 1 : 0;
                return n;
            }
            // The square's outline is about 8 units long at 117 pixels a unit: a smooth edge has a grey on most of its rows.
            Assert.True(Greys(stepped) < 50, $"without the pass the edge is stepped: {Greys(stepped)} greys");
            Assert.True(Greys(smooth) > 400, $"with the pass the edge is smooth: {Greys(smooth)} greys");
            // The square's middle is 117 pixels above the screen's: white there, black at the corners of the screen.
            foreach (var p in new[] { stepped, smooth })
            {
                Assert.True(Pixels.Near(p, 270, 585 - 117, 255, 255, 255), Pixels.Describe(p, 270, 585 - 117));
                Assert.True(Pixels.Near(p, 270, 585 + 200, 0, 0, 0), Pixels.Describe(p, 270, 585 + 200));
                Assert.True(Pixels.Near(p, 20, 20, 0, 0, 0), Pixels.Describe(p, 20, 20));
            }
            engine.Quit();
        }
    });
}
