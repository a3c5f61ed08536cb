using System.Diagnostics;
using Lilypad.App.Companion;

namespace Lilypad.App.Tests.Companion;

public sealed class RecognizerFixture : IDisposable
{
    public Recognizer Recognizer { get; } = DesktopCompanion.NewRecognizer();
    public void Dispose() => Recognizer.Dispose();
}

public class RecognitionTests(RecognizerFixture fixture) : IClassFixture<RecognizerFixture>
{
    [Theory]
    [InlineData("tell me a joke", "tell me a joke")]
    [InlineData("show me a video of dolphins", "show me a video of dolphins")]
    [InlineData("what is two plus three", "what is two plus three")]
    [InlineData("hello frog", "hello frog")]
    [InlineData("tell me a story", "tell me a story")]
    public void Phrases_the_frog_knows_are_recognised_word_for_word(string said, string heard)
    {
        Assert.Null(fixture.Recognizer.GrammarProblem);
        Assert.Equal(heard, fixture.Recognizer.Recognize(SpokenPhrases.Speech(said)));
    }

    [Theory]
    [MemberData(nameof(ChildPhrases))]
    public void A_child_like_voice_that_is_not_espeak_is_heard_word_for_word(string said)
    {
        var pcm = WavFile.Read(ChildRecordings.Path(said));
        Assert.Equal(said, fixture.Recognizer.Recognize(WavFile.Resample(pcm.Samples, pcm.SampleRate, Recognizer.SampleRate)));
    }

    public static TheoryData<string> ChildPhrases() => [.. ChildRecordings.Phrases];

    [Fact]
    public void Each_turn_starts_afresh_what_was_heard_before_does_not_change_what_is_heard_now()
    {
        var pcm = WavFile.Read(ChildRecordings.Path("hello frog"));
        var speech = WavFile.Resample(pcm.Samples, pcm.SampleRate, Recognizer.SampleRate);
        using var recognizer = DesktopCompanion.NewRecognizer();
        var first = recognizer.Hear(speech);
        // Loud noise, silence and another voice in between would move a running normalisation or noise estimate.
        var random = new Random(3);
        _ = recognizer.Hear([.. Enumerable.Range(0, Recognizer.SampleRate * 2).Select(_ => (short)random.Next(-9000, 9000))]);
        _ = recognizer.Hear(new short[Recognizer.SampleRate]);
        _ = recognizer.Hear(SpokenPhrases.Speech("can we go to the park"));
        Assert.Equal(first, recognizer.Hear(speech));
    }

    [Fact]
    public void Something_new_is_heard_by_the_general_model_not_forced_into_a_known_phrase()
    {
        // A decoder of its own: the running normalisation of a shared one depends on what the other tests said before.
        using var recognizer = DesktopCompanion.NewRecognizer();
        // The general model's words for synthesised speech vary; what matters is that they are its own.
        var heard = recognizer.Recognize(SpokenPhrases.Speech("can we go to the park"));
        Assert.NotEqual("", heard);
        Assert.DoesNotContain(heard, ChildGrammar.Requests);
        Assert.Equal("", recognizer.Recognize(new short[Recognizer.SampleRate / 2])); // half a second of silence
    }

    [Theory]
    [InlineData("tell me a joke", -4000, "do so", -7000, 140, "tell me a joke")] // the grammar fits far better
    [InlineData("i love you please", -6000, "i like pizza", -5200, 140, "i like pizza")] // a forced fit loses
    [InlineData("hello frog", -5000, "hello for", -5500, 140, "hello for")] // too close to call: the general model's words
    [InlineData("", 0, "can we go", -8000, 170, "can we go")]
    [InlineData("thank you", -3000, "", 0, 100, "thank you")]
    public void The_grammar_wins_only_by_a_clear_lead(string grammar, int grammarScore, string general, int generalScore, int frames, string chosen) =>
        Assert.Equal(chosen, Recognizer.Choose(grammar, grammarScore, general, generalScore, frames, grammarLeadPerFrame: 8));

