using System.Diagnostics;
using Lilypad.App.Companion;
using Lilypad.Game.Frog;

namespace Lilypad.App.Tests.Companion;

public sealed class SynthesisTests : IDisposable
{
    private const string Joke = "Why are frogs so happy? They eat whatever bugs them! Ribbit!";
    private readonly string _folder = Directory.CreateTempSubdirectory("lilypad-say-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(VoiceEngine.Flite)]
    [InlineData(VoiceEngine.Espeak)]
    public void A_spoken_lines_timing_text_follows_the_synthesisers_phones_and_its_sound(VoiceEngine engine)
    {
        var audio = SpeechSynthesizer.Synthesize(Joke, new VoiceSettings(Engine: engine));
        var line = SpokenLine.From(Joke, audio.Pcm, MouthTiming.Entries(audio));
        Assert.InRange(line.Duration, 2.5, 8);

        // Read back with the game's own parser, as the frog reads it.
        var text = line.Timing;
        var sets = FrogLipSync.ExtractPhonemes(text);
        var times = FrogLipSync.ExtractTimings(text);
        Assert.StartsWith(MouthTiming.Header + "\n", text, StringComparison.Ordinal);
        Assert.True(sets.Count > 15, text);
        Assert.All(sets, s => Assert.Contains(s, new[] { "MBP", "E", "WQ", "AI", "U", "O", "FV", "L", "rest", "etc" }));
        Assert.Equal("rest", sets[^1]);

        // Every entry but the closing rest is due one lead before one of the synthesiser's phones,
        // shows the set of a phone between its own sound and the next entry's, and no two entries
        // but the opening ones fall within one fixed step of each other.
        var events = audio.Phonemes;
        const double near = 0.0006;
        for (var i = 1; i < sets.Count - 2; i++)
        {
            var sound = times[i] + MouthTiming.LeadSeconds;
            var next = times[i + 1] + MouthTiming.LeadSeconds;
            if (times[i] == 0) continue; // a sound sooner than one lead after the start is due at once
            Assert.Contains(events, e => Math.Abs(e.Seconds - sound) < near);
            Assert.Contains(events, e => e.Seconds >= sound - near && e.Seconds < next - near && MouthTiming.SetOf(audio.Alphabet, e.Name) == sets[i]);
            if (i > 1) Assert.True(times[i] - times[i - 1] >= MouthTiming.MinimumEntrySeconds - near, $"entries {i - 1} and {i} are {times[i] - times[i - 1]:0.000} s apart");
        }

        // And against the sound itself: the open vowels are loud where the text says, the pauses
        // between the sentences quiet (a timing off by a sample rate or a unit fails here).
        double Loudness(int i)
        {
            var from = (int)((times[i] + MouthTiming.LeadSeconds) * audio.SampleRate);
            var to = Math.Min((int)((times[i + 1] + MouthTiming.LeadSeconds) * audio.SampleRate), audio.Samples.Length);
            double sum = 0;
            for (var k = from; k < to; k++) sum += (double)audio.Samples[k] * audio.Samples[k];
            return to > from ? Math.Sqrt(sum / (to - from)) : 0;
        }
        var inner = Enumerable.Range(1, sets.Count - 3).ToList();
        var vowels = inner.Where(i => sets[i] is "AI" or "O").Select(Loudness).ToList();
        var pauses = inner.Where(i => sets[i] == "rest").Select(Loudness).ToList();
        Assert.NotEmpty(vowels);
        Assert.NotEmpty(pauses);
        Assert.True(pauses.Max() * 4 < vowels.Average(), $"pauses up to {pauses.Max():0}, open vowels {vowels.Average():0} on average");
    }

    [Fact]
    public void Flite_speaks_at_the_frogs_pitch_and_espeaks_palatal_mark_keeps_the_shape_before_it()
    {
        var audio = SpeechSynthesizer.Synthesize(Joke, new VoiceSettings());
        Assert.Equal(PhoneAlphabet.Cmu, audio.Alphabet);
        Assert.InRange(Lilypad.Testing.VoicePitch.Median(audio.Samples, audio.SampleRate), 235, 275);

        var espeak = new SpokenAudio(new short[16000], 16000, [new("b", 0.1), new("a", 0.2), new(";", 0.3), new("_", 0.6)]);
        Assert.Equal([("rest", 0.0), ("MBP", 0.1), ("AI", 0.2), ("rest", 0.6)],
            MouthTiming.Entries(espeak).Select(e => (e.Set, Math.Round(e.Seconds + (e.Seconds > 0 ? MouthTiming.LeadSeconds : 0), 3))));
    }

    [Fact]
    public void A_flite_line_sounds_the_same_each_time_whatever_was_said_before_it()
    {
        // flite's breath noise comes from the C library's random numbers; other lines, espeak's
        // among them, and other code draw on them between two sayings of the same line.
        var voice = new VoiceSettings(Engine: VoiceEngine.Flite);
        var first = SpeechSynthesizer.Synthesize("Hello friend!", voice).Samples;
        _ = SpeechSynthesizer.Synthesize("Shh, a quiet whisper of the wind.", voice);
        _ = SpeechSynthesizer.Synthesize("Ha ha!", new VoiceSettings(Engine: VoiceEngine.Espeak));
        DrawRandomNumbers();
        Assert.Equal(first, SpeechSynthesizer.Synthesize("Hello friend!", voice).Samples);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "rand")]
    private static extern int CRandom();

