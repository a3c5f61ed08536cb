using System.Globalization;
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Scenes;

namespace Lilypad.Bench;

/// <summary>
/// "frog-lag": speaks a real voice file with its timing text on the headless engine and reports, for
/// every entry the lip-sync player showed, how far the playback position at that fixed step was past
/// the entry's time. Runs with the manual clock (exact, 60 frames a second) and with the real clock
/// (frames paced by the wall clock, as in the app).
/// Usage: frog-lag [VOICE.wav TIMING.txt] [--fps N] [--lead SECONDS]; with --lead the timing text's
/// shapes are written that far ahead of their sounds, and the lag is reported against the sounds.
/// </summary>
public static class FrogLipSyncLag
{
    public static int Run(string[] args)
    {
        var rest = args.Skip(1).ToList();
        var fps = 60.0;
        var at = rest.IndexOf("--fps");
        if (at >= 0 && at + 1 < rest.Count) { fps = double.Parse(rest[at + 1], CultureInfo.InvariantCulture); rest.RemoveRange(at, 2); }
        var lead = 0f;
        var leadAt = rest.IndexOf("--lead");
        if (leadAt >= 0 && leadAt + 1 < rest.Count) { lead = float.Parse(rest[leadAt + 1], CultureInfo.InvariantCulture); rest.RemoveRange(leadAt, 2); }
        var samples = new GameSettings();
        var voice = rest.Count > 0 ? rest[0] : samples.SampleVoicePath;
        var timing = rest.Count > 1 ? rest[1] : samples.SampleTimingPath;
        if (!File.Exists(voice) || !File.Exists(timing))
        {
            Console.Error.WriteLine($"frog-lag: missing {voice} or {timing} (scripts/make-samples.sh makes the samples)");
            return 2;
        }
        Console.WriteLine($"voice {voice}, timing {timing}, {fps} frames/s, fixed step 20 ms");
        Report("manual clock", Measure(new ManualClock(1.0 / fps), voice, timing, lead));
        Report("real clock", Measure(new RealClock(fps), voice, timing, lead));
        return 0;
    }

    private sealed record Sample(int Index, float Due, float Shown, bool LastEntry);

    private static List<Sample> Measure(IFrameClock clock, string voicePath, string timingPath, float lead)
    {
        var engine = new GameEngine(clock);
        engine.Host.ActivityProvider = () => new HostActivity(HostProtocol.Callbacks);
        engine.Scenes.Register("FrogLag", scene =>
        {
            var player = scene.Create("Player");
            var frog = scene.Create("PuddlewickFrog", player);
            var body = scene.Create("frogmain", frog);
            var mouth = scene.Create("FrogMouth", frog);
            mouth.Tag = "FrogMouth";
            FrogContent.Build(scene.Engine, frog, body, mouth);
            FrogContent.AddMusicPlayer(scene.Create("MusicPlayer"));
        });
        engine.Scenes.LoadNow("FrogLag");
        engine.Step();

        var decoded = AudioDecoding.Decode(File.ReadAllBytes(voicePath), AudioDecoding.FormatHintOf(voicePath), headerOnly: false, external: null);
        var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(voicePath), decoded.Samples, decoded.Channels, decoded.Frequency);
        var text = File.ReadAllText(timingPath);
        var due = LipSyncTiming.ExtractTimings(text);
        var lipSync = engine.FindWithTag("FrogMouth")!.GetComponent<FrogLipSync>()!;
        var samples = new List<Sample>();
        lipSync.EntryShown += (i, position) => samples.Add(new Sample(i, i == 0 ? 0 : due[i] + lead, position, i == due.Count - 1));
        lipSync.Speak(text, clip, isInConvoMode: false);
        var frames = 0;
        while (lipSync.IsSpeaking && frames++ < 100_000) engine.Step();
        engine.Quit();
        return samples;
    }

    private static void Report(string label, List<Sample> samples)
    {
        // The last entry's time is forced to 0 (due at once after the one before), so it has no lag of its own.
        var lags = samples.Where(s => !s.LastEntry).Select(s => (s.Shown - s.Due) * 1000.0).OrderBy(x => x).ToArray();
        if (lags.Length == 0) { Console.WriteLine($"{label}: no entries shown"); return; }
        double P(double q) => lags[Math.Min(lags.Length - 1, (int)Math.Floor(q * (lags.Length - 1) + 0.5))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {lags.Length} entries, lag mean {lags.Average():0.0} ms, median {P(0.5):0.0} ms, p95 {P(0.95):0.0} ms, max {lags[^1]:0.0} ms, min {lags[0]:0.0} ms; over 20 ms: {lags.Count(l => l > 20.0001)}, over 45 ms: {lags.Count(l => l > 45)}"));
        for (var k = 0; k < samples.Count; k++)
        {
            var s = samples[k];
            if (s.LastEntry || (s.Shown - s.Due) * 1000.0 <= 20.0001) continue;
            var gap = k > 0 ? (s.Due - samples[k - 1].Due) * 1000.0 : double.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  entry {s.Index}: due {s.Due * 1000:0.0} ms, shown at {s.Shown * 1000:0.0} ms (lag {(s.Shown - s.Due) * 1000:0.0} ms, {gap:0.0} ms after the entry before)"));
        }
    }
}