    [Fact]
    public void Every_word_of_the_grammar_is_in_the_recognisers_dictionary_and_sums_come_out_as_digits()
    {
        var dictionary = File.ReadLines(Path.Combine(Recognizer.ModelFolder, "cmudict-en-us.dict"))
            .Select(l => l[..l.IndexOf(' ', StringComparison.Ordinal)]).ToHashSet(StringComparer.Ordinal);
        Assert.Equal([], ChildGrammar.Words().Where(w => !dictionary.Contains(w)));
        Assert.Equal("what is 2 plus 13", ChildGrammar.WithDigits("what is two plus thirteen"));
        Assert.Equal("someone said 1", ChildGrammar.WithDigits("someone said one"));
        // Phrases from outside join only when they are plain words the dictionary knows.
        var grammar = ChildGrammar.Jsgf(["Tell me about Zorblax", "when ... your birthday", "Sing A Song"], dictionary.Contains);
        Assert.Contains("| sing a song", grammar, StringComparison.Ordinal);
        Assert.DoesNotContain("zorblax", grammar, StringComparison.Ordinal);
        Assert.DoesNotContain("birthday", grammar, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_model_is_a_clear_error()
    {
        var ex = Assert.Throws<RecognizerException>(() => Recognizer.Create(ChildGrammar.Jsgf(), "/no/model/here"));
        Assert.Contains("pocketsphinx-en-us", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_phones_of_a_recording_give_the_frogs_repeat_its_mouth_shapes()
    {
        var speech = SpokenPhrases.Speech("hello frog");
        // A decoder of its own: the Gaussians the shared one picked for the other tests' last frames seed its first ones.
        using var recognizer = DesktopCompanion.NewRecognizer();
        var phones = recognizer.Phones(speech);
        // Context-independent phones (the triphone loop took seconds a turn): the mouth's shapes, not every phone right.
        Assert.Equal("SIL", phones[0].Phone);
        Assert.True(phones.Count(p => p.Phone != "SIL") >= 4, string.Join(" ", phones.Select(p => p.Phone)));
        var (_, pcm, entries) = DesktopCompanion.FrogRepeat(speech, phones);
        Assert.Equal(speech.Length / DesktopCompanion.FrogPitch / Recognizer.SampleRate, pcm.Duration, 2);
        Assert.Contains(entries, e => e.Set is "O" or "AI" or "E");
        Assert.True(entries.Select(e => e.Set).Where(set => set != "rest").Distinct().Count() >= 2);
        Assert.All(entries, e => Assert.InRange(e.Seconds, 0, pcm.Duration));
    }

    [Fact]
    public async Task The_microphone_records_the_sound_servers_source()
    {
        using var server = SoundServer.Start();
        var folder = Directory.CreateTempSubdirectory("lilypad-mic-test-").FullName;
        try
        {
            // The null sink wakes from idle as the sound starts; its first moments never reach the monitor.
            var phrase = SpokenPhrases.File("tell me a joke", folder, "joke", leadSeconds: 0.5);
            var microphone = new PulseMicrophone(server.Sink + ".monitor", server.Address);
            microphone.Start();
            Thread.Sleep(300);
            server.Play(phrase);
            Thread.Sleep(300);
            var recorded = await microphone.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(recorded.Length > Recognizer.SampleRate, $"{recorded.Length} samples recorded");
            // A recogniser of its own: the fixture's has adapted to the synthesised phrases of the other tests.
            using var recognizer = DesktopCompanion.NewRecognizer();
            Assert.Equal("tell me a joke", recognizer.Recognize(recorded));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// A null sink of the PulseAudio server for one test: the machine's server when one answers, else
/// a private one started here (and stopped again), so the test records real sound either way.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly string? _ownFolder;
    private readonly string _module;
    private readonly string? _previousServer;

    private SoundServer(string? ownFolder, string module, string sink, string? previousServer)
    {
        _ownFolder = ownFolder;
        _module = module;
        Sink = sink;
        _previousServer = previousServer;
    }

    public string Sink { get; }
    /// <summary>The server's address for the library in this process (the environment as the process started, or the test's own server).</summary>
    public string? Address => Environment.GetEnvironmentVariable("PULSE_SERVER");

    public static SoundServer Start()
    {
        string? own = null;
        var previous = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (Run("pactl", "info").Code != 0)
        {
            own = Directory.CreateTempSubdirectory("lilypad-pulse-").FullName;
            var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = own, ["HOME"] = own };
            Assert.Equal(0, Run("pulseaudio", "-D --exit-idle-time=-1 -n --load=module-native-protocol-unix --load=module-null-sink", env).Code);
            Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:" + Path.Combine(own, "pulse", "native"));
            var clock = Stopwatch.StartNew();
            while (Run("pactl", "info").Code != 0)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the test's own sound server did not start");
                Thread.Sleep(100);
            }
        }
        var sink = "lilypad_test_" + Environment.ProcessId + "_" + Environment.TickCount64;
        var load = Run("pactl", $"load-module module-null-sink sink_name={sink}");
        Assert.True(load.Code == 0, "pactl load-module failed: " + load.Output);
        return new SoundServer(own, load.Output.Trim(), sink, previous);
    }

    public void Play(string wav)
    {
        var play = Run("paplay", $"--device={Sink} {wav}");
        Assert.True(play.Code == 0, "paplay failed: " + play.Output);
    }

    public void Dispose()
    {
        Run("pactl", "unload-module " + _module);
        if (_ownFolder == null) return;
        Run("pactl", "exit");
        Environment.SetEnvironmentVariable("PULSE_SERVER", _previousServer);
        try { Directory.Delete(_ownFolder, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Output) Run(string program, string arguments, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (process.ExitCode, output.Result + error.Result);
    }
}
