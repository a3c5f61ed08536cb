using System.Diagnostics;
using Lilypad.App.Companion;
using Lilypad.Game.Frog;

namespace Lilypad.App.Tests.Companion;

public sealed class SynthesisTests : IDisposable
{
    private const string Joke = "Why are frogs so happy? They eat whatever bugs them! Ribbit!";
    private readonly string _folder = Directory.CreateTempSubdirectory("lilypad-say-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_spoken_line_is_a_wav_of_the_synthesised_length_and_a_timing_text_that_follows_the_librarys_phoneme_events()
    {
        var audio = SpeechSynthesizer.Synthesize(Joke, new VoiceSettings());
        var line = SpokenLine.Save(Joke, audio.Pcm, MouthTiming.Entries(audio.Phonemes, audio.Duration), _folder, "joke");

        var wav = WavFile.Read(line.VoicePath);
        Assert.Equal(audio.SampleRate, wav.SampleRate);
        Assert.Equal(audio.Samples, wav.Samples);
        Assert.InRange(wav.Duration, 3, 8);
        Assert.Equal(wav.Duration, line.Duration, 6);

        // Read back with the game's own parser, as the frog reads it.
        var text = File.ReadAllText(line.TimingPath);
        var sets = FrogLipSync.ExtractPhonemes(text);
        var times = FrogLipSync.ExtractTimings(text);
        Assert.StartsWith(MouthTiming.Header + "\n", text, StringComparison.Ordinal);
        Assert.True(sets.Count > 15, text);
        Assert.All(sets, s => Assert.Contains(s, new[] { "MBP", "E", "WQ", "AI", "U", "O", "FV", "L", "rest", "etc" }));
        Assert.Equal("rest", sets[^1]);

        // Every entry but the closing rest is due half a fixed step before one of the library's phoneme
        // events, shows the set of an event between its own sound and the next entry's, and no two
        // entries but the opening ones fall within one fixed step of each other.
        var events = audio.Phonemes;
        const double near = 0.0006;
        for (var i = 1; i < sets.Count - 1; i++)
        {
            var sound = times[i] + MouthTiming.LeadSeconds;
            var next = i + 1 < sets.Count - 1 ? times[i + 1] + MouthTiming.LeadSeconds : double.MaxValue;
            Assert.Contains(events, e => Math.Abs(e.Seconds - sound) < near);
            Assert.Contains(events, e => e.Seconds >= sound - near && e.Seconds < next - near && MouthTiming.SetOf(e.Name) == sets[i]);
            if (i > 1) Assert.True(times[i] - times[i - 1] >= MouthTiming.MinimumEntrySeconds - near, $"entries {i - 1} and {i} are {times[i] - times[i - 1]:0.000} s apart");
        }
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
        Assert.Equal(
            [("rest", 0.0), ("MBP", 0.09), ("E", 0.19), ("O", 0.24), ("L", 0.49), ("rest", 0.79)],
            entries.Select(e => (e.Set, Math.Round(e.Seconds, 3))));
        // The closing rest is written twice: the frog treats the last entry as due at once.
        Assert.EndsWith("P,L,0.490\nP,rest,0.790\nP,rest,0.790\n", MouthTiming.Write(entries), StringComparison.Ordinal);
    }

    [Fact]
    public void Say_writes_say_wav_and_say_txt_and_exits()
    {
        var (code, output) = RunApp("--say", "Hello, friend!", "--out", Path.Combine(_folder, "out"), "--voice-pitch", "60");
        Assert.Equal(0, code);
        Assert.Contains("say.wav", output, StringComparison.Ordinal);
        Assert.True(WavFile.Read(Path.Combine(_folder, "out", "say.wav")).Duration > 0.5);
        Assert.StartsWith(MouthTiming.Header, File.ReadAllText(Path.Combine(_folder, "out", "say.txt")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--say", "Hi")]
    [InlineData("--out", "/tmp/x")]
    [InlineData("--say", "Hi", "--out", "/tmp/x", "--voice-pitch", "100")]
    [InlineData("--say", "Hi", "--out", "/tmp/x", "--voice-rate", "fast")]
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
