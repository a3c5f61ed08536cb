using System.Diagnostics;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Scenes;

namespace Lilypad.Bench;

/// <summary>
/// The stage's speed in the real window (under Xvfb when there is no display): frames per second of the
/// home scene zoomed in and in conversation beside a playing video, at 540 × 1170 and 1080 × 2340, and how
/// many frames pass from a ZoomIn request to the host's onZoomInComplete. Zoomed in and zoomed out it is
/// measured without and with the insects and ripples running, and the ratio printed.
/// Run: dotnet run -c Release --project bench/Lilypad.Bench -- stage [frames]
/// </summary>
public static class StageFrameRate
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 300;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run it as scripts/with-display.sh dotnet run ... -- stage");
            return 1;
        }
        var clip = MakeClip();
        try
        {
            Console.WriteLine($"stage frame rate, {frames} frames each, renderer: {Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "default"}");
            foreach (var size in new[] { new ScreenSize(540, 1170), new ScreenSize(1080, 2340) })
            {
                foreach (var mode in new[] { "ZoomIn", "ZoomOut" }) AmbientCost(size, frames, mode);
                Measure(size, frames, "ConvoWithMedia+video", "ConvoPlayVideo", clip);
            }
            ZoomInLatency();
        }
        finally
        {
            DesktopWindow.Close();
            File.Delete(clip);
        }
        return 0;
    }

    /// <summary>The host calls made so far.</summary>
    private sealed class CallCounts
    {
        public readonly List<HostCall> Calls = new();
        public CallCounts(HostActivity host) => host.Called += Calls.Add;
        public int Count(string method) => Calls.Count(c => c.Method == method);
    }

    private static (GameEngine engine, DesktopRuntime runtime, CallCounts host) Start(ScreenSize size)
    {
        StaticDataController.parallaxStatus = 1;
        var engine = new GameEngine(new ManualClock(), randomSeed: 1);
        var activity = new HostActivity(HostMethods.All, () => (engine.Time.FrameCount, engine.Time.TimeExact));
        var host = new CallCounts(activity);
        engine.Host.ActivityProvider = () => activity;
        var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = size, Sound = false });
        SceneCatalog.RegisterAll(engine);
        engine.Scenes.LoadNow(SceneCatalog.StartScene);
        engine.StepFrames(30);
        return (engine, runtime, host);
    }

    private static double Measure(ScreenSize size, int frames, string label, string? command, string clip, params string[] setup)
    {
        var (engine, runtime, host) = Start(size);
        using (runtime)
        {
            foreach (var step in setup) engine.Messages.Deliver(new Message("AndroidNativeBridge", step, null, null));
            if (command != null)
            {
                engine.Messages.Deliver(new Message("AndroidNativeBridge", command, "file://" + clip, null));
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (host.Count("onVideoPlaybackStarted") == 0 && DateTime.UtcNow < deadline) engine.Step();
                if (host.Count("onVideoPlaybackStarted") == 0) { Console.WriteLine($"{size} {label}: the video did not start"); return double.NaN; }
                // keep the video going for the whole measurement
                var player = engine.Find("Main Camera")?.GetComponent<VideoPlayer>();
                if (player != null) player.IsLooping = true;
            }
            engine.StepFrames(60);
            var watch = Stopwatch.StartNew();
            engine.StepFrames(frames);
            watch.Stop();
            double fps = frames / watch.Elapsed.TotalSeconds;
            var mode = engine.Find("Camera")?.GetComponent<CameraZoom>()?.CurrentMode;
            Console.WriteLine($"{size,-10} {label,-22} mode {mode,-20} {fps,8:0.0} frames/s ({watch.Elapsed.TotalMilliseconds / frames:0.00} ms a frame)");
            engine.Quit();
            return fps;
        }
    }

    /// <summary>
    /// One window with the insects and ripples running; rounds alternate between drawing them and not
    /// (their renderers switched off; their scripts cost under 0.01 ms a frame headless), and the best
    /// round of each is compared. Alternating in one process keeps a shared machine's load swings and
    /// the window's start-up out of the comparison.
    /// </summary>
    private static void AmbientCost(ScreenSize size, int frames, string mode)
    {
        var (engine, runtime, _) = Start(size);
        using (runtime)
        {
            engine.Messages.Deliver(new Message("AndroidNativeBridge", mode, null, null));
            engine.Messages.Deliver(new Message("AndroidNativeBridge", "EnableAllAnimations", null, null));
            // Long enough for the first insect to reach the picture and every picture to be uploaded.
            engine.StepFrames(300);
            var roots = new[] { engine.Find("Insects"), engine.Find("WaterRipple") };
            void Draw(bool shown)
            {
                foreach (var root in roots)
                    foreach (var r in root?.GetComponentsInChildren<Renderer>(includeInactive: true) ?? [])
                        r.Enabled = shown;
            }
            double still = 0, living = 0;
            for (var round = 0; round < 6; round++)
            {
                var shown = round % 2 == 1;
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < frames; i++)
                {
                    Draw(shown); // copies made during the round follow the round's setting
                    engine.Step();
                }
                var fps = frames / watch.Elapsed.TotalSeconds;
                if (shown) living = Math.Max(living, fps); else still = Math.Max(still, fps);
            }
            Draw(true);
            Console.WriteLine($"{size,-10} {mode,-8} insects and ripples running: {living,6:0.0} frames/s, not drawn: {still,6:0.0}; keeps {living / still:0.000}");
            engine.Quit();
        }
    }

    private static void ZoomInLatency()
    {
        var (engine, runtime, host) = Start(new ScreenSize(540, 1170));
        using (runtime)
        {
            engine.Messages.Deliver(new Message("AndroidNativeBridge", "ZoomOut", null, null));
            engine.StepUntil(() => host.Count("onZoomOutComplete") > 0, 600);
            long from = engine.Time.FrameCount;
            engine.Messages.Deliver(new Message("AndroidNativeBridge", "ZoomIn", null, null));
            engine.StepUntil(() => host.Count("onZoomInComplete") > 0, 600);
            var call = host.Calls.Last(c => c.Method == "onZoomInComplete");
            Console.WriteLine($"ZoomIn to onZoomInComplete: {call.Frame - from} frames (requested between frames {from} and {from + 1})");
            engine.Quit();
        }
    }

    private static string MakeClip()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lilypad-stage-bench-{Environment.ProcessId}.mp4");
        var psi = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y -f lavfi -i testsrc=s=640x360:r=30 -t 20 -pix_fmt yuv420p -c:v libx264 \"{path}\"")
        { RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.WaitForExit(60000);
        if (!File.Exists(path)) throw new InvalidOperationException("ffmpeg could not make the benchmark clip: " + p.StandardError.ReadToEnd());
        return path;
    }
}
