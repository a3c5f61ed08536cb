using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Ambient;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;
using Lilypad.Testing;

namespace Lilypad.Desktop.Tests.Island;

/// <summary>
/// The home scene in the real window (under Xvfb when there is no display): every mode is drawn,
/// captured and checked by its pixels. With LILYPAD_STAGE_SHOTS set to a folder the captures are
/// written there as PNG files for a person to look at.
/// </summary>
[Collection("window")]
public sealed class StageWindowTests(WindowFixture window) : HomeSceneWindowTest(window, randomSeed: 3)
{
    /// <summary>
    /// The frog's body is replaced by a flat-coloured stand-in of a green no backdrop uses, so where the
    /// placement puts the frog can be read from the pixels whatever the frog model looks like.
    /// </summary>
    private void EnsureVisibleFrog()
    {
        var frog = Engine.AllObjects().First(o => o.Name == Globals.Player.PuddlewickFrog);
        foreach (var renderer in frog.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Destroy();
        var body = Engine.AllObjects().First(o => o.Name == Globals.Player.PlayerBody);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateSphere(0.4f, 12, 18);
        r.Material = new Material { Color = Color.FromBytes(20, 250, 20), Unlit = true };
        body.Transform.LocalPosition = new Vec3(0, 0.4f, 0);
    }

    private CameraZoom Zoom => Engine.Find("Camera")!.GetComponent<CameraZoom>()!;

    private string _prefix = "stage";

    private Picture Shot(string name)
    {
        Engine.StepFrames(2);
        var frame = Runtime.StepAndCapture();
        Pixels.SaveIfAsked("LILYPAD_STAGE_SHOTS", $"{_prefix}-{name}.png", frame);
        return frame;
    }

    private void Go(string command, OperationMode mode, string? payload = null)
    {
        Engine.Messages.Deliver(new Message("AndroidNativeBridge", command, payload, null));
        Assert.True(Engine.StepUntil(() => Zoom.CurrentMode == mode && !Zoom.ModeLocked, 120), $"{command} never reached {mode}");
    }

    private static (byte R, byte G, byte B) Pixel(Picture p, int x, int yFromTop)
    {
        int i = (yFromTop * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    /// <summary>The share of pixels in a box whose colour passes the test.</summary>
    private static float Share(Picture p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int hits = 0, all = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3) { all++; if (test(Pixel(p, x, y))) hits++; }
        return all == 0 ? 0 : hits / (float)all;
    }

    /// <summary>The centre of the pixels that pass the test, as shares of the width and height (NaN when none).</summary>
    private static (float x, float y) Centroid(Picture p, Func<(byte R, byte G, byte B), bool> test)
    {
        double sx = 0, sy = 0; int n = 0;
        for (int y = 0; y < p.Height; y += 3)
            for (int x = 0; x < p.Width; x += 3)
                if (test(Pixel(p, x, y))) { sx += x; sy += y; n++; }
        return n == 0 ? (float.NaN, float.NaN) : ((float)(sx / n / p.Width), (float)(sy / n / p.Height));
    }

    /// <summary>The frog stand-in's own green, which no backdrop uses.</summary>
    private static bool FrogGreen((byte R, byte G, byte B) c) => c.G > 235 && c.R < 45 && c.B < 45;

    private static bool Greenish((byte R, byte G, byte B) c) => c.G > c.R + 20 && c.G > c.B + 10;
    private static bool Skyish((byte R, byte G, byte B) c) => c.B > c.R + 20 && c.B > 150;
    private static bool Dark((byte R, byte G, byte B) c) => c.R < 70 && c.G < 90 && c.B < 140;

    [Fact]
    public void Every_mode_is_drawn_with_its_backdrop_and_the_frog_where_it_belongs() => Window.Run(() =>
    {
        EnsureVisibleFrog();
        Engine.StepFrames(3);
        // Zoomed in: the sky at the top, the island below, the frog near the middle.
        var zoomIn = Shot("1-zoomin");
        Assert.Equal(540, zoomIn.Width);
        Assert.True(Share(zoomIn, 0, 0, 540, 150, Skyish) > 0.8f, "sky above the island");
        Assert.True(Share(zoomIn, 150, 450, 390, 900, Greenish) > 0.3f, "island and frog in the middle");

        // Zoomed out: the wide island backdrop, a small frog in the bottom-right corner.
        Go("ZoomOut", OperationMode.ZoomOut);
        var zoomOut = Shot("2-zoomout");
        Assert.True(Share(zoomOut, 0, 0, 540, 200, Skyish) > 0.6f, "the wide backdrop's sky");
        var (fx, fy) = Centroid(zoomOut, FrogGreen);
        Assert.True(fx > 0.55f && fy > 0.85f, $"the small frog peeks in at the bottom right, centre at {fx:0.00}, {fy:0.00}");
        Assert.True(Share(zoomOut, 0, 0, 540, 900, FrogGreen) < 0.01f, "nothing of the frog above");

        Go("ConvoNoMedia", OperationMode.ConvoNoMedia);
        var convo = Shot("3-convonomedia");
        Assert.True(Share(convo, 150, 350, 390, 900, Greenish) > 0.3f, "the frog close up");

        Go("ConvoShowImage", OperationMode.ConvoWithMediaImage, "file:///no/such/picture.png");
        var convoMedia = Shot("4-convowithmedia");
        Assert.True(Share(convoMedia, 0, 0, 540, 300, c => c.G > 200 && c.B > 200) > 0.8f, "the pale conversation backdrop");
        (fx, fy) = Centroid(convoMedia, FrogGreen);
        Assert.True(fx > 0.35f && fy > 0.75f, $"the frog low and to the right, centre at {fx:0.00}, {fy:0.00}");

        // a real picture covers the conversation backdrop
        var picturePath = Path.Combine(Path.GetTempPath(), $"lilypad-stage-picture-{Environment.ProcessId}.png");
        File.WriteAllBytes(picturePath, PngEncoder.Encode(StripedPicture()));
        try
        {
            int before = Host.Count("onImageLoaded");
            Engine.Messages.Deliver(new Message("AndroidNativeBridge", "ConvoShowImage", "file://" + picturePath, null));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Host.Count("onImageLoaded") == before && DateTime.UtcNow < deadline) { Engine.Step(); Thread.Sleep(2); }
            Assert.True(Host.Count("onImageLoaded") > before);
            var shown = Shot("4b-convowithimage");
            Assert.True(Share(shown, 0, 0, 540, 500, c => c.R > 200 && c.G < 140 && c.B < 140) > 0.3f, "the picture's red stripes");
            Assert.True(Share(shown, 0, 0, 540, 500, c => c.B > 200 && c.R < 140) > 0.3f, "the picture's blue stripes");
        }
        finally { File.Delete(picturePath); }

        // a video plays beside the frog
        using (var media = new MediaFixture())
        {
            int started = Host.Count("onVideoPlaybackStarted");
            Engine.Messages.Deliver(new Message("AndroidNativeBridge", "ConvoPlayVideo", "file://" + media.VideoPath, null));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Host.Count("onVideoPlaybackStarted") == started && DateTime.UtcNow < deadline) { Engine.Step(); Thread.Sleep(2); }
            Assert.True(Host.Count("onVideoPlaybackStarted") > started);
            // wait (bounded) until the decoder has handed over a frame, so the capture shows the picture
            var player = Engine.Find("Main Camera")!.GetComponent<VideoPlayer>()!;
            deadline = DateTime.UtcNow.AddSeconds(10);
            while ((player.Texture is null || PictureChanges.VersionOf(player.Texture) < 2) && DateTime.UtcNow < deadline) { Engine.Step(); Thread.Sleep(5); }
            Assert.True(player.Texture is not null && PictureChanges.VersionOf(player.Texture) >= 2, "no video frame arrived");
            var playing = Shot("4c-convowithvideo");
            (fx, fy) = Centroid(playing, FrogGreen);
            Assert.True(fx > 0.35f && fy > 0.75f, $"the frog stays in front of the video, centre at {fx:0.00}, {fy:0.00}");
            // the test card's saturated colour bars show in the middle band
            Assert.True(Share(playing, 0, 400, 540, 700, c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 120) > 0.3f,
                "the video's picture in the middle of the screen");
        }

        Go("FadeInEveryThing", OperationMode.FadeInEverything);
        Shot("5-fadein");
        Go("FadeOutEveryThing", OperationMode.FadeoutEverything);
        var fadeOut = Shot("6-fadeout");
        Assert.True(Share(fadeOut, 0, 0, 540, 1170, FrogGreen) < 0.002f, "the frog is hidden");
        Assert.True(Share(fadeOut, 0, 0, 540, 200, Skyish) > 0.6f, "the wide backdrop");

        Go("ShowGreetings", OperationMode.Greetings);
        var greetings = Shot("7-greetings");
        Assert.True(Share(greetings, 0, 300, 540, 700, c => c.R > 200) > 0.6f, "the warm greetings backdrop");

        Go("EnableNightMode", OperationMode.NightMode);
        var night = Shot("8-night");
        Assert.True(Share(night, 0, 0, 540, 1170, FrogGreen) < 0.002f, "no frog at night");
        Assert.True(Share(night, 0, 0, 540, 400, Dark) > 0.7f, "the night sky");

        Go("ZoomIn", OperationMode.ZoomIn);
        var back = Shot("9-zoomin-again");
        Assert.True(Share(back, 0, 0, 540, 150, Skyish) > 0.8f);
    });

