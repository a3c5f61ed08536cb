using System.Diagnostics;
using System.Globalization;
using Lilypad.App.Companion;
using Lilypad.Assistant;

namespace Lilypad.Bench.Companion.Hearing;

/// <summary>
/// "hearing": how well the companion hears a child. Every recording of an audio set goes through
/// the recogniser the talk key uses (one per worker thread, each recording its own turn), and the
/// words heard are compared with the words said (word error rate) and through the real offline
/// frog with the reply to the words said (right-reply share), per condition: clean adult voices,
/// child-like (pitched up, reverb), and child-like with noise 20 and 10 dB below the speech. Also the
/// recogniser's work per second of speech.
///
/// Sets: the development set (make-dev-audio.sh; part A is what the recogniser is tuned on, part B
/// only the rule between the grammar and the general model) and the held-back set, made by someone
/// who never saw the code (heldback/, regenerated with its make.sh), which is only reported.
///
/// The held-back set is only ever printed as figures per condition: no transcript, no hypothesis,
/// nothing per voice or per recording (--misses lists the development set's alone).
///
///   dotnet run -c Release --project bench/Lilypad.Bench -- hearing [dev|heldback|all] [--threads N] [--conditions clean,child] [--misses]
///       [--models grammarorgeneral|grammarorchild|child] [--child-weight W] [--lead L] [--warps 1.4,1.6] ...
///   dotnet run -c Release --project bench/Lilypad.Bench -- hearing sentences [OUT]   (the children's model's written sentences)
/// </summary>
public static class HearingBench
{
    public static readonly string[] Conditions = ["clean", "child", "child-noise20", "child-noise10"];
    /// <summary>The word error rate each condition should stay under.</summary>
    private static readonly Dictionary<string, double> WerGoal = new()
    {
        ["clean"] = 0.08,
        ["child"] = 0.25,
        ["child-noise20"] = 0.40,
        ["child-noise10"] = double.NaN,
    };
    private const double WorkGoal = 0.5;

    public sealed record Recording(string Set, string Part, string Condition, string Voice, string Id, string Said, string Path);

    public sealed record Decoded(Recording Recording, List<HeardWords> Heard);

    private sealed record Outcome(Recording Recording, string Heard, int Errors, int Words, bool RightReply, double Seconds, double Busy, IReadOnlyList<HeardWords> Hypotheses);

