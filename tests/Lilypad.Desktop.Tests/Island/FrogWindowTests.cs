using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Frog;
using Lilypad.Testing;

namespace Lilypad.Desktop.Tests.Island;

/// <summary>
/// The island in the real window (a virtual display when the machine has none): captured frames show
/// the frog's mouth open while it speaks and at rest afterwards. The frames are written as PNG files
/// to LILYPAD_FROG_SHOTS when it names a folder.
/// </summary>
[Collection("window")]
public sealed class FrogWindowTests(WindowFixture window)
{
    // A point of the head's front a little below the resting mouth line: inside the mouth when it is
    // wide open, plain skin when it is shut.
    private static readonly Vec3 InsideMouth = new(0f, 0.62f, -0.44f);

    /// <summary>
    /// What a child sees against what it hears: the sample line spoken in the window on the sound
    /// device (the null sink), its sound taken back from the output's monitor. The bound is loose, to
    /// catch a mouth that is a frame step or a crossfade off, not a few milliseconds; the figures
    /// themselves come from the benchmark (frog-lag).
    /// </summary>
    [Fact]
    public void TheDrawnMouthFollowsTheSoundHeardWithinAFewFrames() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine(sound: true, clock: new RealClock(60));
        using (runtime)
        {
            Assert.True(runtime.HasSoundDevice, "the null sink should give a sound device");
            engine.Host.ActivityProvider = () => new HostActivity(Lilypad.Game.Bridge.HostProtocol.Callbacks);
            Scenes.SceneCatalog.RegisterAll(engine);
            engine.Scenes.LoadNow(Scenes.HomeScene.Name);
            engine.StepFrames(30);
            using var watch = new DrawnMouthWatch(engine);
            engine.AddSystem(watch);
            using var monitor = MonitorRecording.Start();
            engine.StepFrames(20);
            var samples = new Lilypad.Game.Common.GameSettings();
            engine.Messages.Send("AndroidNativeBridge", "DynamicTalk", samples.SampleVoicePath + "#" + samples.SampleTimingPath + "#1");
            var lipSync = engine.FindWithTag("FrogMouth")!.GetComponent<FrogLipSync>()!;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while ((watch.Lines.Count == 0 || lipSync.IsSpeaking) && clock.Elapsed.TotalSeconds < 20) engine.Step();
            engine.StepFrames(10);
            var lags = watch.Measure(monitor.Stop(), leadSeconds: SampleTimingLeadSeconds);
            engine.RemoveSystem(watch);
            engine.Quit();

            Assert.NotNull(Assert.Single(lags.HeardAt)); // the line's sound was found in what left the device
            Assert.True(lags.Drawn.Count >= 20, $"only {lags.Drawn.Count} shapes were drawn half-way ({lags.NeverHalfWay} never)");
            lags.Drawn.Sort();
            var median = lags.Drawn[lags.Drawn.Count / 2];
            Assert.InRange(median, -40, 80);
            Assert.True(lags.Drawn.Count(l => l is > 150 or < -100) <= lags.Drawn.Count / 10, "lags: " + string.Join(", ", lags.Drawn.Select(l => l.ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
        }
    });

    /// <summary>samples/frog-hello.txt writes each shape half a 20 ms fixed step ahead of its sound.</summary>
    private const double SampleTimingLeadSeconds = 0.010;

    [Fact]
    public void ACapturedFrameShowsTheMouthOpenDuringSpeechAndAtRestAfter() => window.Run(() =>
    {
        using var files = new FrogFiles();
        using var game = new GameHarness(scene: null);
        var runtime = DesktopRuntime.Attach(game.Engine, new DesktopOptions { Size = ScreenSize.Default, Sound = false });
        try
        {
            game.Load(Scenes.HomeScene.Name);
            game.Step(10);
            var voice = files.Wav("aah.wav", 1.5);
            var timing = files.Text("aah.txt", "t\nP,AI,0\nP,AI,0.5\nP,AI,1.0");
            game.Send("DynamicTalk", $"{voice}#{timing}#1");
            var lipSync = game.Engine.FindWithTag("FrogMouth")!.GetComponent<FrogLipSync>()!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!lipSync.IsSpeaking && DateTime.UtcNow < deadline) { game.Step(); Thread.Sleep(1); }
            Assert.True(lipSync.IsSpeaking, "the line was not handed over");
            game.Step(30);
            var speaking = runtime.StepAndCapture();
            var openAt = ScreenPoint(game.Engine, speaking);
            game.StepUntil(() => !lipSync.IsSpeaking, 200);
            game.Step(30);
            var after = runtime.StepAndCapture();
            var restAt = ScreenPoint(game.Engine, after);
            Save("speaking.png", speaking);
            Save("after.png", after);

            var open = Around(speaking, openAt);
            var rest = Around(after, restAt);
            Assert.True(open.Mouth > open.Skin, $"while speaking the mouth should be open at {openAt}: {open}");
            Assert.True(rest.Skin > rest.Mouth * 4, $"after the line the mouth should be shut at {restAt}: {rest}");
        }
        finally
        {
            runtime.Dispose();
        }
    });

