/*
 * Plays short generated clips through VideoPlayer in the shared window and checks the events,
 * picture and state that result. Each test makes its clip, enters the window thread through the
 * fixture, attaches a fresh engine and builds a player with NewPlayer. PlayUntil then subscribes
 * to the events, starts playback and steps the engine until a condition holds or time runs out.
 * The tests pass a RealClock, because playback is measured against real seconds here.
 */
using System.Diagnostics;
using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Desktop.Tests.Video;

/// <summary>Videos decoded by the real ffmpeg: small clips made by ffmpeg itself in the test.</summary>
[Collection("window")]
public sealed class VideoTests(WindowFixture window) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("lilypad-video-").FullName;

    /// <summary>
    /// Clips show a 96 x 64 test pattern at 10 frames per second. Both dimensions are even, as
    /// yuv420p with libx264 requires, and -shortest ends the file with the shorter of its two
    /// streams.
    /// </summary>
    string MakeClip(double seconds, bool sound = true)
    {
        var path = Path.Combine(_dir, $"clip-{seconds}-{sound}.mp4");
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size=96x64:rate=10:duration={seconds}" };
        if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}"]);
        args.AddRange(["-c:v", "libx264", "-pix_fmt", "yuv420p"]);
        if (sound) args.AddRange(["-c:a", "aac", "-shortest"]);
        args.Add(path);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Draining the error stream first keeps ffmpeg from blocking on a full pipe, and the text
        // explains a failed exit code.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "ffmpeg did not finish");
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test clip: " + err);
        return path;
    }

    /// <summary>
    /// Events is the live list: the handlers stay subscribed after PlayUntil returns, so later
    /// events still appear in it. Error and TimedOut are fixed at the moment of return.
    /// </summary>
    sealed record Outcome(List<string> Events, string? Error, bool TimedOut);

    /// <summary>
    /// Handlers are attached before Play so that no early event is lost. The condition is tested
    /// before each step and once more after the loop, so it must tolerate an extra call; the limit
    /// stops a player that never reports anything from hanging the run.
    /// </summary>
    static Outcome PlayUntil(Lilypad.Engine.GameEngine engine, VideoPlayer player, Func<List<string>, bool> done, double seconds = 15)
    {
        var events = new List<string>();
        string? error = null;
        player.PrepareCompleted += _ => events.Add("prepared");
        player.PlaybackStarted += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("end");
        player.ErrorReceived += (_, m) => { events.Add("error"); error = m; };
        player.Play();
        var watch = Stopwatch.StartNew();
        while (!done(events) && watch.Elapsed.TotalSeconds < seconds) engine.Step();
        return new Outcome(events, error, !done(events));
    }

    static VideoPlayer NewPlayer(Lilypad.Engine.GameEngine engine, string url)
    {
        var cam = engine.CreateObject("Main Camera");
        var c = cam.AddComponent<Camera>();
        // Clearing to black means that any other colour at the screen's centre has to come from
        // the video.
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = Color.Black;
        var player = cam.AddComponent<VideoPlayer>();
        player.Url = url;
        player.IsLooping = false;
        return player;
    }

    [Fact]
    public void Clip_with_sound_prepares_starts_shows_frames_and_reaches_its_end() => window.Run(() =>
    {
        var path = MakeClip(1.0);
        var (engine, runtime) = window.NewEngine(sound: true, clock: new RealClock(60));
        // Disposing the runtime inside the body keeps its teardown on the window's thread and
        // frees the window for the next test.
        using (runtime)
        {
            var player = NewPlayer(engine, "file://" + path);
            var shown = false;
            var outcome = PlayUntil(engine, player, e =>
            {
                // The capture happens inside the condition because the picture has to be seen
                // while the clip plays. After 0.3 s it steps and reads the centre of the 540 x
                // 1170 screen, trying again on later calls until a pixel is clearly not black.
                if (!shown && player.IsPlaying && player.PlaybackTime > 0.3)
                {
                    var frame = runtime.StepAndCapture();
                    shown = !Pixels.Near(frame, 270, 585, 0, 0, 0, 20);
                }
                return e.Contains("end") || e.Contains("error");
            });
            Assert.False(outcome.TimedOut, "no end within 15 s: " + string.Join(",", outcome.Events));
            Assert.Null(outcome.Error);
            Assert.Equal(["prepared", "started", "end"], outcome.Events);
            Assert.True(shown, "the video's picture covered the screen's centre while it played");
            Assert.Equal((96, 64), (player.Texture!.Width, player.Texture.Height));
            Assert.False(player.IsPlaying);
        }
    });

    [Fact]
    public void Looping_clip_reaches_its_end_again_and_keeps_playing() => window.Run(() =>
    {
        var path = MakeClip(0.5, sound: false);
        var (engine, runtime) = window.NewEngine(clock: new RealClock(60));
        using (runtime)
        {
            var player = NewPlayer(engine, path);
            player.IsLooping = true;
            // One end would also come from a clip that simply finished; a second proves that
            // playback restarted.
            var outcome = PlayUntil(engine, player, e => e.Count(x => x == "end") >= 2 || e.Contains("error"));
            Assert.False(outcome.TimedOut, string.Join(",", outcome.Events));
            Assert.Null(outcome.Error);
            Assert.True(player.IsPlaying);
            player.Stop();
            Assert.False(player.IsPlaying);
        }
    });

    [Fact]
    public void Clip_over_http_from_a_loopback_server_plays_to_its_end() => window.Run(() =>
    {
        var path = MakeClip(0.6);
        // ffprobe and the two decoders each fetch the clip.
        using var server = Lilypad.Testing.TestHttpServer.Files(new Dictionary<string, (byte[], string)> { ["/clip.mp4"] = (File.ReadAllBytes(path), "video/mp4") });
        var (engine, runtime) = window.NewEngine(sound: true, clock: new RealClock(60));
        using (runtime)
        {
            var player = NewPlayer(engine, server.Url("/clip.mp4"));
            var outcome = PlayUntil(engine, player, e => e.Contains("end") || e.Contains("error"));
            Assert.False(outcome.TimedOut, string.Join(",", outcome.Events));
            Assert.Null(outcome.Error);
            Assert.Equal(["prepared", "started", "end"], outcome.Events);
        }
    });

    [Fact]
    public void Pausing_holds_the_time_and_switching_the_object_off_stops_without_an_end() => window.Run(() =>
    {
        var path = MakeClip(1.0, sound: false);
        var (engine, runtime) = window.NewEngine(clock: new RealClock(60));
        using (runtime)
        {
            var player = NewPlayer(engine, path);
            // No event marks this moment, so the condition reads the player's time and ignores the
            // list unless an error arrives.
            var outcome = PlayUntil(engine, player, e => player.PlaybackTime > 0.2 || e.Contains("error"));
            Assert.False(outcome.TimedOut);
            player.Pause();
            var held = player.PlaybackTime;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 0.3) engine.Step();
            Assert.Equal(held, player.PlaybackTime, 2);
            Assert.True(player.IsPaused);
            // Playback is resumed first, so that switching the object off is what stops it and not
            // the earlier pause.
            player.Play();
            player.SceneObject.SetActive(false);
            // About 0.8 s of the clip remains, so 1.2 s is long enough for an end event to arrive
            // if playback had gone on.
            watch.Restart();
            while (watch.Elapsed.TotalSeconds < 1.2) engine.Step();
            Assert.False(player.IsPlaying);
            Assert.DoesNotContain("end", outcome.Events);
        }
    });

    [Theory]
    [InlineData("http://127.0.0.1:9/missing.mp4", "refused")]
    [InlineData("/nonexistent/lilypad/clip.mp4", "No such file")]
    [InlineData("NOT_A_VIDEO", "Invalid data")]
    [InlineData("ftp://127.0.0.1/clip.mp4", "unsupported video address")]
    public void Bad_address_raises_the_error_event_with_a_message_and_no_start(string url, string expected) => window.Run(() =>
    {
        if (url == "NOT_A_VIDEO")
        {
            // Attribute arguments must be constants, so a path inside the temporary folder can
            // only be built here.
            url = Path.Combine(_dir, "not-a-video.mp4");
            File.WriteAllText(url, "hello, this is text");
        }
        var (engine, runtime) = window.NewEngine(clock: new RealClock(60));
        using (runtime)
        {
            var player = NewPlayer(engine, url);
            // Stopping on a start as well makes a wrongly accepted address fail at once instead of
            // after 15 s.
            var outcome = PlayUntil(engine, player, e => e.Contains("error") || e.Contains("started"));
            Assert.False(outcome.TimedOut, "neither error nor start within 15 s");
            // The exact list also rules out a preparation event before the error and a second
            // error.
            Assert.Equal(["error"], outcome.Events);
            Assert.Contains(expected, outcome.Error);
            Assert.False(player.IsPlaying);
        }
    });

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