    public static int Run(string[] args)
    {
        var which = args.Skip(1).FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
        if (which == "sentences") return ChildSentences.Write(args.Skip(2).FirstOrDefault() ?? Path.Combine("src", "Lilypad.App", "Companion", "child-sentences.txt"));
        var threads = Option(args, "--threads") is { } t ? int.Parse(t, CultureInfo.InvariantCulture) : Math.Max(1, Environment.ProcessorCount / 2);
        var conditions = Option(args, "--conditions")?.Split(',') ?? Conditions;
        var misses = args.Contains("--misses");
        var tuning = new HearingTuning();
        if (Option(args, "--warps") is { } warps) tuning = tuning with { Warps = [.. warps.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(w => double.Parse(w, CultureInfo.InvariantCulture))] };
        if (Option(args, "--noise") is { } noise) tuning = tuning with { RemoveNoise = noise == "yes" };
        if (Option(args, "--vad") is { } vad) tuning = tuning with { RemoveSilence = vad == "yes" };
        if (Option(args, "--warp-by") is { } by) tuning = tuning with { WarpByResampling = by == "resampling" };
        if (Option(args, "--model-mean-frames") is { } frames) tuning = tuning with { ModelMeanFrames = double.Parse(frames, CultureInfo.InvariantCulture) };
        if (Option(args, "--warp-by-grammar") is { } byGrammar) tuning = tuning with { WarpByGrammar = byGrammar == "yes" };
        if (Option(args, "--lead") is { } lead) tuning = tuning with { GrammarLeadPerFrame = double.Parse(lead, CultureInfo.InvariantCulture) };
        if (Option(args, "--models") is { } models) tuning = tuning with { Models = Enum.Parse<HearingModels>(models, ignoreCase: true) };
        if (Option(args, "--child-weight") is { } weight) tuning = tuning with { ChildModelWeight = double.Parse(weight, CultureInfo.InvariantCulture) };
        if (Option(args, "--decoder") is { } settings) tuning = tuning with { DecoderSettings = settings.Split(' ', StringSplitOptions.RemoveEmptyEntries) };
        if (Option(args, "--band") is { } band) tuning = tuning with { Band = band == "none" ? null : (double.Parse(band.Split('-')[0], CultureInfo.InvariantCulture), double.Parse(band.Split('-')[1], CultureInfo.InvariantCulture)) };
        if (Option(args, "--smoothing") is { } smoothing) tuning = tuning with { ChildModelSmoothing = Enum.Parse<Smoothing>(smoothing, ignoreCase: true) };
        if (Option(args, "--warps-only-from") is { } from) tuning = tuning with { WarpsOnlyFromHz = double.Parse(from, CultureInfo.InvariantCulture) };
        var explore = which == "explore";
        if (explore) tuning = tuning with { HearEverything = true };
        if (explore) which = "dev";
        var recordings = new List<Recording>();
        if (which is "dev" or "all") recordings.AddRange(Load("dev", Option(args, "--folder") ?? DevAudio(), conditions, DevPart));
        if (which is "heldback" or "all") recordings.AddRange(Load("heldback", HeldBackAudio(), conditions, _ => "all"));
        if (recordings.Count == 0)
        {
            Console.Error.WriteLine("hearing: no recordings (say dev, heldback or all)");
            return 2;
        }
        if (Option(args, "--part") is { } only) recordings = [.. recordings.Where(r => r.Set != "dev" || only.Split(',').Contains(r.Part))];
        using var assistant = new FrogAssistant(AssistantContent.Shipped(), seed: 7);
        _ = assistant.WaitForMeaning(TimeSpan.FromMinutes(2));
        var brain = assistant.Brain;
        if (explore && Option(args, "--cache") is { } cache && File.Exists(cache))
        {
            HearingExplorer.Explore(System.Text.Json.JsonSerializer.Deserialize<List<Decoded>>(File.ReadAllText(cache))!.Select(d => (d.Recording, (IReadOnlyList<HeardWords>)d.Heard)).ToList(), brain);
            return 0;
        }
        var outcomes = Recognise(recordings, threads, tuning, brain);
        if (explore && Option(args, "--cache") is { } save)
            File.WriteAllText(save, System.Text.Json.JsonSerializer.Serialize(outcomes.Select(o => new Decoded(o.Recording, [.. o.Hypotheses])).ToList()));
        if (explore) HearingExplorer.Explore(outcomes.Select(o => (o.Recording, o.Hypotheses)).ToList(), brain);
        else Report(outcomes, misses);
        return 0;
    }

    /// <summary>
    /// The development part of a line: the phrases (d) are parts A (odd, tuned on) and B (even, the
    /// grammar's lead alone); the open speech children were written saying (c) parts C (odd, tuned on)
    /// and D (even, only reported).
    /// </summary>
    private static string DevPart(string id) =>
        (id[0] == 'c' ? "CD" : "AB")[int.Parse(id[1..], CultureInfo.InvariantCulture) % 2 == 1 ? 0 : 1].ToString();

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string Here => Path.Combine(AppContext.BaseDirectory, "Companion", "Hearing");

