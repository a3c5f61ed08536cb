/*
 * Drives pictures and videos the way the host does, by sending named commands, and checks what the
 * host hears back, what the log says and what the stage shows. `World` builds a stage with the
 * real decoder and video backend, and the shared fixture supplies the addresses and file paths.
 * Loading runs on other threads, so most tests step frames through `StepUntilCalled` until a
 * callback arrives. The game-time test counts frames instead, because there the frame number is
 * the result.
 */
using Lilypad.Engine;
using Lilypad.Engine.Desktop.Pictures;
using Lilypad.Engine.Desktop.Video;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;
using Lilypad.Testing;

namespace Lilypad.Game.Tests.Stage;

/// <summary>Conversation media over the host channel with real files, a real loopback server, real decoding and real ffmpeg.</summary>
public class MediaTests : IClassFixture<MediaFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class and a new test object per test, so the media source
    /// is shared while each test builds its own stage.
    /// </summary>
    private readonly MediaFixture _media;
    public MediaTests(MediaFixture media) { _media = media; }

    /// <summary>
    /// The services go in through `beforeLoad`, so the decoder and the video backend are in place
    /// before the scene's objects come to life.
    /// </summary>
    private static StageWorld World() => new(beforeLoad: g =>
    {
        g.Engine.Services.Set<IPictureDecoder>(new StbPictureDecoder());
        g.Engine.Services.Set<IVideoBackend>(new FfmpegVideoBackend(() => null));
    });

    /// <summary>Steps frames until the host hears the method; bounded by real time, since downloads and decoding run on other threads.</summary>
    internal static void StepUntilCalled(StageWorld w, string method, double seconds = 20, int? countBefore = null)
    {
        // Without `countBefore` the baseline is the count on entry, so calls heard earlier do not
        // satisfy the wait. A caller whose command may report during `Send` itself must count
        // before sending and pass that number, or the wait would look for one call too many.
        int before = countBefore ?? w.Host.Count(method);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The loop ends on the first change of the count or at the deadline, and the assertion
        // below tells the two apart. The short sleep leaves the loading threads time to work
        // between frames.
        while (w.Host.Count(method) == before && DateTime.UtcNow < deadline)
        {
            w.Game.Step();
            Thread.Sleep(2);
        }
        Assert.True(w.Host.Count(method) > before, $"the host never heard {method}; log:\n" + string.Join("\n", w.Log.Texts.TakeLast(15)));
    }

    [Theory]
    [InlineData("/picture.png", 320, 180)]
    [InlineData("/picture.jpg", 200, 300)]
    public void A_downloaded_picture_covers_the_island_view_and_the_host_hears_it(string path, int width, int height)
    {
        using var w = World();
        // A fragment belongs to the client and is not part of an HTTP request, so the picture has
        // to load as if it were not there.
        w.Game.Send("ConvoShowImage", _media.Url(path) + "#ignored");
        StepUntilCalled(w, "onImageLoaded");
        Assert.Equal(OperationMode.ConvoWithMediaImage, w.Zoom.CurrentMode);
        Assert.True(w.Game.Bridge!._isInConvoMode);
        var sprite = w.ConvoRenderer.Sprite!;
        Assert.Equal(width, sprite.Picture.Width);
        Assert.Equal(height, sprite.Picture.Height);
        Assert.Equal(1f, w.ConvoRenderer.Color.A);
        // covers the island camera's view with 2.5 % to spare on the tighter axis
        float half = w.IslandCamera.OrthographicSize;
        // The view width comes from the 1080 by 2340 portrait screen. Both pictures are wider in
        // proportion than that view (1.78 and 0.67 against 0.46), so height is the tighter axis in
        // both cases.
        float viewH = 2 * half, viewW = viewH / 2340f * 1080f;
        var scale = w.Game.FindAny("ConvoSprite")!.Transform.LocalScale;
        // Pictures count 100 pixels to a unit, so 320 by 180 is 3.2 by 1.8 units before the
        // sprite's scale is applied.
        float coverW = width / 100f * scale.X, coverH = height / 100f * scale.Y;
        Assert.Equal(1.025f, MathF.Min(coverW / viewW, coverH / viewH), 3);
        Assert.DoesNotContain("onMediaDownloadErrorOccurred", w.Host.Methods);
    }

    [Fact]
    public void A_missing_picture_is_reported_and_keeps_the_stage_in_picture_mode()
    {
        using var w = World();
        w.Game.Send("ConvoShowImage", _media.Url("/nothing-here.png"));
        StepUntilCalled(w, "onMediaDownloadErrorOccurred");
        Assert.Contains(w.Log.Texts, l => l.StartsWith("UNITY_ERROR: Error downloading media image: "));
        Assert.DoesNotContain("onImageLoaded", w.Host.Methods);
        // The mode is recorded even though the download failed, so a later picture request finds
        // the stage already in place. The alpha of 0 shows that nothing is drawn in the meantime.
        Assert.Equal(OperationMode.ConvoWithMediaImage, w.Zoom.CurrentMode);
        Assert.Equal(0f, w.ConvoRenderer.Color.A);
    }

    [Fact]
    public void A_host_that_never_answers_ends_in_a_download_error_after_the_time_limit()
    {
        // Accepts the connection, reads nothing, answers nothing.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Port 0 lets the system choose a free port, which is known only after `Start`. The
        // listener's backlog completes connections without any accept call, so the client connects
        // and then waits for an answer.
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        using var w = World();
        var engine = w.Game.Engine;
        // The settings are a record replaced as a whole, and this must happen before the request
        // is sent. One second for the download against 15 for the wait leaves room for the error
        // to arrive.
        engine.Services.Set(GameSettings.Of(engine) with { PictureDownloadTimeoutSeconds = 1 });
        w.Game.Send("ConvoShowImage", $"http://127.0.0.1:{port}/picture.png");
        StepUntilCalled(w, "onMediaDownloadErrorOccurred", seconds: 15);
        // Looking for "timeout" tells this case from other download failures, such as a refused
        // connection, which share the same prefix.
        Assert.Contains(w.Log.Texts, l => l.StartsWith("UNITY_ERROR: Error downloading media image: ") && l.Contains("timeout"));
        Assert.DoesNotContain("onImageLoaded", w.Host.Methods);
    }

    [Fact]
    public void A_file_address_works_and_an_address_that_is_no_download_fails_cleanly()
    {
        using var w = World();
        w.Game.Send("ConvoShowImage", "file://" + _media.PngPath);
        StepUntilCalled(w, "onImageLoaded");
        // Counted before sending, because an address that cannot be parsed may be reported during
        // `Send`, before `StepUntilCalled` would take its own baseline.
        int errors = w.Host.Count("onMediaDownloadErrorOccurred");
        w.Game.Send("ConvoShowImage", "not an address at all");
        StepUntilCalled(w, "onMediaDownloadErrorOccurred", countBefore: errors);
        Assert.Contains(w.Log.Texts, l => l.StartsWith("UNITY_ERROR: Error downloading media image: "));
        // the picture shown before stays (no default background was asked for the second request)
        Assert.Equal(1f, w.ConvoRenderer.Color.A);
    }

    [Fact]
    public void First_picture_after_zoom_in_hides_the_old_one_a_second_keeps_it_until_replaced()
    {
        using var w = World();
        // The renderer is made visible first; otherwise the alpha of 0 checked after the command
        // would prove nothing.
        w.ConvoRenderer.Color = Color.White;
        w.Game.Send("ConvoShowImage", _media.Url("/picture.png"));
        Assert.Equal(0f, w.ConvoRenderer.Color.A); // loadDefaultBackground: hidden at once
        StepUntilCalled(w, "onImageLoaded");
        int mark = w.Game.LogMark;
        w.Game.Send("ConvoShowImage", _media.Url("/picture.jpg"));
        // No frame has run since the command, so this shows that the second request leaves the old
        // picture visible while the new one loads.
        Assert.Equal(1f, w.ConvoRenderer.Color.A);
        StepUntilCalled(w, "onImageLoaded");
        // already in the mode: straight to downloading, no placement
        Assert.Equal(new[] { "Current Operation: ConvoWithMedia", "Current Operation Mode: ConvoWithMediaImage" },
            w.Game.LogSince(mark).Where(l => l.StartsWith("Current Operation")).ToArray());
    }

    [Fact]
    public void Cancel_stops_a_picture_request_without_telling_the_host()
    {
        using var w = World();
        int mark = w.Game.LogMark;
        w.Game.Send("ConvoCancelMedia"); // nothing in progress: nothing happens, nothing logged
        Assert.DoesNotContain(w.Game.LogSince(mark), l => l.Contains("cancel", StringComparison.OrdinalIgnoreCase));
        w.Game.Send("ConvoShowImage", _media.Url("/picture.png"));
        // No frame runs between the two commands, so the request is cancelled at its earliest
        // stage. The 30 frames that follow give a surviving request a chance to show itself.
        w.Game.Send("ConvoCancelMedia");
        w.Game.Step(30);
        Assert.DoesNotContain("onImageLoaded", w.Host.Methods);
        Assert.DoesNotContain("onMediaDownloadErrorOccurred", w.Host.Methods);
    }

    [Fact]
    public void A_video_plays_beside_the_frog_from_start_to_end()
    {
        using var w = World();
        w.Game.Send("ConvoPlayVideo", _media.Url("/clip.mp4"));
        StepUntilCalled(w, "onVideoPlaybackStarted");
        Assert.Equal(OperationMode.ConvoWithMedia, w.Zoom.CurrentMode);
        Assert.Equal(200f, w.IslandCameraObj.Transform.Position.X);
        StepUntilCalled(w, "onVideoPlaybackEnd");
        // Keeping every callback that starts with "onVideo" and comparing the exact list proves
        // the order, and rules out a repeated start or an error in between.
        var methods = w.Host.Methods.Where(m => m.StartsWith("onVideo")).ToArray();
        Assert.Equal(new[] { "onVideoPlaybackStarted", "onVideoPlaybackEnd" }, methods);
    }

    /// <summary>
    /// With a clock that stands for game time alone (as under --clock manual), a video runs by game
    /// time: the 3 s clip ends 180 frames at 60 Hz after it started, however fast the frames are
    /// asked for, and its playback time is the frames' time.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Under_a_game_time_clock_a_video_ends_on_the_same_frame_however_fast_frames_come(int millisecondsBetweenFrames)
    {
        using var w = World();
        w.Engine.WorkWait = TimeSpan.FromSeconds(20);
        w.Game.Send("ConvoPlayVideo", _media.Url("/clip.mp4"));
        // The limit here is five frames, not real seconds as in `StepUntilCalled`, since this test
        // is about which frame things happen on.
        Assert.True(w.Game.StepUntil(() => w.Host.Count("onVideoPlaybackStarted") > 0, 5), "the video did not start within 5 frames");
        var started = w.Engine.Time.FrameCount;
        var player = w.Engine.FindFirst<VideoPlayer>()!;
        var times = new List<double>();
        // The 400 frame limit is well above the expected 180 and only keeps a video that never
        // ends from hanging the test.
        while (w.Host.Count("onVideoPlaybackEnd") == 0 && w.Engine.Time.FrameCount - started < 400)
        {
            // The time is read before the step, so frame 30 after the start gives 30 / 60 = 0.5 s
            // and frame 90 gives 1.5 s.
            if (w.Engine.Time.FrameCount - started is 30 or 90) times.Add(player.PlaybackTime);
            w.Game.Step();
            // The pause slows the frames in real time without changing game time, so both cases
            // must give the same numbers.
            if (millisecondsBetweenFrames > 0) Thread.Sleep(millisecondsBetweenFrames);
        }
        Assert.Equal(180, w.Engine.Time.FrameCount - started);
        Assert.Equal([0.5, 1.5], times.Select(t => Math.Round(t, 6)));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_bad_video_address_is_reported_as_a_playback_error()
    {
        using var w = World();
        w.Game.Send("ConvoPlayVideo", _media.Url("/no-such-clip.mp4"));
        StepUntilCalled(w, "onVideoPlaybackErrorOccurred");
        // A failed video has its own callback and log prefix, separate from the download error
        // used for pictures.
        Assert.Contains(w.Log.Texts, l => l.StartsWith("Unity Video Playback Error: "));
        Assert.DoesNotContain("onVideoPlaybackStarted", w.Host.Methods);
    }

    [Fact]
    public void Show_frog_keeps_the_video_in_conversation_and_stops_it_elsewhere()
    {
        using var w = World();
        var player = w.MainCameraObj.GetComponent<VideoPlayer>()!;
        w.Game.Send("ConvoPlayVideo", "file://" + _media.VideoPath);
        StepUntilCalled(w, "onVideoPlaybackStarted");
        w.Game.Send("ShowFrog");
        w.Game.Step(2);
        Assert.True(player.IsPlaying);
        // the pause routine pauses at once; a transition's video stop then stops the paused video
        w.Game.Send("ConvoPauseVideo");
        Assert.False(player.IsPlaying);
        Assert.True(player.IsPaused);
        w.Game.Send("ZoomOut");
        // No frame has run since `ZoomOut`, so the stop happens within the command itself. Losing
        // the prepared state is what tells a stopped video from a paused one.
        Assert.False(player.IsPrepared);
        // The transition must finish and release its lock before the next command, so the second
        // half starts from a settled stage.
        w.Game.StepUntil(() => w.Zoom.CurrentMode == OperationMode.ZoomOut && !w.Zoom.ModeLocked, 30);

        // a video playing while the stage records another mode (media transitions interleave with
        // locked ones): ShowFrog there stops it
        w.Game.Send("ConvoPlayVideo", "file://" + _media.VideoPath);
        StepUntilCalled(w, "onVideoPlaybackStarted");
        // `ShowFrog` goes by the recorded mode, so the private field is set by reflection to get a
        // playing video together with a mode outside conversation. The field is found by name:
        // after a rename `GetField` returns null and the test fails only when it runs.
        typeof(CameraZoom).GetField("_currentMode", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(w.Zoom, OperationMode.ZoomOut);
        w.Game.Send("ShowFrog");
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void Of_two_overlapping_picture_requests_the_later_one_wins()
    {
        using var w = World();
        w.Game.Send("ConvoShowImage", _media.Url("/picture.png"));
        w.Game.Send("ConvoShowImage", _media.Url("/picture.jpg"));
        StepUntilCalled(w, "onImageLoaded");
        // The extra frames give the earlier request time to finish, so a late arrival would show
        // up as a second callback or as the wrong picture.
        w.Game.Step(20);
        Assert.Equal(1, w.Host.Count("onImageLoaded"));
        // The width names the winner: 200 is the JPEG asked for second, while the PNG is 320 wide.
        Assert.Equal(200, w.ConvoRenderer.Sprite!.Picture.Width);
        Assert.Contains(w.Log.Texts, l => l.StartsWith("Picture from " + _media.Url("/picture.png") + " dropped"));
    }

    [Fact]
    public void Developer_commands_show_the_sample_picture_and_video()
    {
        using var w = World();
        var engine = w.Game.Engine;
        // The picture is given as a file address and the video as a server address, so the two
        // commands cover both kinds. The settings must be in place before the commands are sent.
        engine.Services.Set(GameSettings.Of(engine) with { SamplePicture = "file://" + _media.JpegPath, SampleVideo = _media.Url("/clip.mp4") });
        w.Game.Send("TestConvoShowImage");
        StepUntilCalled(w, "onImageLoaded");
        w.Game.Send("TestConvoVideo");
        StepUntilCalled(w, "onVideoPlaybackStarted");
    }

    [Fact]
    public void Without_a_video_player_each_video_operation_says_so_and_the_host_hears_nothing()
    {
        using var w = World();
        // Removing this component leaves the video commands without a player, while the scene
        // around it still works.
        w.MainCameraObj.GetComponent<AttachableVideoPlayer>()!.Destroy();
        int mark = w.Game.LogMark;
        w.Game.Send("ConvoPauseVideo");
        w.Game.Send("ConvoStopVideo");
        w.Game.Send("ConvoPlayVideo", _media.Url("/clip.mp4"));
        // The play command still moves the stage into its media mode, so the test waits for that
        // and then a few frames more before counting.
        w.Game.StepUntil(() => w.Zoom.CurrentMode == OperationMode.ConvoWithMedia, 30);
        w.Game.Step(5);
        // Pause, stop and play log the line once each, which makes exactly three.
        Assert.Equal(3, w.Game.LogSince(mark).Count(l => l == "No video player found."));
        Assert.DoesNotContain(w.Host.Methods, m => m.StartsWith("onVideo"));
    }

    [Fact]
    public void A_size_change_in_picture_mode_refits_the_picture_to_the_new_view()
    {
        using var w = World();
        w.Game.Send("ConvoShowImage", _media.Url("/picture.png"));
        StepUntilCalled(w, "onImageLoaded");
        var sprite = w.Game.FindAny("ConvoSprite")!;
        // Kept from before the resize, so the last assertion can show that the picture really was
        // refitted.
        float portraitScale = sprite.Transform.LocalScale.X;
        w.Engine.Screen.SetSize(2340, 1080);
        w.Game.Step();
        float half = w.IslandCamera.OrthographicSize;
        Assert.Equal(StageGeometry.OrthoHalfHeight(Globals.BackgroundSize.ConvoBackground, 2340, 1080), half, 4);
        // 3.2 by 1.8 units is the 320 by 180 picture at 100 pixels to a unit. The landscape view
        // is wider in proportion than the picture (2.17 against 1.78), so width now decides the
        // scale where height did in portrait.
        float expected = StageGeometry.CoverScale(new Vec2(3.2f, 1.8f), half, 2340, 1080);
        Assert.Equal(expected, sprite.Transform.LocalScale.X, 4);
        Assert.NotEqual(portraitScale, sprite.Transform.LocalScale.X);
    }
}
