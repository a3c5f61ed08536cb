/*
 * Plays generated tones through the engine and checks what the mixer reports while real time
 * passes. One test goes through an AudioSource and engine steps, two drive the DeviceMixer
 * directly with voice handles, and the last checks the silent fallback. Each body is handed to the
 * shared window fixture's Run and disposes its runtime through using. Timings depend on the
 * device, so the tests poll with a limit of five seconds instead of expecting exact moments.
 */
using System.Diagnostics;
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Engine.Desktop.Audio;

namespace Lilypad.Desktop.Tests.Audio;

/// <summary>Sound on the real device (a PulseAudio null sink when the machine has no sound card).</summary>
[Collection("window")]
public sealed class AudioDeviceTests(WindowFixture window)
{
    /// <summary>
    /// Builds a 440 Hz tone as 16-bit WAV bytes. Samples are interleaved and every channel gets the
    /// same value: 2 s at 44100 Hz in stereo is 88200 frames and 176400 samples.
    /// </summary>
    static byte[] SineWav(double seconds, int frequency = 22050, int channels = 1)
    {
        var frames = (int)(seconds * frequency);
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++) samples[i * channels + c] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / frequency);
        return WavDecoder.Encode16(samples, channels, frequency);
    }

    static AudioClip LoadWav(string path)
    {
        var decoded = WavDecoder.Decode(File.ReadAllBytes(path));
        return AudioClip.Create(Path.GetFileName(path), decoded.Samples, decoded.Channels, decoded.Frequency);
    }

    [Fact]
    public void Wav_plays_on_the_device_its_position_advances_and_it_ends() => window.Run(() =>
    {
        // The process id in the name keeps test processes running at the same time from writing to
        // one file.
        var path = Path.Combine(Path.GetTempPath(), $"lilypad-tone-{Environment.ProcessId}.wav");
        File.WriteAllBytes(path, SineWav(0.6));
        var (engine, runtime) = window.NewEngine(sound: true, clock: new RealClock(60));
        using (runtime)
        {
            Assert.True(runtime.HasSoundDevice, "the null sink should give a sound device");
            var source = engine.CreateObject("Voice").AddComponent<AudioSource>();
            // Switched off so that the step below does not start the clip; playback begins only at
            // the explicit Play.
            source.PlayOnAwake = false;
            source.Clip = LoadWav(path);
            engine.Step();
            source.Play();
            var watch = Stopwatch.StartNew();
            var positions = new List<float>();
            // The time limit keeps a stuck voice from hanging the run; the assertion after the
            // loop then tells a timeout from a normal end.
            while (source.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                engine.Step();
                positions.Add(source.PlaybackTime);
            }
            Assert.False(source.IsPlaying, "the clip should have ended within 5 s");
            // At least one reading must lie inside the clip, so a position that leapt from 0
            // straight to the end would fail.
            Assert.Contains(positions, p => p > 0.1f && p < 0.6f);
            // Compares each reading with the next. A drop is accepted only to exactly 0, as when a
            // clip ends: 0.58 to 0 passes, 0.30 to 0.28 does not.
            Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second >= p.First || p.Second == 0), "positions never run backwards");
        }
        File.Delete(path);
    });

    [Fact]
    public void Paused_voice_keeps_its_position_and_overlapping_one_shots_end_on_their_own() => window.Run(() =>
    {
        var (engine, runtime) = window.NewEngine(sound: true, clock: new RealClock(60));
        using (runtime)
        {
            // Requires the exact type, so a fall back to the silent mixer fails here at once.
            var mixer = Assert.IsType<DeviceMixer>(runtime.Mixer);
            var decoded = WavDecoder.Decode(SineWav(0.3, 44100, 2));
            var clip = AudioClip.Create("tone", decoded.Samples, decoded.Channels, decoded.Frequency);
            var a = mixer.Start(clip, new VoiceSettings(1, false), 0);
            var b = mixer.Start(clip, new VoiceSettings(0.5f, false), 0);
            // Lets the first voice get under way, so that the position held by the pause is not
            // simply 0.
            WaitUntil(() => mixer.GetPosition(a) > 0.05);
            mixer.SetPaused(a, true);
            var held = mixer.GetPosition(a);
            // The second voice must run out while the first is paused. That shows they are
            // independent, and it gives a paused position time to drift if it were going to.
            WaitUntil(() => !mixer.IsPlaying(b));
            Assert.Equal(held, mixer.GetPosition(a), 3);
            // A paused voice still counts as playing, so IsPlaying alone cannot tell whether it is
            // being heard.
            Assert.True(mixer.IsPlaying(a));
            mixer.SetPaused(a, false);
            WaitUntil(() => !mixer.IsPlaying(a));
            Assert.False(mixer.IsPlaying(a));
        }
    });

    [Fact]
    public void Position_is_what_is_heard_never_ahead_of_the_time_since_the_start_and_without_jumps() => window.Run(() =>
    {
        var (_, runtime) = window.NewEngine(sound: true, clock: new RealClock(60));
        using (runtime)
        {
            var mixer = Assert.IsType<DeviceMixer>(runtime.Mixer);
            var decoded = WavDecoder.Decode(SineWav(2.0, 44100, 2));
            var clip = AudioClip.Create("tone", decoded.Samples, decoded.Channels, decoded.Frequency);
            // Started before the voice, so the elapsed time includes the cost of Start and is an
            // upper bound for what can have been heard.
            var watch = Stopwatch.StartNew();
            var voice = mixer.Start(clip, new VoiceSettings(1, false), 0);
            var reads = new List<(double Elapsed, double Position)>();
            // A sound server can take a while to start taking samples; the reads go on until 0.3 s have been heard.
            while (watch.Elapsed < TimeSpan.FromSeconds(5) && (reads.Count == 0 || reads[^1].Position < 0.3))
            {
                // The position is read before the clock. A delay between the two only makes the
                // elapsed time larger, so it cannot make the position look ahead.
                var position = mixer.GetPosition(voice);
                reads.Add((watch.Elapsed.TotalSeconds, position));
                Thread.Sleep(2);
            }
            mixer.Stop(voice);
            Assert.True(reads[^1].Position > 0.3, $"the tone played only to {reads[^1].Position:0.000} s in 5 s");
            foreach (var (elapsed, position) in reads)
                Assert.True(position <= elapsed + 0.002, $"at {elapsed:0.000} s the position read {position:0.000} s, ahead of the sound");
            // For each pair of reads, takes the advance in position minus the advance in time.
            // Moving 25 ms in 2 ms gives 0.023 and fails; a position that stands still gives a
            // negative value and passes.
            var biggest = reads.Zip(reads.Skip(1)).Max(p => (p.Second.Position - p.First.Position) - (p.Second.Elapsed - p.First.Elapsed));
            Assert.True(biggest < 0.02, $"the position jumped {biggest * 1000:0} ms ahead of the clock between two reads");
        }
    });

    [Fact]
    public void Without_sound_the_runtime_falls_back_to_the_silent_mixer_with_one_warning() => window.Run(() =>
    {
        var log = new LogCapture();
        var (engine, runtime) = window.NewEngine(sound: false, log: log);
        using (runtime)
        {
            Assert.IsType<SilentMixer>(runtime.Mixer);
            // Fails on no warning as well as on a repeated one.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("No sound device", StringComparison.Ordinal));
            Assert.Same(runtime.Mixer, engine.Services.Get<IAudioMixer>());
        }
    });

    /// <summary>
    /// Tests the condition before sleeping, so one that already holds returns at once. Running out
    /// of time throws, so callers need no result to check.
    /// </summary>
    static void WaitUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("condition not met within 5 s");
            Thread.Sleep(5);
        }
    }
}
