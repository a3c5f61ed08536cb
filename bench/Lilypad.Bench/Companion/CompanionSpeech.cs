using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Lilypad.App.Companion;
using Lilypad.Assistant;

namespace Lilypad.Bench.Companion;

/// <summary>
/// "companion": the desktop companion's speech, measured on real runs of the libraries.
/// Synthesis and timing against real time over the offline frog's replies; how far after its time
/// each mouth shape of a whole spoken reply is shown (the frog-lag measurement on a synthesised
/// line); recognition time per second of speech and words right on the child questions of
/// child-questions.txt, spoken by espeak-ng.
/// </summary>
public static class CompanionSpeech
{
    public static readonly VoiceSettings ChildVoice = new("en-us", 50, 150, VoiceEngine.Espeak);

    public static int Run(string[] args)
    {
        var only = args.Length > 1 ? args[1] : null;
        if (only is null or "synthesis") foreach (var engine in Voices) Synthesis(engine);
        if (only is null or "intelligibility") Intelligibility.Run(Replies(), Voices);
        if (only is null or "lag") LipSyncLag();
        if (only is null or "recognition") Recognition();
        return 0;
    }

    private static readonly VoiceEngine[] Voices = [VoiceEngine.Flite, VoiceEngine.Espeak];

    public static IReadOnlyList<string> Replies()
    {
        var content = AssistantContent.BuiltIn;
        return [.. content.Jokes, .. content.Stories.Select(s => s.Text), .. content.Greetings, .. content.Fallbacks];
    }

    /// <summary>
    /// Synthesis and timing of every reply in-process against the same voice's command-line program
    /// writing the same WAV (the limit), and how soon each reply's first sentence is ready to play
    /// (the companion speaks sentence by sentence; the goal is 150 ms from the reply to the first sound).
    /// </summary>
    private static void Synthesis(VoiceEngine engine)
    {
        var replies = Replies();
        var voice = new VoiceSettings(Engine: engine);
        var name = VoiceSettings.NameOf(engine);
        _ = SpeechSynthesizer.Synthesize("warm up", voice);
        double audio = 0;
        var events = 0;
        var clock = Stopwatch.StartNew();
        foreach (var reply in replies)
        {
            var spoken = SpeechSynthesizer.Synthesize(reply, voice);
            _ = MouthTiming.Write(MouthTiming.Entries(spoken));
            audio += spoken.Duration;
            events += spoken.Phonemes.Count;
        }
        var seconds = clock.Elapsed.TotalSeconds;

        // The first part as the companion makes it: playable once handed over (a flite part at its
        // first sound, while the rest is still being made), whole a little later.
        var firsts = new List<double>();
        var wholes = new List<double>();
        foreach (var reply in replies)
        {
            clock.Restart();
            var playable = 0.0;
            SpokenLine.Speak(DesktopCompanion.Parts(reply)[0], voice, "first", (_, _) => playable = clock.Elapsed.TotalMilliseconds);
            firsts.Add(playable);
            wholes.Add(clock.Elapsed.TotalMilliseconds);
        }
        firsts.Sort();
        wholes.Sort();

        var cli = CommandLineSeconds(engine, replies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: synthesis + timing of {replies.Count} replies, {audio:0.0} s of speech, {events} phones in {seconds * 1000:0} ms: {audio / seconds:0}x real time; "
            + $"its command-line program writing the same WAVs {cli * 1000:0} ms (in-process / CLI time: {seconds / cli:0.00})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: first part playable (synthesis, timing, clip) median {firsts[firsts.Count / 2]:0.0} ms, max {firsts[^1]:0.0} ms against the 150 ms goal (max / goal: {firsts[^1] / 150:0.00}); whole median {wholes[wholes.Count / 2]:0.0} ms, max {wholes[^1]:0.0} ms"));
    }

    private static double CommandLineSeconds(VoiceEngine engine, IReadOnlyList<string> replies)
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-bench-cli-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            foreach (var reply in replies)
            {
                var wav = Path.Combine(folder, "reply.wav");
                string[] args = engine == VoiceEngine.Flite
                    ? ["flite", "-voice", "slt", "--setf", "int_f0_target_mean=" + VoiceSettings.FliteF0TargetMean.ToString(CultureInfo.InvariantCulture), "-t", reply, "-o", wav]
                    : ["espeak-ng", "-v", VoiceSettings.DefaultVoice, "-p", VoiceSettings.DefaultPitch.ToString(CultureInfo.InvariantCulture), "-s", VoiceSettings.DefaultRate.ToString(CultureInfo.InvariantCulture), "-w", wav, reply];
                Intelligibility.RunProgram(args);
            }
            return clock.Elapsed.TotalSeconds;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void LipSyncLag()
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-bench-").FullName;
        try
        {
            var reply = "Once upon a time, a tiny frog wanted to see the moon. Every night she hopped a little higher, until one night she saw it shining in the pond right beside her. The end! Ribbit!";
            var line = SpokenLine.Make(reply, new VoiceSettings());
            var (voice, timing) = line.WriteTo(folder, "reply");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lip-sync of a whole spoken reply ({line.Duration:0.0} s), on the headless mixer (the trigger only; `frog-lag` measures the drawn mouth):"));
            FrogLipSyncLag.Run(["frog-lag", voice, timing, "--lead", MouthTiming.LeadSeconds.ToString(CultureInfo.InvariantCulture)]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Recognition()
    {
        var phrases = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Companion", "child-questions.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        using var recognizer = Recognizer.Create(DesktopCompanion.RecognitionGrammar());
        int words = 0, right = 0, exact = 0;
        double speech = 0, busy = 0;
        foreach (var phrase in phrases)
        {
            var audio = SpeechSynthesizer.Synthesize(phrase, ChildVoice);
            var samples = WavFile.Resample(audio.Samples, audio.SampleRate, Recognizer.SampleRate);
            var clock = Stopwatch.StartNew();
            var heard = recognizer.Recognize(samples);
            busy += clock.Elapsed.TotalSeconds;
            speech += (double)samples.Length / Recognizer.SampleRate;
            var said = phrase.Replace("'", "", StringComparison.Ordinal);
            var errors = WordErrors(said, heard.Replace("'", "", StringComparison.Ordinal));
            var count = said.Split(' ').Length;
            words += count;
            right += Math.Max(0, count - errors);
            if (errors == 0) exact++;
            Console.WriteLine($"  {(errors == 0 ? "ok " : "   ")} \"{phrase}\" -> \"{heard}\"");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recognition: {phrases.Count} phrases, {exact} word for word, words right {100.0 * right / words:0.0}% ({right}/{words}); {busy / speech * 1000:0} ms per second of speech"));
    }

    /// <summary>Substitutions, insertions and deletions between the words said and the words heard.</summary>
    public static int WordErrors(string said, string heard)
    {
        var a = said.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var b = heard.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }
}

/// <summary>One reply of the offline frog synthesised with its timing text, under BenchmarkDotNet.</summary>
[MemoryDiagnoser]
public class SynthesisBench
{
    private const string Reply = "Why are frogs so happy? They eat whatever bugs them! Ribbit!";

    [Params(VoiceEngine.Flite, VoiceEngine.Espeak)]
    public VoiceEngine Engine { get; set; }

    [GlobalSetup]
    public void Setup() => _ = SpeechSynthesizer.Synthesize("warm up", new VoiceSettings(Engine: Engine));

    [Benchmark]
    public string SpeakReplyWithTiming()
    {
        var spoken = SpeechSynthesizer.Synthesize(Reply, new VoiceSettings(Engine: Engine));
        return MouthTiming.Write(MouthTiming.Entries(spoken));
    }
}
