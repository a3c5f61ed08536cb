using System.Diagnostics;
using System.Globalization;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Demo;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.RenderBench;

// Render benchmark and demo runner for the desktop runtime (a real window loop, so not a
// BenchmarkDotNet job). Usage:
//   render-bench [--frames N per run] [--sizes 540x1170,1080x2340]   frames per second, engine vs bare raylib
//   render-bench demo [--size WxH] [--frames N] [--shot file.png]
if (args.Length > 0 && args[0] == "demo") return Demo(args);
return Bench(args);

static int Demo(string[] args)
{
    var options = DesktopOptions.FromArgs(args, out var error);
    var frames = IntArg(args, "--frames", 0);
    var shot = StringArg(args, "--shot");
    var engine = new GameEngine(new RealClock(60));
    engine.Log.AddSink(new ConsoleLogSink());
    if (error is not null) engine.Log.Warning(error);
    using var runtime = DesktopRuntime.Attach(engine, options);
    DemoScene.Register(engine);
    engine.Scenes.Load(DemoScene.Name);
    if (frames <= 0 && shot is null) { runtime.Run(); return 0; }
    for (var i = 0; i < Math.Max(1, frames); i++) engine.Step();
    if (shot is not null) { runtime.SaveScreenshot(shot); Console.WriteLine("saved " + shot); }
    engine.Quit();
    return 0;
}

static int Bench(string[] args)
{
    const int Rounds = 12;
    var frames = IntArg(args, "--frames", 60);
    var sizes = (StringArg(args, "--sizes") ?? "540x1170,1080x2340").Split(',').Select(s =>
        ScreenSize.TryParse(s, out var z) ? z : throw new ArgumentException("bad size " + s)).ToList();
    DesktopWindow.Open(sizes[0], "Lilypad");
    Console.WriteLine($"{BareLoop.SpriteCount} sprites, one mesh with 2 blend shapes ({DemoStage.Blob.Vertices.Length} vertices), blur 6 passes; {Rounds} alternating runs of {frames} frames each, summed");
    Console.WriteLine("size        bare fps  engine fps  engine/bare  bare ms/frame  engine ms/frame  of which drawing  engine logic share");
    foreach (var size in sizes)
    {
        DesktopWindow.Resize(size);
        using var bare = new BareLoop();
        bare.Run(30);
        var engine = new GameEngine(new RealClock(0));
        var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = size, Sound = false });
        engine.Scenes.Register("Bench", s => DemoStage.Build(s, BareLoop.SpriteCount, blurPasses: 6));
        engine.Scenes.Load("Bench");
        engine.StepFrames(30);
        // Short alternating runs summed up: both loops see the same changes of load on a shared machine.
        double bareSeconds = 0, engineSeconds = 0, drawSeconds = 0;
        for (var round = 0; round < Rounds; round++)
        {
            bareSeconds += frames / bare.Run(frames);
            runtime.Renderer.ResetTiming();
            var watch = Stopwatch.StartNew();
            engine.StepFrames(frames);
            engineSeconds += watch.Elapsed.TotalSeconds;
            drawSeconds += runtime.Renderer.DrawSeconds;
        }
        var n = (double)frames * Rounds;
        var bareFps = n / bareSeconds;
        var engineFps = n / engineSeconds;
        var drawMs = drawSeconds * 1000 / n;
        var logicShare = (engineSeconds - drawSeconds) / engineSeconds;
        if (StringArg(args, "--shot") is { } shot) runtime.SaveScreenshot(shot.Replace("{size}", size.ToString()));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{size,-11} {bareFps,8:0.0}  {engineFps,10:0.0}  {engineFps / bareFps,11:0.00}  {1000 / bareFps,13:0.00}  {1000 / engineFps,15:0.00}  {drawMs,16:0.00}  {logicShare,18:P1}"));
        runtime.Dispose();
    }
    DesktopWindow.Close();
    return 0;
}

static int IntArg(string[] args, string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static string? StringArg(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
