using System.Globalization;
using Lilypad.Bench.Driving;

namespace Lilypad.Bench;

/// <summary>
/// "memory": resident memory of the built program while the frog keeps talking, in the three ways it
/// runs: the window with the companion (what ./lilypad starts, here with the host channel beside it to
/// drive it), headless with the companion, and headless for a host alone. Each run samples VmRSS after
/// start (5 s after the ready line), after every minute and at the end, prints where the memory lives
/// (the managed heap, other anonymous memory, mapped files, from /proc/PID/smaps), and compares the
/// figures with their goals as ratios: after start at most 350 MB in the window and 250 MB headless
/// with the companion, and growth after the first minute at most 2 %, extrapolated to 30 minutes.
/// With the companion a turn is a child's sentence sent as VoiceInput, the offline assistant's reply
/// spoken by the companion (onTextToSpeech, then the frog talking until onPlaybackEnd); for a host
/// alone a turn is a DynamicTalk of the sample voice and a chat turn.
/// Run: scripts/with-display.sh dotnet run -c Release --project bench/Lilypad.Bench -- memory [--minutes M] [--only window|companion|host|window-host]
/// </summary>
public static class MemoryUse
{
    private const double GrowthGoalPercent = 2;

    private sealed record Mode(string Name, double? StartGoalMb, bool Companion, string[] Args);

    private static readonly Mode[] Runs =
    [
        new("window", 350, true, ["--host", "stdio", "--companion"]),
        new("companion", 250, true, ["--headless", "--host", "stdio", "--companion"]),
        new("host", null, false, ["--headless", "--host", "stdio"]),
        // Not run unless asked: the window for a host alone, to tell the window's share from the companion's.
        new("window-host", null, false, ["--host", "stdio"]),
    ];

    private static readonly string[] Sentences =
    [
        "tell me a story about the sea", "tell me a joke", "how are you today", "why is the sky blue",
        "what is seven plus five", "tell me a riddle", "my name is Sam", "I like dinosaurs", "I feel happy",
    ];

    public static int Run(string[] args)
    {
        var minutes = 10.0;
        string? only = null;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--only": only = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var ok = true;
        foreach (var run in Runs)
        {
            if (only is null ? run.Name == "window-host" : only != run.Name) continue;
            if (run.Name.StartsWith("window", StringComparison.Ordinal) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.WriteLine("memory window: skipped, no display (run it inside scripts/with-display.sh)");
                continue;
            }
            ok &= Measure(run, TimeSpan.FromMinutes(minutes));
        }
        return ok ? 0 : 1;
    }

    private static bool Measure(Mode run, TimeSpan length)
    {
        using var app = BuiltProgram.StartReady(TimeSpan.FromSeconds(120), run.Args);
        // Without a host channel the app itself starts the island's life; here the bench does.
        app.SendCommand("EnableAllAnimations");
        Thread.Sleep(5000);
        var start = app.ResidentMb();
        Console.WriteLine($"memory {run.Name}: after start {start:0.0} MB" + Versus(start, run.StartGoalMb) + "; " + ProcMemory.Breakdown(app.ProcessId));
        var began = app.Now;
        double? firstMinute = null;
        var minute = 0;
        int turns = 0, spoken = 0;
        while (app.Now - began < length && !app.HasExited)
        {
            spoken += Turn(app, run.Companion, turns++) ? 1 : 0;
            while (app.Now - began >= TimeSpan.FromMinutes(minute + 1))
            {
                minute++;
                var rss = app.ResidentMb();
                firstMinute ??= rss;
                Console.WriteLine($"memory {run.Name}: after {minute} min {rss:0.0} MB ({turns} turns, {spoken} spoken to the end); " + ProcMemory.Breakdown(app.ProcessId, files: 3));
            }
        }
        var end = app.ResidentMb();
        var elapsed = (app.Now - began).TotalMinutes;
        var baseline = firstMinute ?? start;
        var growth = (end - baseline) * 100 / baseline;
        // A straight line through the first minute and the end, carried on to 30 minutes.
        var projected = elapsed >= 2 ? growth * 29 / (elapsed - 1) : double.NaN;
        Console.WriteLine($"memory {run.Name}: end {end:0.0} MB after {elapsed:0.0} min, {turns} turns ({spoken} spoken to the end); " + ProcMemory.Breakdown(app.ProcessId));
        Console.WriteLine($"memory {run.Name}: growth since the first minute {growth:+0.00;-0.00} %, extrapolated to 30 min {projected:+0.00;-0.00} %; goal ≤ {GrowthGoalPercent} %, ratio {Math.Abs(projected) / GrowthGoalPercent:0.00}");
        return (run.StartGoalMb is not { } goal || start <= goal) && Math.Abs(projected) <= GrowthGoalPercent && !app.HasExited;
    }

    private static string Versus(double figure, double? goal) =>
        goal is { } g ? $" (goal ≤ {g:0} MB, ratio {figure / g:0.00})" : "";

    /// <summary>One turn of talking; true when the frog spoke it to its end.</summary>
    private static bool Turn(BuiltProgram app, bool companion, int n)
    {
        var mark = app.Mark;
        var sentence = Sentences[n % Sentences.Length];
        if (companion)
        {
            // The assistant's reply reaches the host as onTextToSpeech; the companion speaks it.
            app.SendCommand("VoiceInput", $"{{\"text\":\"{sentence}\",\"access_token\":\"t\",\"profile_id\":\"p\"}}");
            if (app.WaitFor(BuiltProgram.Callback("onTextToSpeech"), mark, TimeSpan.FromSeconds(30)) is null) return false;
            return app.WaitFor(BuiltProgram.Callback("onPlaybackEnd"), mark, TimeSpan.FromSeconds(90)) is not null;
        }
        var voice = Path.Combine(BuiltProgram.Samples, "frog-hello.wav");
        var timing = Path.Combine(BuiltProgram.Samples, "frog-hello.txt");
        app.SendCommand("VoiceInput", $"{{\"text\":\"{sentence}\",\"access_token\":\"t\",\"profile_id\":\"p\"}}");
        app.SendCommand("DynamicTalk", $"{voice}#{timing}#1");
        return app.WaitFor(BuiltProgram.Callback("onPlaybackEnd"), mark, TimeSpan.FromSeconds(60)) is not null;
    }
}