    private static void DrawRandomNumbers()
    {
        for (var i = 0; i < 1000; i++) _ = CRandom();
    }

    [Theory]
    [InlineData(VoiceEngine.Flite, "Mama made muffins.", "MBP", 0.025)] // slt opens with a pause (its length above the quiet varies from run to run)
    [InlineData(VoiceEngine.Flite, "Hello friend!", "E", 0.1)] // the schwa after the breath of the h
    [InlineData(VoiceEngine.Espeak, "Mama made muffins.", "MBP", 0)]
    public void A_line_starts_at_its_first_sound_and_its_first_shape_comes_with_it(VoiceEngine engine, string text, string firstShape, double leastCut)
    {
        var voice = new VoiceSettings(Engine: engine);
        int FirstAudible(short[] samples) => Array.FindIndex(samples, x => Math.Abs((int)x) > SpokenAudio.InaudibleLevel);
        var made = SpokenLine.Make(text, voice).Pcm;
        Assert.InRange(FirstAudible(made.Samples), 0, (int)(SpokenAudio.KeptLeadSeconds * made.SampleRate) + 1);

        // Only quiet is cut (flite's breath noise differs from run to run, so one synthesis is trimmed).
        var raw = SpeechSynthesizer.Synthesize(text, voice);
        var trimmed = raw.WithoutLeadingSilence();
        var line = SpokenLine.From(text, trimmed.Pcm, MouthTiming.Entries(trimmed));
        var cut = raw.Samples.Length - line.Pcm.Samples.Length;
        Assert.True(cut >= leastCut * raw.SampleRate, $"{cut} samples cut");
        Assert.Equal(raw.Samples[cut..], line.Pcm.Samples);
        if (cut > 0) Assert.Equal((int)(SpokenAudio.KeptLeadSeconds * raw.SampleRate), FirstAudible(line.Pcm.Samples));

        // The timing moved with the sound: the first shape the mouth makes is due one lead before
        // its phone in the trimmed sound (at once when that phone starts the line), and soon after
        // the first sound.
        var sets = FrogLipSync.ExtractPhonemes(line.Timing);
        var times = FrogLipSync.ExtractTimings(line.Timing);
        var first = sets.FindIndex(s => s is not ("rest" or "etc"));
        Assert.Equal(firstShape, sets[first]);
        var phone = raw.Phonemes.First(p => MouthTiming.SetOf(raw.Alphabet, p.Name) == firstShape).Seconds - (double)cut / raw.SampleRate;
        if (times[first] == 0) Assert.True(phone < MouthTiming.MinimumEntrySeconds / 2 + 0.001, $"the first shape's phone is at {phone:0.000} s");
        else Assert.InRange(times[first] + MouthTiming.LeadSeconds, phone - 0.001, phone + 0.001);
        // (An opening h is breath noise: where it first rises above the quiet differs from run to run.)
        Assert.InRange(times[first], 0, (double)FirstAudible(line.Pcm.Samples) / raw.SampleRate + 0.2);
    }

