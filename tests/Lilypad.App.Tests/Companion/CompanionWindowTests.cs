using StbImageSharp;

namespace Lilypad.App.Tests.Companion;

/// <summary>The companion's part of the real window (a virtual display when the machine has none), checked by pixels.</summary>
[Collection("window processes")]
public class CompanionWindowTests
{
    [Fact]
    public void The_talk_bar_is_drawn_along_the_bottom_and_the_back_key_shows_the_leave_prompt_over_a_dimmed_island()
    {
        using var app = LilypadProcess.StartRaw(["--host", "stdio", "--companion", "--size", "360x780"]);
        app.Ready();
        app.Request("{\"step\":5}");
        var before = Shot(app);
        // The talk bar: a cream text box on a dark green strip, the full width of the bottom.
        Assert.True(IsCream(before.At(16, 744)), $"no talk box at the bottom: {before.At(16, 744)}");
        var strip = before.At(3, 779);
        Assert.True(strip.G > strip.R && strip.G > strip.B && strip.G < 140, $"no green strip under the talk box: {strip}");
        Assert.False(IsCream(before.At(70, 338)), "something covers the island before the back key");

        app.Request("{\"input\":{\"key\":\"Escape\",\"down\":true}}");
        app.Request("{\"step\":2}");
        app.Request("{\"input\":{\"key\":\"Escape\",\"down\":false}}");
        app.Request("{\"step\":2}");
        var prompt = Shot(app);
        // The prompt's cream panel in the middle; the island around it darker than before.
        Assert.True(IsCream(prompt.At(70, 338)), $"no leave prompt: {prompt.At(70, 338)}");
        var (r0, g0, b0) = before.At(20, 150);
        var (r1, g1, b1) = prompt.At(20, 150);
        Assert.True(r1 + g1 + b1 < (r0 + g0 + b0) * 0.8, "the island is not dimmed behind the prompt");

        app.Request("{\"input\":{\"key\":\"N\",\"down\":true}}");
        app.Request("{\"step\":2}");
        app.Request("{\"input\":{\"key\":\"N\",\"down\":false}}");
        Assert.False(IsCream(Shot(app).At(70, 338)), "the prompt stays after No");
    }

    private static bool IsCream((int R, int G, int B) p) => p.R > 235 && p.G > 230 && p.B is > 205 and < 250;

    private sealed record Picture(ImageResult Image)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            var i = (y * Image.Width + x) * 3;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }
    }

    private static Picture Shot(LilypadProcess app)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lilypad-companion-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(app.Request("{\"screenshot\":\"" + path + "\"}").Acked);
            return new Picture(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
