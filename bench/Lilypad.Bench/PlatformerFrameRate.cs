using System.Diagnostics;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Scenes;
using Lilypad.Scenes.Platformer;

namespace Lilypad.Bench;

/// <summary>
/// The platformer level in the real window (under Xvfb when there is no display): frames per second
/// while the frog runs in circles and the balls of the pit roll, at 540 × 1170 and 1080 × 2340.
/// Run: scripts/with-display.sh dotnet run -c Release --project bench/Lilypad.Bench -- platformer [frames]
/// </summary>
public static class PlatformerFrameRate
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 600;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run it as scripts/with-display.sh dotnet run ... -- platformer");
            return 1;
        }
        try
        {
            Console.WriteLine($"platformer frame rate, {frames} frames each, renderer: {Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "default"}");
            foreach (var size in new[] { new ScreenSize(540, 1170), new ScreenSize(1080, 2340) }) Measure(size, frames);
        }
        finally
        {
            DesktopWindow.Close();
        }
        return 0;
    }

    private static void Measure(ScreenSize size, int frames)
    {
        var engine = new GameEngine(new ManualClock(), randomSeed: 1);
        using var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = size, Sound = false });
        SceneCatalog.RegisterAll(engine);
        engine.Scenes.LoadNow(PlatformerScene.Name);
        engine.StepFrames(30);
        var balls = engine.FindAll<Lilypad.Engine.Physics.RigidBody>();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            float a = i * 0.01f;
            engine.Input.SetAxis("Horizontal", MathF.Sin(a));
            engine.Input.SetAxis("Vertical", MathF.Cos(a));
            if (i % 30 == 0)
                for (int b = 0; b < balls.Count; b++) balls[b].Velocity = new Vec3(MathF.Sin(i + b) * 2, 1.5f, MathF.Cos(i * 0.7f + b) * 2);
            engine.Step();
        }
        watch.Stop();
        double fps = frames / watch.Elapsed.TotalSeconds;
        // The app paces its frames to 60 a second; below that a child sees the platformer slow down.
        Console.WriteLine($"{size,-10} {fps,8:0.0} frames/s ({watch.Elapsed.TotalMilliseconds / frames:0.00} ms a frame); limit 60 (the app's pace), ratio {fps / 60:0.00}");
        engine.Quit();
    }
}