    [Fact]
    public void The_real_frog_is_drawn_in_every_mode() => Window.Run(() =>
    {
        _prefix = "frog";
        Engine.StepFrames(3);
        var still = Shot("0-front");
        // the orbit swung round by 0.9 radians, as a turn of the phone leaves it
        StaticDataController.Of(Engine).parallaxStatus = 1;
        ParallaxRotation.Shared(Engine).timeCounter = 0.9f;
        var swung = Shot("0-swung");
        Assert.NotEqual(still.Rgba, swung.Rgba);
        var cam = Engine.Find("Main Camera")!.Transform;
        var target = Engine.Find("TrackingPoint")!.Transform.Position;
        Assert.True(cam.Position.X < target.X - 3f, "the camera has moved round to the frog's side");
        var modes = new (string command, OperationMode mode)[]
        {
            ("ZoomIn", OperationMode.ZoomIn), ("ZoomOut", OperationMode.ZoomOut), ("ConvoNoMedia", OperationMode.ConvoNoMedia),
            ("ConvoShowImage", OperationMode.ConvoWithMediaImage), ("FadeInEveryThing", OperationMode.FadeInEverything),
            ("FadeOutEveryThing", OperationMode.FadeoutEverything), ("ShowGreetings", OperationMode.Greetings),
            ("EnableNightMode", OperationMode.NightMode),
        };
        Picture? previous = null;
        foreach (var (command, mode) in modes)
        {
            Go(command, mode, command == "ConvoShowImage" ? "file:///no/such/picture.png" : null);
            var shot = Shot(((int)mode).ToString() + "-" + mode.ToString().ToLowerInvariant());
            Assert.Equal(540, shot.Width);
            if (previous != null) Assert.NotEqual(previous.Rgba, shot.Rgba);
            previous = shot;
        }
    });

    /// <summary>Red and blue stripes, wider than tall, so a cover fit is easy to see.</summary>
    private static Picture StripedPicture()
    {
        const int w = 640, h = 360;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool red = (x / 80) % 2 == 0;
                rgba[i] = (byte)(red ? 230 : 40); rgba[i + 1] = (byte)(red ? 60 : 90); rgba[i + 2] = (byte)(red ? 60 : 235); rgba[i + 3] = 255;
            }
        return new Picture(w, h, rgba);
    }
}
