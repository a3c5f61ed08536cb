using System.Diagnostics;
using System.Globalization;
using Lilypad.App.Companion;
using Lilypad.App.Host;
using Lilypad.Engine;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Scenes;
using Lilypad.Testing;
using AudioClip = Lilypad.Engine.Audio.AudioClip;

namespace Lilypad.Bench;

/// <summary>
/// "frog-lag": what a child sees and hears, in the real window on the sound device. The home scene
/// runs on the real clock with the desktop companion; the sound is taken back from the sound
/// server's monitor of the output (parec), so "heard" is when the samples left the device, found by
/// matching each line's own sound in the recording, on the wall clock, not the mixer's own position.
/// "Drawn" is when a presented frame first shows the mouth half-way (blend weight 50 of 100) to the
/// shape of a timing entry. For each case it reports the lag of every entry's drawn shape behind its
/// sound (goal: median within ±20 ms, 95 % within 45 ms late and 15 ms early) and, for a line asked
/// for with onTextToSpeech, the time from the request to the first sound and to the first shape drawn
/// (goal: the first sound within 50 ms). The "before" case is the companion's earlier path: espeak-ng
/// in a worker, WAV and timing files written, DynamicTalk queued and its files loaded and decoded.
/// Run inside scripts/with-display.sh: dotnet run -c Release --project bench/Lilypad.Bench -- frog-lag [rounds]
/// </summary>
public static class FrogMouthLag
{
    private const double SampleFilesLeadSeconds = 0.010;

    private const string Reply = "Hello friend! Why are frogs so happy? They eat whatever bugs them! Once upon a time, a tiny frog wanted to see the moon.";

