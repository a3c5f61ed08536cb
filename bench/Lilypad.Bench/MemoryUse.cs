using System.Globalization;
using Lilypad.Bench.Driving;

namespace Lilypad.Bench;

/// <summary>
/// "memory": resident memory of the built program while the frog keeps talking, in the three ways it
/// runs: the window with the companion (what ./lilypad starts, here with the host channel beside it to
/// drive it), headless with the companion, and headless for a host alone. Each run samples VmRSS after
/// start (15 s after the ready line, once the hidden backdrops are painted and the first greeting
/// spoken), after every minute and at the end, prints where the memory lives (the managed heap,
/// other anonymous memory, mapped files, from /proc/PID/smaps), then starts the program again with
/// the assistant's sentence model kept out (its cache folder made unusable, so the assistant answers
/// by rules alone) to tell the model's share. The goals are compared as ratios: after start, not
/// counting the model, at most 350 MB in the window and 250 MB headless with the companion; the
/// model's share at most 150 MB; growth after the first minute at most 2 %, extrapolated to 30 minutes.
/// With the companion a turn is a child's sentence sent as VoiceInput, the offline assistant's reply
/// spoken by the companion (onTextToSpeech, then the frog talking until onPlaybackEnd); for a host
/// alone a turn is a DynamicTalk of the sample voice and a chat turn.
/// Run: scripts/with-display.sh dotnet run -c Release --project bench/Lilypad.Bench -- memory [--minutes M] [--only window|companion|host|window-host] [--no-model-share]
/// </summary>
public static class MemoryUse
{
    private const double GrowthGoalPercent = 2;
    private const double ModelGoalMb = 150;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(15);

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
        var modelShare = true;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes" when i + 1 < args.Length: minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--no-model-share": modelShare = false; break;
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
            var (grew, start) = Measure(run, TimeSpan.FromMinutes(minutes));
            ok &= grew;
            if (modelShare) ok &= MeasureWithoutModel(run, start);
            else if (run.StartGoalMb is { } goal) ok &= start <= goal;
        }
        if (NoFolder.IsValueCreated) File.Delete(NoFolder.Value);
        return ok ? 0 : 1;
    }

    private static BuiltProgram StartSettled(Mode run, bool withoutModel = false)
    {
        var psi = BuiltProgram.StartInfo(run.Args);
        // A cache folder that cannot be made: the model is not extracted, so it does not load.
        if (withoutModel) psi.Environment["XDG_CACHE_HOME"] = NoFolder.Value;
        var app = BuiltProgram.StartReady(psi, TimeSpan.FromSeconds(120));
        // Without a host channel the app itself starts the island's life; here the bench does.
        app.SendCommand("EnableAllAnimations");
        Thread.Sleep(Settle);
        return app;
    }

    private static readonly Lazy<string> NoFolder = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"lilypad-bench-no-cache-{Environment.ProcessId}");
        File.WriteAllText(path, "");
        return path;
    });

    /// <summary>After start once more, the sentence model kept out: the program's own figure for its goal, and the model's share.</summary>
    private static bool MeasureWithoutModel(Mode run, double withModel)
    {
        using var app = StartSettled(run, withoutModel: true);
        var start = app.ResidentMb();
        var share = withModel - start;
        Console.WriteLine($"memory {run.Name}: after start without the sentence model {start:0.0} MB" + Versus(start, run.StartGoalMb)
            + $"; the model's share {share:0.0} MB (goal ≤ {ModelGoalMb:0} MB, ratio {share / ModelGoalMb:0.00}); " + ProcMemory.Breakdown(app.ProcessId));
        return (run.StartGoalMb is not { } goal || start <= goal) && share <= ModelGoalMb && !app.HasExited;
    }

    private static (bool Flat, double Start) Measure(Mode run, TimeSpan length)
    {
        using var app = StartSettled(run);
        var start = app.ResidentMb();
        Console.WriteLine($"memory {run.Name}: after start {start:0.0} MB with the sentence model; " + ProcMemory.Breakdown(app.ProcessId));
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
        Console.WriteLine(double.IsNaN(projected)
            ? $"memory {run.Name}: growth since the first minute {growth:+0.00;-0.00} %; a run under 2 minutes cannot tell the growth to 30 min (goal ≤ {GrowthGoalPercent} %): not met"
            : $"memory {run.Name}: growth since the first minute {growth:+0.00;-0.00} %, extrapolated to 30 min {projected:+0.00;-0.00} %; goal ≤ {GrowthGoalPercent} %, ratio {Math.Abs(projected) / GrowthGoalPercent:0.00}");
        return (Math.Abs(projected) <= GrowthGoalPercent && !app.HasExited, start);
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
