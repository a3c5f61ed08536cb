using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lilypad.App.Companion;
using TestVoicePitch = Lilypad.Testing.VoicePitch;

namespace Lilypad.Bench.Companion;

/// <summary>
/// How well the frog's own replies are understood: a machine listener (pocketsphinx's command-line
/// decoder with its general US English model, nothing tuned to the replies) hears each reply spoken by
/// each voice, and its word error rate is counted against the reply's words.
/// </summary>
public static class Intelligibility
{
    private const string Model = Recognizer.ModelFolder;

    public static void Run(IReadOnlyList<string> replies, IReadOnlyList<VoiceEngine> voices)
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-bench-wer-").FullName;
        try
        {
            var pitches = new Dictionary<VoiceEngine, double>();
            foreach (var engine in voices)
                pitches[engine] = Score(VoiceSettings.NameOf(engine), new VoiceSettings(Engine: engine), replies, folder);
            // espeak-ng once more at the pitch flite speaks at, so the two are compared at one pitch.
            if (pitches.TryGetValue(VoiceEngine.Flite, out var flite) && voices.Contains(VoiceEngine.Espeak))
            {
                var matched = MatchingEspeakPitch(flite, replies);
                Score($"espeak at pitch {matched}", new VoiceSettings(Pitch: matched, Engine: VoiceEngine.Espeak), replies, folder);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The espeak-ng pitch setting whose median F0 over a few replies comes nearest <paramref name="hertz"/>.</summary>
    private static int MatchingEspeakPitch(double hertz, IReadOnlyList<string> replies)
    {
        var best = VoiceSettings.DefaultPitch;
        var nearest = double.MaxValue;
        for (var pitch = VoiceSettings.DefaultPitch; pitch <= VoiceSettings.MaxPitch; pitch += 3)
        {
            var f0 = Median(replies.Take(5).Select(r =>
            {
                var audio = SpeechSynthesizer.Synthesize(r, new VoiceSettings(Pitch: pitch, Engine: VoiceEngine.Espeak));
                return TestVoicePitch.Median(audio.Samples, audio.SampleRate);
            }).ToList());
            if (Math.Abs(f0 - hertz) < nearest) { nearest = Math.Abs(f0 - hertz); best = pitch; }
        }
        return best;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Prints the word error rate of the voice over the replies; returns its median F0.</summary>
    private static double Score(string label, VoiceSettings voice, IReadOnlyList<string> replies, string folder)
    {
        var files = new List<(string Reply, string Wav)>();
        var pitches = new List<double>();
        for (var i = 0; i < replies.Count; i++)
        {
            var audio = SpeechSynthesizer.Synthesize(replies[i], voice);
            pitches.Add(TestVoicePitch.Median(audio.Samples, audio.SampleRate));
            var wav = Path.Combine(folder, $"reply-{i}.wav");
            WavFile.Write(wav, new Pcm(WavFile.Resample(audio.Samples, audio.SampleRate, Recognizer.SampleRate), Recognizer.SampleRate));
            files.Add((replies[i], wav));
        }
        var heard = new string[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => heard[i] = Hear(files[i].Wav));
        int words = 0, errors = 0;
        for (var i = 0; i < files.Count; i++)
        {
            var said = Words(files[i].Reply);
            words += said.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            errors += CompanionSpeech.WordErrors(said, Words(heard[i]));
        }
        var pitch = Median(pitches);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"intelligibility, {label} (median F0 {pitch:0} Hz): word error rate {100.0 * errors / words:0.0}% ({errors} errors in {words} words of {files.Count} replies)"));
        for (var i = 0; i < Math.Min(3, files.Count); i++) Console.WriteLine($"  \"{files[i].Reply}\" -> \"{heard[i]}\"");
        return pitch;
    }

    private static string Hear(string wav) => RunProgram(["pocketsphinx_continuous", "-infile", wav,
        "-hmm", Path.Combine(Model, "en-us"), "-lm", Path.Combine(Model, "en-us.lm.bin"), "-dict", Path.Combine(Model, "cmudict-en-us.dict"), "-logfn", "/dev/null"]).Trim();

    /// <summary>Lower-case words without punctuation (apostrophes dropped, as the listener's words have none to compare).</summary>
    private static string Words(string text)
    {
        var words = new StringBuilder();
        foreach (var c in text.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c)) words.Append(c);
            else if (c != '\'' && c != '’') words.Append(' ');
        }
        return string.Join(' ', words.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Runs a program to its end and returns what it printed; a failure is an error.</summary>
    public static string RunProgram(IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(args[0] + " did not finish in 60 s");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{args[0]} failed with exit code {process.ExitCode}");
        return output.Result;
    }
}
