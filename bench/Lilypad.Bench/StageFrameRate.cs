using System.Diagnostics;
using System.Globalization;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Bridge;
using Lilypad.Game.Stage;
using Lilypad.Scenes;
using Lilypad.Scenes.Stage;

namespace Lilypad.Bench;

/// <summary>
/// The real home scene's speed in the real window (run it inside scripts/with-display.sh when there is
/// no display). The headline is the built program itself in its window, driven over its host channel
/// on the real clock: the frames per second it draws in every mode (the frame counter read over the
/// channel against the bench's clock), beside the 60 a second it is paced to, as a ratio. Then, in
/// this process, frames per second in every mode, zoomed out with the listening blur on (the mode
/// where the blurred island shows) and in a conversation beside a playing video, at 540 × 1170 and
/// 1080 × 2340. Each case is measured unpaced
/// (frames as fast as they come, with the milliseconds of each spent drawing and presenting) and
/// paced (the app's 60 frames a second, waiting out each frame's rest), with the renderer's shortcuts on and, for comparison, off (every camera and clear drawn,
/// meshes streamed vertex by vertex), and how many frames pass from a ZoomIn request to the host's
/// onZoomInComplete. Zoomed in and zoomed out it is also measured without and with the insects and
/// ripples drawn, and the ratio printed.
/// Run: dotnet run -c Release --project bench/Lilypad.Bench -- stage [frames] [--no-compare] [--size WxH] [--headline-only] [--seconds S]
/// </summary>
public static class StageFrameRate
{
    private sealed record Case(string Label, string? Command, OperationMode? Mode, bool Listening = false, bool Video = false);

