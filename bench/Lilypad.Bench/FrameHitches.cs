using System.Globalization;
using Lilypad.Bench.Driving;

namespace Lilypad.Bench;

/// <summary>
/// "hitch": the longest frames a child sees in the real window: the built program (window, companion,
/// host channel, the real clock) reports each frame's length through a watch on
/// engine:Time.UnscaledDeltaTime (the wall time from one frame's start to the next), and the bench takes
/// the worst one in the first second after the ready line and in the seconds after each mode switch
/// (each mode's first showing, when its backdrop first reaches the screen). Each worst frame is printed
/// beside the 25 ms limit, as a ratio.
/// Run: scripts/with-display.sh dotnet run -c Release --project bench/Lilypad.Bench -- hitch [--size WxH] [--rounds N]
/// </summary>
public static class FrameHitches
{
    private const double LimitMs = 25;
    private const string FrameLength = "engine:Time.UnscaledDeltaTime";

    private static readonly (string Command, string Label)[] Switches =
    [
        ("ShowGreetings", "Greetings"), ("ConvoNoMedia", "ConvoNoMedia"), ("ZoomOut", "ZoomOut"),
        ("EnableNightMode", "NightMode"), ("ZoomIn", "ZoomIn"), ("FadeOutEveryThing", "FadeoutEverything"),
    ];

    public static int Run(string[] args)
    {
        var size = "540x1170";
        var rounds = 1;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size": size = args[i + 1]; break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run it as scripts/with-display.sh dotnet run ... -- hitch");
            return 1;
        }
        var ok = true;
        for (var round = 0; round < rounds; round++) ok &= Measure(size);
        return ok ? 0 : 1;
    }

    private static bool Measure(string size)
    {
        using var app = BuiltProgram.Start("--host", "stdio", "--companion", "--size", size);
        // The program's own account of its long frames, when LILYPAD_FRAME_PROFILE asks for one.
        app.OnLogLine = line =>
        {
            if (line.StartsWith("frame-profile", StringComparison.Ordinal)) Console.Error.WriteLine(line);
        };
        var (ready, readyAt) = app.WaitForAt(BuiltProgram.Key("ready"), 0, TimeSpan.FromSeconds(120))
            ?? throw new InvalidOperationException("the program did not announce ready");

        // The frame that announced ready, and the frames after it: a watch answers at once with the
        // latest frame's length (which can be one run after ready, before the line was taken), then with each next one.
        var readyFrame = app.Since(0).Take(readyAt).Select(l => l.Json?["frame"]?.GetValue<long>() ?? 0).DefaultIfEmpty(0).Max();
        Console.WriteLine($"hitch {size}: start to ready line {ready.At.TotalMilliseconds:0} ms (after frame {readyFrame})");
        var mark = app.Mark;
        app.Send($"{{\"watch\":\"{FrameLength}\"}}");
        // Long enough for a frame that began in the first five seconds to end, however long it took.
        Thread.Sleep(8000);
        var afterReady = app.Since(mark).Where(l => l.Json?["frame"]?.GetValue<long>() > readyFrame).ToList();
        var ok = Report($"hitch {size}: first second after ready", afterReady, ready.At, ready.At + TimeSpan.FromSeconds(1));
        // A hitch pushed past the first second is still one a child sees.
        Report($"hitch {size}: first 5 s after ready", afterReady, ready.At, ready.At + TimeSpan.FromSeconds(5));
        // A child switches modes after the island has been on the screen a moment, not in its first seconds.
        // The same span with nothing asked: what this machine's load alone does to the frames.
        mark = app.Mark;
        var quiet = app.Now;
        Thread.Sleep(2500);
        Report($"hitch {size}: {"no switch",-18} (baseline)", app.Since(mark), quiet, quiet + TimeSpan.FromSeconds(2.5));
        foreach (var (command, label) in Switches)
        {
            mark = app.Mark;
            var sent = app.Now;
            app.SendCommand(command);
            Thread.Sleep(2500);
            var lines = app.Since(mark);
            app.Send("{\"get\":\"Camera/CameraZoom.CurrentMode\"}");
            var mode = app.WaitFor(BuiltProgram.Key("get"), mark, TimeSpan.FromSeconds(10))?.Json?["value"]?.ToString() ?? "?";
            ok &= Report($"hitch {size}: {label,-18} (mode {mode})", lines, sent, sent + TimeSpan.FromSeconds(2.5));
        }
        return ok;
    }

    /// <summary>Prints the worst frame that began between <paramref name="from"/> and <paramref name="to"/>; true when it is within the limit.</summary>
    private static bool Report(string what, List<BuiltProgram.Line> lines, TimeSpan from, TimeSpan to)
    {
        var frames = new List<double>();
        foreach (var line in lines)
        {
            if (line.Json?["watch"]?.GetValue<string>() != FrameLength || line.Json["value"] is not { } value) continue;
            // A frame's length is reported when the next one starts; it began that long before.
            var length = TimeSpan.FromSeconds(value.GetValue<double>());
            var began = line.At - length;
            if (began >= from - TimeSpan.FromMilliseconds(1) && began <= to) frames.Add(length.TotalMilliseconds);
        }
        if (frames.Count == 0)
        {
            Console.WriteLine($"{what}: no frame reported");
            return false;
        }
        var worst = frames.Max();
        var over = frames.Count(f => f > LimitMs);
        Console.WriteLine($"{what}: worst frame {worst,6:0.0} ms of {frames.Count} frames, {over} over {LimitMs:0} ms; limit {LimitMs:0} ms, ratio {worst / LimitMs:0.00}");
        return worst <= LimitMs;
    }
}