    [Theory]
    [InlineData(VoiceEngine.Flite, true)]
    [InlineData(VoiceEngine.Espeak, false)]
    public void A_flite_line_is_handed_over_at_its_first_sound_and_fills_in_behind_it(VoiceEngine engine, bool beforeItIsWhole)
    {
        const string story = "Once upon a time, a tiny frog wanted to see the moon, so she hopped up the tallest hill she could find.";
        SpokenLine? handed = null;
        Lilypad.Engine.Audio.AudioClip? clip = null;
        var heardAtHandOver = 0;
        SpokenLine.Speak(story, new VoiceSettings(Engine: engine), "story", (line, c) =>
        {
            (handed, clip) = (line, c);
            heardAtHandOver = line.Pcm.Samples.Count(s => s != 0);
        });
        Assert.NotNull(handed);
        var samples = handed!.Pcm.Samples;
        // Handed over with its whole length and timing, and the sound not all there yet (flite).
        Assert.Equal(beforeItIsWhole, heardAtHandOver < samples.Length / 2);
        Assert.InRange(handed.Duration, 4, 12);
        Assert.Equal("rest", FrogLipSync.ExtractPhonemes(handed.Timing)[^1]);
        Assert.InRange(FrogLipSync.ExtractTimings(handed.Timing)[^1], handed.Duration - 1, handed.Duration);
        // Whole once Speak returns: the clip plays what the line holds, from its first sound.
        var played = clip!.Samples.ToArray();
        Assert.Equal(samples.Length, played.Length);
        Assert.All(Enumerable.Range(0, samples.Length), i => Assert.Equal(samples[i] / 32768f, played[i]));
        Assert.InRange(Array.FindIndex(samples, x => Math.Abs((int)x) > SpokenAudio.InaudibleLevel), 0, (int)(SpokenAudio.KeptLeadSeconds * handed.Pcm.SampleRate) + 1);
        Assert.True(samples.Skip(samples.Length * 3 / 4).Any(x => Math.Abs((int)x) > 1000), "the end of the line has no sound");
    }

    [Fact]
    public void Trimming_keeps_a_silent_line_and_moves_phonemes_of_the_cut_quiet_to_the_start()
    {
        var silent = new SpokenAudio(new short[1600], 16000, [new("_", 0), new("a", 0.05)]);
        Assert.Same(silent, silent.WithoutLeadingSilence());

        var samples = new short[1600 + 800];
        for (var i = 1600; i < samples.Length; i++) samples[i] = 2000;
        samples[800] = SpokenAudio.InaudibleLevel; // at the level of hearing, not above it
        var trimmed = new SpokenAudio(samples, 16000, [new("_", 0), new("h", 0.05), new("a", 0.1), new("b", 0.12)]).WithoutLeadingSilence();
        Assert.Equal(800 + 16, trimmed.Samples.Length);
        Assert.Equal([0, 0, 0.001, 0.021], trimmed.Phonemes.Select(p => Math.Round(p.Seconds, 6)));
    }

    [Theory]
    [InlineData("m", "MBP")]
    [InlineData("b", "MBP")]
    [InlineData("f", "FV")]
    [InlineData("l", "L")]
    [InlineData("w", "WQ")]
    [InlineData("oU", "O")]
    [InlineData("u:", "U")]
    [InlineData("aI", "AI")]
    [InlineData("i:", "E")]
    [InlineData("_:", "rest")]
    [InlineData("_!", "rest")]
    [InlineData("s", "etc")]
    [InlineData("k", "etc")]
    [InlineData("l/2", "L")] // a variant mnemonic falls back to its first letter
    public void Espeak_phonemes_map_to_the_frogs_mouth_sets(string phoneme, string set) => Assert.Equal(set, MouthTiming.SetOf(phoneme));

