/*
 * Drives the windowed program by JSON requests and judges it by what it draws as well as by what
 * it reports. Each test waits for the ready line, changes or advances the scene, then asks for a
 * screenshot and decodes the PNG with StbImageSharp to check its size or its pixels. The
 * screenshot is read only after its acknowledgement, and its temporary file is removed in a
 * finally block.
 */
using StbImageSharp;

namespace Lilypad.App.Tests.Channel;

/// <summary>The program with its window (a virtual display when the machine has none), driven over stdio.</summary>
public class WindowTests
{
    [Fact]
    public void The_window_runs_the_scene_on_the_real_clock_and_serves_the_channel()
    {
        using var app = LilypadProcess.StartRaw(new[] { "--host", "stdio", "--size", "360x780", "--panel" });
        var ready = app.Ready()[^1]["ready"]!;
        Assert.Equal("[360,780]", ready["screen"]!.ToJsonString());
        var reply = app.Request("{\"send\":\"ARCoreSupport\"}");
        Assert.Equal("onARSupportCalled", Assert.Single(reply.CallbackNames));
        var before = app.Request("{\"get\":\"engine:Time.FrameCount\"}").Value!.GetValue<long>();
        app.Request("{\"step\":10}");
        // The real clock also draws frames between requests, so the count may rise by more than
        // the ten asked for; only the lower bound is certain.
        Assert.True(app.Request("{\"get\":\"engine:Time.FrameCount\"}").Value!.GetValue<long>() >= before + 10);

        // Asked for with --panel, the callback panel is drawn over the scene: a translucent black box (anything behind it is at
        // most ~37% bright), its light green title, and white lines for the callbacks so far.
        var shot = Path.Combine(Path.GetTempPath(), $"lilypad-window-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(app.Request("{\"screenshot\":\"" + shot + "\"}").Acked);
            // Decoding to three bytes a pixel is what the index in At relies on: pixel (345, 40)
            // of a 360 wide image starts at (40 * 360 + 345) * 3 = 44235.
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((360, 780), (image.Width, image.Height));
            (int R, int G, int B) At(int x, int y) { var i = (y * image.Width + x) * 3; return (image.Data[i], image.Data[i + 1], image.Data[i + 2]); }
            // Counts the matching pixels in rows y0 up to but not including y1, and in columns 16
            // to 339. More than 20 matches are taken as text, so the test does not depend on exact
            // glyph shapes.
            int Count(int y0, int y1, Func<(int R, int G, int B), bool> match)
            {
                var n = 0;
                for (var y = y0; y < y1; y++) for (var x = 16; x < 340; x++) if (match(At(x, y))) n++;
                return n;
            }
            Assert.True(Count(12, 30, p => p.G > 200 && p.R is > 150 and < 210 && p.B is > 150 and < 210) > 20, "no panel title");
            Assert.True(Count(36, 80, p => p.R > 220 && p.G > 220 && p.B > 220) > 20, "no callback lines");
            // Column 345 lies to the right of the columns searched for text. 37% of 255 is about
            // 94, so the bound of 110 leaves a little room.
            var box = At(345, 40);
            Assert.True(box.R < 110 && box.G < 110 && box.B < 110, $"the panel's box is not dark: {box}");
        }
        finally { File.Delete(shot); }

        Assert.True(app.Request("{\"quit\":true}").Acked);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, app.Process.ExitCode);
    }

    [Fact]
    public void A_screen_line_resizes_the_window_it_acknowledges()
    {
        using var app = LilypadProcess.StartRaw(new[] { "--host", "stdio", "--size", "360x780" });
        app.Ready();
        Assert.True(app.Request("{\"screen\":[400,600]}").Acked);
        // Lets three frames pass before the size is read back. The screenshot then shows that the
        // picture itself is 400 by 600 and not only the reported numbers.
        app.Request("{\"step\":3}");
        Assert.Equal(400, app.Request("{\"get\":\"engine:Screen.Width\"}").Value!.GetValue<int>());
        Assert.Equal(600, app.Request("{\"get\":\"engine:Screen.Height\"}").Value!.GetValue<int>());
        var shot = Path.Combine(Path.GetTempPath(), $"lilypad-window-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(app.Request("{\"screenshot\":\"" + shot + "\"}").Acked);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((400, 600), (image.Width, image.Height));

            // A FIFO in the screenshot's place would block the scene for ever; it is refused before the frame.
            File.Delete(shot);
            // mkfifo fails on an existing name, which is why the screenshot is deleted first.
            // Waiting for it to exit ensures the FIFO is there before the request is sent.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", [shot])!) mk.WaitForExit();
            var refused = app.Request("{\"screenshot\":\"" + shot + "\"}", TimeSpan.FromSeconds(10));
            Assert.Equal("the screenshot could not be written: it is a FIFO, not a regular file", refused.Error);
        }
        finally { File.Delete(shot); }
    }
}