    private enum Path { EspeakFilesBefore, CompanionEspeak, CompanionFlite, HostSampleFiles }

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frog-lag: no display: run it as scripts/with-display.sh dotnet run ... -- frog-lag");
            return 1;
        }
        Console.WriteLine($"frog-lag in the window on the sound device, {rounds} rounds per case; the mouth's crossfade {Lilypad.Scenes.Frog.FrogAnimations.MouthFade * 1000:0} ms, the companion's timing lead {MouthTiming.LeadSeconds * 1000:0} ms");
        // One window and one sound device for every case, as the app has: opening the device again
        // in one process can give it a much longer buffer, which no child at the app would hear.
        var stage = Stage.Open();
        if (stage == null)
        {
            DesktopWindow.Close();
            return 1;
        }
        try
        {
            foreach (var path in Enum.GetValues<Path>())
            {
                if (args.Contains("--gaps-only")) break;
                var lags = new List<double>();
                var triggers = new List<double>();
                var firstSound = new List<double>();
                var firstShape = new List<double>();
                var missed = 0;
                for (var round = 0; round < rounds; round++)
                {
                    var result = Measure(stage, path);
                    lags.AddRange(result.Lags);
                    triggers.AddRange(result.Triggers);
                    missed += result.NeverHalfWay;
                    if (result.FirstSound is { } s) firstSound.Add(s);
                    if (result.FirstShape is { } f) firstShape.Add(f);
                }
                Report(path, lags, triggers, missed, firstSound, firstShape);
            }
            CheckGaps(stage);
        }
        finally
        {
            // The renderer lets go of its textures while the window's drawing context still exists.
            stage.Dispose();
            DesktopWindow.Close();
        }
        return 0;
    }

    /// <summary>The home scene in the window with the sound device, the host activity and the frame probe.</summary>
    private sealed class Stage : IDisposable
    {
        public required GameEngine Engine;
        public required DesktopHostActivity Host;
        public required DesktopRuntime Runtime;
        public required FrogLipSync LipSync;
        public required DrawnMouthWatch Watch;

        public static Stage? Open()
        {
            var engine = new GameEngine(new RealClock(60), randomSeed: 1);
            var host = new DesktopHostActivity(() => (engine.Time.FrameCount, engine.Time.TimeExact), () => { });
            engine.Host.ActivityProvider = () => host;
            var runtime = DesktopRuntime.Attach(engine, new DesktopOptions { Size = new ScreenSize(540, 1170) });
            if (!runtime.HasSoundDevice)
            {
                Console.Error.WriteLine("frog-lag: no sound device; the sound heard cannot be measured");
                runtime.Dispose();
                return null;
            }
            SceneCatalog.RegisterAll(engine);
            engine.Scenes.LoadNow(SceneCatalog.StartScene);
            StepSeconds(engine, 1.0);
            var watch = new DrawnMouthWatch(engine);
            engine.AddSystem(watch);
            return new Stage { Engine = engine, Host = host, Runtime = runtime, LipSync = engine.FindWithTag(Globals.Tags.FrogMouth)!.GetComponent<FrogLipSync>()!, Watch = watch };
        }

        public void Dispose()
        {
            Engine.Quit();
            Runtime.Dispose();
        }
    }

    private sealed record Result(List<double> Lags, List<double> Triggers, int NeverHalfWay, double? FirstSound, double? FirstShape);

    private static Result Measure(Stage stage, Path path)
    {
        var engine = stage.Engine;
        var host = stage.Host;
        var lipSync = stage.LipSync;
        var watch = stage.Watch;
        watch.Clear();
        var folder = Directory.CreateTempSubdirectory("lilypad-frog-lag-").FullName;
        using var companion = new DesktopCompanion(engine, new CompanionSettings
        {
            VideosDir = folder,
            Voice = new VoiceSettings(Engine: path == Path.CompanionFlite ? VoiceEngine.Flite : VoiceEngine.Espeak),
        }, musicPath: null);
        companion.Attach(host);
        var lines = watch.Lines;

        using var monitor = MonitorRecording.Start();
        StepSeconds(engine, 0.5);
        var asked = Stopwatch.GetTimestamp();
        // The sample files' timing was written by the companion of its day, half a fixed step ahead.
        var lead = path == Path.HostSampleFiles ? SampleFilesLeadSeconds : MouthTiming.LeadSeconds;
        switch (path)
        {
            case Path.EspeakFilesBefore:
                Task.Run(() =>
                {
                    var line = SpokenLine.Make(DesktopCompanion.Parts(Reply)[0], new VoiceSettings(Engine: VoiceEngine.Espeak));
                    var (voice, timing) = line.WriteTo(folder, "line");
                    engine.MainThread.Post(() => engine.Messages.Send(AndroidNativeBridge.ObjectName, "DynamicTalk", voice + "#" + timing + "#1"));
                });
                break;
            case Path.HostSampleFiles:
                var samples = new GameSettings();
                engine.Messages.Send(AndroidNativeBridge.ObjectName, "DynamicTalk", samples.SampleVoicePath + "#" + samples.SampleTimingPath + "#1");
                break;
            default:
                // As the chat bot does with a reply: the host is asked to speak it.
                host.Invoke(HostProtocol.OnTextToSpeech.Name, [Reply]);
                break;
        }
        var deadline = Stopwatch.StartNew();
        var parts = path is Path.CompanionEspeak or Path.CompanionFlite ? DesktopCompanion.Parts(Reply).Count : 1;
        while (deadline.Elapsed.TotalSeconds < 30 && (lines.Count < parts || lipSync.IsSpeaking || companion.IsSpeaking)) Frame(engine);
        StepSeconds(engine, 0.3);
        var recording = monitor.Stop();
        companion.Dispose();
        Directory.Delete(folder, recursive: true);

        var measured = watch.Measure(recording, lead);
        double? firstSound = null, firstShape = null;
        if (lines.Count > 0 && measured.HeardAt[0] is { } zero)
        {
            var line = lines[0];
            // The first sound heard is the clip's first audible sample, not the silence before it.
            firstSound = DrawnMouthWatch.Milliseconds(zero + DrawnMouthWatch.Ticks(FirstAudibleSeconds(line.Clip)) - asked);
            if (Verbose) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  request to hand-over {DrawnMouthWatch.Milliseconds(line.HandedAt - asked):0.0} ms, hand-over to sound {DrawnMouthWatch.Milliseconds(zero - line.HandedAt):0.0} ms"));
            var firstEntry = Array.FindIndex(line.Shapes, 1, s => s is not (MouthShape.X or MouthShape.Idle));
            if (firstEntry > 0 && watch.HalfWay(line, firstEntry) is { } drawn) firstShape = DrawnMouthWatch.Milliseconds(drawn - asked);
        }
        if (measured.HeardAt.Any(h => h == null)) Console.Error.WriteLine("frog-lag: a line's sound was not found in the recording");
        return new Result(measured.Drawn, measured.Triggers, measured.NeverHalfWay, firstSound, firstShape);
    }

    /// <summary>
    /// Whether the device keeps up: a long steady tone on the frog's voice source,
    /// taken back from the monitor, while flite synthesises line after line on a worker (as the next
    /// part is made while one plays). A gap (the device ran dry) shows as a 2 ms stretch far below
    /// the tone, and lengthens the tone heard beyond the clip.
    /// </summary>
    private static void CheckGaps(Stage stage)
    {
        const int rate = MonitorRecording.Rate;
        const double seconds = 12, amplitude = 0.25;
        var tone = new float[(int)(seconds * rate)];
        for (var i = 0; i < tone.Length; i++) tone[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 440 * i / rate));
        var source = stage.Engine.FindWithTag(Globals.Tags.FrogMouth)!.GetComponent<Lilypad.Engine.Audio.AudioSource>()!;
        using var monitor = MonitorRecording.Start();
        StepSeconds(stage.Engine, 0.3);
        using var stop = new CancellationTokenSource();
        var synthesis = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) _ = SpokenLine.Make(Reply, new VoiceSettings());
        });
        source.Clip = AudioClip.Create("tone", tone, 1, rate);
        source.Play();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds + 5 && source.IsPlaying) Frame(stage.Engine);
        stop.Cancel();
        synthesis.Wait();
        StepSeconds(stage.Engine, 0.3);
        var heard = monitor.Stop().Samples;
        var level = amplitude * 32768 / Math.Sqrt(2);
        int first = Array.FindIndex(heard, x => Math.Abs((int)x) > level / 2), last = Array.FindLastIndex(heard, x => Math.Abs((int)x) > level / 2);
        if (first < 0)
        {
            Console.Error.WriteLine("frog-lag: the tone was not heard");
            return;
        }
        var gaps = 0;
        const int window = rate / 500;
        for (var at = first + window; at + 2 * window < last; at += window)
        {
            double sum = 0;
            for (var k = 0; k < window; k++) sum += (double)heard[at + k] * heard[at + k];
            if (Math.Sqrt(sum / window) < level / 3) gaps++;
        }
        var span = (double)(last - first) / rate;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"device buffer: a {seconds:0} s tone with flite synthesising beside it: {gaps} gaps of 2 ms (goal 0), heard for {span:0.000} s ({(span - seconds) * 1000:+0.0;-0.0} ms against the clip)"));
    }

    private static void StepSeconds(GameEngine engine, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Frame(engine);
    }

    /// <summary>
    /// One frame paced as the app's loop paces it: sleep until the frame is due, but wake for work
    /// handed back from another thread (a synthesised line) and run its frame at once.
    /// </summary>
    private static void Frame(GameEngine engine)
    {
        var clock = (RealClock)engine.Clock;
        clock.PacedByCaller = true;
        double wait;
        while ((wait = clock.SecondsUntilDue) > 0.0005 && engine.MainThread.Pending == 0) engine.MainThread.Wake.Wait(TimeSpan.FromSeconds(wait));
        engine.Step();
    }

    /// <summary>Where the clip's sound begins: its first sample above -54 dB of full scale.</summary>
    private static double FirstAudibleSeconds(AudioClip clip)
    {
        var samples = clip.Samples.Span;
        var channels = Math.Max(1, clip.Channels);
        for (var i = 0; i < samples.Length; i++)
            if (Math.Abs(samples[i]) > 0.002f) return (double)(i / channels) / clip.Frequency;
        return 0;
    }

    private static bool Verbose => Environment.GetEnvironmentVariable("FROG_LAG_VERBOSE") == "1";


    private static void Report(Path path, List<double> lags, List<double> triggers, int never, List<double> firstSound, List<double> firstShape)
    {
        var label = path switch
        {
            Path.EspeakFilesBefore => "before: espeak, WAV files, DynamicTalk",
            Path.CompanionEspeak => "companion, espeak, in memory",
            Path.CompanionFlite => "companion, flite, in memory",
            _ => "host DynamicTalk, samples/frog-hello",
        };
        static double P(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * (sorted.Count - 1) + 0.5))];
        lags.Sort();
        triggers.Sort();
        var inside = lags.Count(l => l <= 45 && l >= -15);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {lags.Count} shapes drawn half-way, {never} never; lag behind the sound: median {P(lags, 0.5):0.0} ms (goal ±20: {Math.Abs(P(lags, 0.5)) / 20:0.00}), "
            + $"p5 {P(lags, 0.05):0.0}, p95 {P(lags, 0.95):0.0}, min {P(lags, 0):0.0}, max {P(lags, 1):0.0}; within 45 ms late and 15 ms early: {100.0 * inside / Math.Max(1, lags.Count):0.0}% (goal 95 %); "
            + $"the trigger alone: median {P(triggers, 0.5):0.0} ms"));
        if (firstSound.Count > 0)
        {
            firstSound.Sort();
            firstShape.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: request to first sound heard median {P(firstSound, 0.5):0.0} ms, max {P(firstSound, 1):0.0} ms (median / 50 ms goal: {P(firstSound, 0.5) / 50:0.00}); to the first shape drawn median {P(firstShape, 0.5):0.0} ms, max {P(firstShape, 1):0.0} ms"));
        }
    }
}