    /// <summary>The development set, made by its script the first time.</summary>
    private static string DevAudio()
    {
        var lists = File.ReadAllText(Path.Combine(Here, "dev-utterances.tsv")) + File.ReadAllText(Path.Combine(Here, "dev-corpus-utterances.tsv"));
        // A folder for these lists alone: a checkout with other lists, run at the same time on the
        // same machine, would otherwise make its audio over this one's while it is being heard.
        var folder = Path.Combine(Path.GetTempPath(), "lilypad-hearing-dev-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(lists)))[..12].ToLowerInvariant());
        if (!File.Exists(Path.Combine(folder, "utterances.tsv")) || File.ReadAllText(Path.Combine(folder, "utterances.tsv")) != lists)
            Make("make-dev-audio.sh", folder, [folder]);
        return folder;
    }

    /// <summary>The held-back set, regenerated from its own script and list in a folder of its own the first time.</summary>
    private static string HeldBackAudio()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lilypad-hearing-heldback");
        var list = Path.Combine(Here, "heldback", "utterances.tsv");
        if (!File.Exists(Path.Combine(folder, "utterances.tsv")) || File.ReadAllText(Path.Combine(folder, "utterances.tsv")) != File.ReadAllText(list)
            || !Directory.Exists(Path.Combine(folder, "child-noise10")))
        {
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(Here, "heldback", "make.sh"), Path.Combine(folder, "make.sh"), overwrite: true);
            File.Copy(list, Path.Combine(folder, "utterances.tsv"), overwrite: true);
            Make(Path.Combine(folder, "make.sh"), folder, []);
        }
        return folder;
    }

    private static void Make(string script, string folder, string[] args)
    {
        Console.WriteLine($"hearing: making the audio in {folder} ...");
        var path = Path.IsPathRooted(script) ? script : Path.Combine(Here, script);
        var psi = new ProcessStartInfo("bash", [path, .. args]) { UseShellExecute = false };
        using var process = Process.Start(psi)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{script} failed ({process.ExitCode})");
    }

    private static IEnumerable<Recording> Load(string set, string folder, string[] conditions, Func<string, string> part)
    {
        var said = File.ReadLines(Path.Combine(folder, "utterances.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .ToDictionary(f => f[0], f => f[1]);
        foreach (var condition in conditions)
        {
            var root = Path.Combine(folder, condition);
            if (!Directory.Exists(root)) continue;
            foreach (var voice in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
                foreach (var wav in Directory.GetFiles(voice, "*.wav").Order(StringComparer.Ordinal))
                {
                    var id = Path.GetFileNameWithoutExtension(wav);
                    if (said.TryGetValue(id, out var words)) yield return new Recording(set, part(id), condition, Path.GetFileName(voice), id, words, wav);
                }
        }
    }

    private static List<Outcome> Recognise(List<Recording> recordings, int threads, HearingTuning tuning, FrogBrain brain)
    {
        var outcomes = new Outcome[recordings.Count];
        var next = -1;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => Task.Factory.StartNew(() =>
        {
            using var recognizer = DesktopCompanion.NewRecognizer(tuning);
            if (tuning.Models != HearingModels.GrammarOrGeneral && !recognizer.HasChildModel) throw new InvalidOperationException("the children's language model did not load");
            for (var i = Interlocked.Increment(ref next); i < recordings.Count; i = Interlocked.Increment(ref next))
            {
                var r = recordings[i];
                var pcm = WavFile.Read(r.Path);
                var samples = WavFile.Resample(pcm.Samples, pcm.SampleRate, Recognizer.SampleRate);
                var before = ThreadCpuSeconds();
                var hypotheses = recognizer.Hear(samples);
                var heard = Recognizer.Choose(hypotheses, tuning);
                var took = ThreadCpuSeconds() - before;
                var words = r.Said.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
                var errors = Errors(r.Said, heard);
                var right = RightReply(brain, r.Said, heard);
                outcomes[i] = new Outcome(r, heard, errors, words, right, (double)samples.Length / Recognizer.SampleRate, took, hypotheses);
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        Task.WaitAll(workers);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hearing: {recordings.Count} recordings on {threads} threads in {clock.Elapsed.TotalSeconds:0} s; models {tuning.Models}, children's model weight {tuning.ChildModelWeight} ({tuning.ChildModelSmoothing}), grammar lead {tuning.GrammarLeadPerFrame}, warps {string.Join("+", tuning.Warps)}, decoder [{string.Join(' ', tuning.DecoderSettings)}], band {tuning.Band?.ToString() ?? "none"}, warps only from {tuning.WarpsOnlyFromHz} Hz"));
        return [.. outcomes];
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// The processor time this thread has used: the recogniser's work, whatever else the machine runs
    /// (the wall clock of a shared machine counts the others' work too).
    /// </summary>
    private static double ThreadCpuSeconds()
    {
        const int ThreadCpuTimeClock = 3;
        _ = ClockGetTime(ThreadCpuTimeClock, out var t);
        return t.Seconds + t.Nanoseconds / 1e9;
    }

    private static string Plain(string words) => words.Replace("'", "", StringComparison.Ordinal);

    public static int Errors(string said, string heard) => CompanionSpeech.WordErrors(Plain(said), Plain(heard));

    /// <summary>Whether the frog answers the words heard as it answers the words said.</summary>
    public static bool RightReply(FrogBrain brain, string said, string heard) =>
        Reply(brain, ChildGrammar.WithDigits(heard)) == Reply(brain, ChildGrammar.WithDigits(said));

    private static readonly Lock BrainGate = new();

    /// <summary>The offline frog's reply to these words, as the first turn of a conversation.</summary>
    private static string Reply(FrogBrain brain, string words)
    {
        lock (BrainGate)
        {
            var reply = brain.Answer(new Conversation(), words, canSearchVideo: true);
            return reply.Intent + "|" + reply.VideoQuery + "|" + reply.Words;
        }
    }

    private static void Report(List<Outcome> outcomes, bool misses)
    {
        foreach (var group in outcomes.GroupBy(o => (o.Recording.Set, o.Recording.Part)))
        {
            Console.WriteLine($"{group.Key.Set} set, part {group.Key.Part}:");
            Console.WriteLine("  condition         WER      goal          right replies   work (processor time) per s of speech");
            foreach (var condition in group.GroupBy(o => o.Recording.Condition).OrderBy(c => Array.IndexOf(Conditions, c.Key)))
            {
                var wer = (double)condition.Sum(o => o.Errors) / condition.Sum(o => o.Words);
                var right = (double)condition.Count(o => o.RightReply) / condition.Count();
                var work = condition.Sum(o => o.Busy) / condition.Sum(o => o.Seconds);
                var goal = WerGoal[condition.Key];
                var goalText = double.IsNaN(goal) ? "-" : string.Create(CultureInfo.InvariantCulture, $"<= {goal * 100:0} % ({wer / goal:0.00}x)");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {condition.Key,-16} {wer * 100,5:0.0} %  {goalText,-14} {right * 100,5:0.0} % ({condition.Count(o => o.RightReply)}/{condition.Count()})  {work:0.000} s (goal <= {WorkGoal} s: {work / WorkGoal:0.00}x)"));
                // The held-back set is reported per condition only: nothing finer to tune on.
                if (group.Key.Set == "heldback") continue;
                foreach (var voice in condition.GroupBy(o => o.Recording.Voice))
                {
                    var vw = (double)voice.Sum(o => o.Errors) / voice.Sum(o => o.Words);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"      {voice.Key,-18} WER {vw * 100,5:0.0} %  right replies {voice.Count(o => o.RightReply)}/{voice.Count()}"));
                }
            }
        }
        var all = outcomes.Sum(o => o.Busy) / outcomes.Sum(o => o.Seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"recognition work: {all:0.000} s per second of speech over {outcomes.Sum(o => o.Seconds):0} s (goal <= {WorkGoal} s: {all / WorkGoal:0.00}x)"));
        if (!misses) return;
        foreach (var o in outcomes.Where(o => o.Errors > 0 && o.Recording.Set != "heldback"))
            Console.WriteLine($"  miss {o.Recording.Set}/{o.Recording.Part} {o.Recording.Condition}/{o.Recording.Voice}/{o.Recording.Id}: \"{o.Recording.Said}\" -> \"{o.Heard}\"");
    }
}