    private static readonly Case[] Cases =
    [
        new("ZoomIn", null, null),
        new("ZoomOut+listening", "ZoomOut", OperationMode.ZoomOut, Listening: true),
        new("ZoomOut", "ZoomOut", OperationMode.ZoomOut),
        new("ConvoNoMedia", "ConvoNoMedia", OperationMode.ConvoNoMedia),
        new("ConvoWithMedia+video", "ConvoPlayVideo", OperationMode.ConvoWithMedia, Video: true),
        new("Greetings", "ShowGreetings", OperationMode.Greetings),
        new("NightMode", "EnableNightMode", OperationMode.NightMode),
        new("FadeoutEverything", "FadeOutEveryThing", OperationMode.FadeoutEverything),
    ];

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 300;
        var compare = !args.Contains("--no-compare");
        var sizes = new List<ScreenSize> { new(540, 1170), new(1080, 2340) };
        var at = Array.IndexOf(args, "--size");
        if (at >= 0 && at + 1 < args.Length)
        {
            var parts = args[at + 1].Split('x');
            sizes = [new ScreenSize(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture))];
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run it as scripts/with-display.sh dotnet run ... -- stage");
            return 1;
        }
        var clip = MakeClip();
        var seconds = 5.0;
        var atSeconds = Array.IndexOf(args, "--seconds");
        if (atSeconds >= 0 && atSeconds + 1 < args.Length) seconds = double.Parse(args[atSeconds + 1], CultureInfo.InvariantCulture);
        try
        {
            foreach (var size in sizes) Headline(size, clip, seconds);
        }
        catch (Exception) when (args.Contains("--headline-only"))
        {
            File.Delete(clip);
            throw;
        }
        if (args.Contains("--headline-only"))
        {
            File.Delete(clip);
            return 0;
        }
        // The backdrops are painted on workers once the scene first draws; have them ready so that
        // painting does not share the processor with the first measurements.
        foreach (var picture in new[] { IslandBackdrops.Day, IslandBackdrops.Wide, IslandBackdrops.Night, IslandBackdrops.Greetings, IslandBackdrops.Conversation })
            _ = picture.Rgba;
        try
        {
            Console.WriteLine($"stage frame rate, {frames} frames each, renderer: {Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "default"}");
            Console.WriteLine($"{"size",-10} {"case",-22} {"unpaced",10} {"draw ms",8} {"paced",10}" + (compare ? $" {"unpaced, shortcuts off",24} {"paced, off",12} {"on/off unpaced",15}" : ""));
            foreach (var size in sizes) MeasureAll(size, frames, compare, clip, warmUp: size == sizes[0]);
            foreach (var size in sizes)
                foreach (var mode in new[] { "ZoomIn", "ZoomOut" }) AmbientCost(size, frames, mode);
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
        var engine = new GameEngine(new ManualClock(), randomSeed: 1);
        var activity = new HostActivity(HostProtocol.Callbacks, () => (engine.Time.FrameCount, engine.Time.TimeExact));
        var host = new CallCounts(activity);
        engine.Host.ActivityProvider = () => activity;
        var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = size, Sound = false });
        SceneCatalog.RegisterAll(engine);
        engine.Scenes.LoadNow(SceneCatalog.StartScene);
        engine.StepFrames(30);
        return (engine, runtime, host);
    }

    private static void MeasureAll(ScreenSize size, int frames, bool compare, string clip, bool warmUp)
    {
        // One unrecorded round first, so compiling the code on first use is not counted against the first case.
        if (warmUp)
        {
            var (engine, runtime, _) = Start(size);
            using (runtime) { engine.StepFrames(frames); engine.Quit(); }
        }
        foreach (var c in Cases)
        {
            // Each case starts from a fresh scene, so one mode's leftovers do not weigh on the next.
            var (engine, runtime, host) = Start(size);
            using (runtime)
            {
                var why = Enter(engine, host, c, clip);
                if (why is not null) { Console.WriteLine($"{size,-10} {c.Label,-22} {why}"); engine.Quit(); continue; }
                engine.StepFrames(30);
                runtime.Renderer.ResetTiming();
                var unpaced = Fps(engine, frames, paced: false);
                var drawMs = runtime.Renderer.DrawSeconds * 1000 / frames;
                var line = $"{size,-10} {c.Label,-22} {unpaced,10:0.0} {drawMs,8:0.0} {Fps(engine, frames, paced: true),10:0.0}";
                if (compare)
                {
                    var renderer = runtime.Renderer;
                    renderer.SkipHiddenWork = renderer.MeshesOnGpu = false;
                    var off = Fps(engine, frames, paced: false);
                    line += $" {off,24:0.0} {Fps(engine, frames, paced: true),12:0.0} {unpaced / off,15:0.00}";
                    renderer.SkipHiddenWork = renderer.MeshesOnGpu = true;
                }
                var mode = engine.Find("Camera")?.GetComponent<CameraZoom>()?.CurrentMode;
                Console.WriteLine(line + $"   (mode {mode})");
                engine.Quit();
            }
        }
    }

    private static string? Enter(GameEngine engine, CallCounts host, Case c, string clip)
    {
        if (c.Listening)
        {
            if (Enter(engine, host, c with { Listening = false }, clip) is { } why) return why;
            engine.Messages.Deliver(new Message("AndroidNativeBridge", "OnListening", null, null));
            engine.StepFrames(30);
            return engine.Find("IslandCamera")?.GetComponent<BlurEffect>() is { IsActiveAndEnabled: true } ? null : "the blur did not come on";
        }
        if (c.Command is null) return null;
        if (c.Video)
        {
            engine.Messages.Deliver(new Message("AndroidNativeBridge", c.Command, "file://" + clip, null));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (host.Count("onVideoPlaybackStarted") == 0 && DateTime.UtcNow < deadline) engine.Step();
            if (host.Count("onVideoPlaybackStarted") == 0) return "the video did not start";
            // keep the video going for the whole measurement
            if (engine.Find("Main Camera")?.GetComponent<VideoPlayer>() is { } player) player.IsLooping = true;
            return null;
        }
        engine.Messages.Deliver(new Message("AndroidNativeBridge", c.Command, null, null));
        var zoom = engine.Find("Camera")?.GetComponent<CameraZoom>();
        return engine.StepUntil(() => zoom is { } z && z.CurrentMode == c.Mode && !z.ModeLocked, 600) ? null : $"never reached {c.Mode}";
    }

    /// <summary>Frames per second over <paramref name="frames"/> frames; paced frames wait out the rest of their 1/60 s as the app's clock does.</summary>
    private static double Fps(GameEngine engine, int frames, bool paced)
    {
        var watch = Stopwatch.StartNew();
        var frameTicks = Stopwatch.Frequency / 60.0;
        for (var i = 1; i <= frames; i++)
        {
            engine.Step();
            if (!paced) continue;
            var due = (long)(i * frameTicks);
            while (watch.ElapsedTicks < due)
            {
                var left = (due - watch.ElapsedTicks) * 1000.0 / Stopwatch.Frequency;
                if (left > 2) Thread.Sleep(1); else Thread.SpinWait(50);
            }
        }
        return frames / watch.Elapsed.TotalSeconds;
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

    private const double PacedFrameRate = 60;

    /// <summary>
    /// The built program in its window with the host channel, on the real clock: each case entered
    /// by its host commands, then the frames it draws in <paramref name="seconds"/> counted over the channel.
    /// </summary>
    private static void Headline(ScreenSize size, string clip, double seconds)
    {
        Console.WriteLine($"stage, the program in its window at {size} over its host channel (real clock, paced to {PacedFrameRate:0} frames/s), {seconds:0} s a case:");
        using var app = Driving.BuiltProgram.StartReady(TimeSpan.FromSeconds(120), "--host", "stdio", "--size", $"{size.Width}x{size.Height}");
        app.SendCommand("EnableAllAnimations");
        foreach (var c in Cases)
        {
            if (c.Command is { } command) app.SendCommand(command, c.Video ? "file://" + clip : null);
            if (c.Listening) app.SendCommand("OnListening");
            Thread.Sleep(2500);
            var (from, at) = FrameCount(app);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var (to, until) = FrameCount(app);
            var fps = (to - from) / (until - at).TotalSeconds;
            var mark = app.Mark;
            app.Send("{\"get\":\"Camera/CameraZoom.CurrentMode\"}");
            var mode = app.WaitFor(Driving.BuiltProgram.Key("get"), mark, TimeSpan.FromSeconds(10))?.Json?["value"]?.ToString();
            Console.WriteLine($"{size,-10} {c.Label,-22} {fps,6:0.0} frames/s drawn; limit {PacedFrameRate:0} (the pace), ratio {fps / PacedFrameRate:0.00}   (mode {mode})");
            if (c.Listening) app.SendCommand("StopListening");
            if (c.Video) app.SendCommand("ConvoCancelMedia");
        }
    }

    private static (long Frame, TimeSpan At) FrameCount(Driving.BuiltProgram app)
    {
        var mark = app.Mark;
        app.Send("{\"get\":\"engine:Time.FrameCount\"}");
        var line = app.WaitFor(Driving.BuiltProgram.Key("get"), mark, TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("the frame count did not come");
        return (line.Json!["value"]!.GetValue<long>(), line.At);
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