    [Fact]
    public void ListeningBlursTheIslandBehindTheFrogAndStoppingClearsIt() => window.Run(() =>
    {
        using var game = new GameHarness(scene: null);
        var runtime = DesktopRuntime.Attach(game.Engine, new DesktopOptions { Size = ScreenSize.Default, Sound = false });
        try
        {
            game.Load(Scenes.HomeScene.Name);
            game.Step(10);
            game.Send("ZoomOut");
            game.Step(120);
            var sharp = runtime.StepAndCapture();
            game.Send("OnListening");
            game.Step(30);
            var blurred = runtime.StepAndCapture();
            game.Send("StopListening");
            game.Step(30);
            var cleared = runtime.StepAndCapture();
            Save("zoomout.png", sharp);
            Save("zoomout-listening.png", blurred);
            // The backdrop's upper part (palms, cloud, sea line); the frog sits at the bottom corner.
            double before = Edges(sharp), during = Edges(blurred), after = Edges(cleared);
            Assert.True(during < before * 0.6, $"the listening blur should soften the island: edges {before:0} before, {during:0} while listening");
            Assert.True(after > before * 0.9, $"after listening the island should be sharp again: edges {before:0} before, {after:0} after");
        }
        finally
        {
            runtime.Dispose();
        }
    });

    /// <summary>Sum of the brightness steps between neighbouring pixels over the upper half of the frame.</summary>
    private static double Edges(Picture frame)
    {
        double sum = 0;
        for (var y = 0; y < frame.Height / 2; y++)
            for (var x = 1; x < frame.Width; x++)
            {
                int i = (y * frame.Width + x) * 4, j = i - 4;
                sum += Math.Abs(frame.Rgba[i] + frame.Rgba[i + 1] + frame.Rgba[i + 2] - frame.Rgba[j] - frame.Rgba[j + 1] - frame.Rgba[j + 2]);
            }
        return sum;
    }

    private static (int X, int Y) ScreenPoint(GameEngine engine, Picture frame)
    {
        var camera = Camera.Main(engine)!;
        var mouth = engine.FindWithTag("FrogMouth")!.Transform;
        var v = camera.WorldToViewportPoint(mouth.TransformPoint(InsideMouth));
        return ((int)(v.X * frame.Width), (int)((1 - v.Y) * frame.Height));
    }

    /// <summary>Counts, in a small box around the point, pixels of the mouth's dark red inside and of green skin.</summary>
    private static (int Mouth, int Skin) Around(Picture frame, (int X, int Y) at)
    {
        int mouth = 0, skin = 0;
        for (var y = at.Y - 3; y <= at.Y + 3; y++)
            for (var x = at.X - 3; x <= at.X + 3; x++)
            {
                if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height) continue;
                var i = (y * frame.Width + x) * 4;
                int r = frame.Rgba[i], g = frame.Rgba[i + 1], b = frame.Rgba[i + 2];
                if (r > g + 20 && r > b) mouth++;
                else if (g > r + 30 && g > b + 30) skin++;
            }
        return (mouth, skin);
    }

    private static void Save(string name, Picture frame) => Pixels.SaveIfAsked("LILYPAD_FROG_SHOTS", name, frame);
}