    [Fact]
    public void Sounds_too_short_for_one_step_give_way_and_the_line_closes_with_a_rest()
    {
        var entries = MouthTiming.Entries([("AI", 0.10), ("MBP", 0.11), ("E", 0.20), ("E", 0.30), ("O", 0.25), ("L", 0.50)], 0.8);
        // Each is written one lead ahead of its sound (the opening rest stays at 0).
        Assert.Equal(
            [("rest", 0.0), ("MBP", 0.10), ("E", 0.20), ("O", 0.25), ("L", 0.50), ("rest", 0.80)],
            entries.Select(e => (e.Set, Math.Round(e.Seconds + (e.Seconds > 0 ? MouthTiming.LeadSeconds : 0), 3))));
        // The closing rest is written twice: the frog treats the last entry as due at once.
        var last = (0.8 - MouthTiming.LeadSeconds).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        Assert.EndsWith($"\nP,rest,{last}\nP,rest,{last}\n", MouthTiming.Write(entries), StringComparison.Ordinal);
    }

    [Fact]
    public void Say_writes_say_wav_and_say_txt_and_exits()
    {
        var (code, output) = RunApp("--say", "Hello, friend!", "--out", Path.Combine(_folder, "out"), "--voice-pitch", "60");
        Assert.Equal(0, code);
        Assert.Contains("say.wav", output, StringComparison.Ordinal);
        Assert.Contains("s, flite)", output, StringComparison.Ordinal);
        Assert.True(WavFile.Read(Path.Combine(_folder, "out", "say.wav")).Duration > 0.5);
        Assert.StartsWith(MouthTiming.Header, File.ReadAllText(Path.Combine(_folder, "out", "say.txt")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, null, null, VoiceEngine.Flite)]
    [InlineData("espeak", null, null, VoiceEngine.Espeak)]
    [InlineData(null, "espeak", null, VoiceEngine.Espeak)]
    [InlineData(null, null, "espeak", VoiceEngine.Espeak)]
    [InlineData("flite", "espeak", "espeak", VoiceEngine.Flite)] // the command line wins, then the environment
    [InlineData(null, "flite", "espeak", VoiceEngine.Flite)]
    public void The_voice_comes_from_the_command_line_the_environment_or_the_settings_file(string? line, string? variable, string? file, VoiceEngine expected)
    {
        var args = new List<string> { "--headless" };
        if (line != null) args.AddRange(["--voice", line]);
        if (file != null)
        {
            var settings = Path.Combine(_folder, "settings.json");
            File.WriteAllText(settings, $"{{\"voice\":\"{file}\"}}");
            args.AddRange(["--settings", settings]);
        }
        var options = AppOptions.Parse(args, name => name == CompanionSettings.VoiceVariable ? variable : null, out var error);
        Assert.Null(error);
        Assert.Equal(expected, CompanionSettings.From(options!.Settings).Voice.Engine);
    }

    [Fact]
    public void Without_libflite_the_frog_falls_back_to_espeak_and_says_so()
    {
        var flite = new VoiceSettings();
        Assert.Same(flite, SpeechSynthesizer.Available(flite, () => null, out var none));
        Assert.Null(none);
        var used = SpeechSynthesizer.Available(flite, () => "libflite.so.1: cannot open shared object file", out var why);
        Assert.Equal(VoiceEngine.Espeak, used.Engine);
        Assert.Equal("flite is not available (libflite.so.1: cannot open shared object file); the frog speaks with espeak-ng", why);
        var espeak = new VoiceSettings(Engine: VoiceEngine.Espeak);
        Assert.Same(espeak, SpeechSynthesizer.Available(espeak, () => "never asked", out why));
        Assert.Null(why);
    }

    [Theory]
    [InlineData("--say", "Hi")]
    [InlineData("--out", "/tmp/x")]
    [InlineData("--say", "Hi", "--out", "/tmp/x", "--voice-pitch", "100")]
    [InlineData("--say", "Hi", "--out", "/tmp/x", "--voice-rate", "fast")]
    [InlineData("--say", "Hi", "--out", "/tmp/x", "--voice", "robot")]
    [InlineData("--headless", "--mic-file", "/no/such/file.wav")]
    public void Bad_companion_settings_exit_with_2(params string[] args) => Assert.Equal(2, RunApp(args).Code);

    private static (int Code, string Output) RunApp(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lilypad.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Lilypad.App.Configuration.SettingsResolver.ConfigHomeVariable] = LilypadProcess.EmptyConfigHome;
        using var process = Process.Start(psi)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("lilypad did not exit");
        }
        return (process.ExitCode, output.Result + error.Result);
    }
}
