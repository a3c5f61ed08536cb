/*
 * Checks how MusicPlayer selects, plays, pauses and loads its two pieces, the background music and
 * the times-up music. A type has to be selected before playing or setting the volume has any
 * effect, and loading a piece does not select it. Playback tests install silent clips through
 * WithPieces and call the player directly, so they need no files. Loading tests write files
 * through stage.Files, send a payload of type, path and loop flag separated by #, and wait for
 * onUnityMusicLoaded or a log line, because the load runs on a worker in real time. The developer
 * commands load while the caller waits instead.
 */
using Lilypad.Engine;
using Lilypad.Engine.Audio;
using Lilypad.Game.Audio;
using Lilypad.Game.Common;
using Lilypad.Game.Tests.Frog;

namespace Lilypad.Game.Tests.Audio;

public sealed class MusicPlayerTests
{
    /// <summary>
    /// Gives both sources a silent clip, of which only the length matters. The caller owns the
    /// returned stage and has to dispose of it.
    /// </summary>
    private static (FrogStage Stage, MusicPlayer Music) WithPieces(double backgroundSeconds = 3, double timesUpSeconds = 3)
    {
        var stage = new FrogStage();
        var music = stage.Music;
        music.backgroundMusic!.Clip = AudioClip.CreateSilent("background", backgroundSeconds);
        music.timeUpMusic!.Clip = AudioClip.CreateSilent("timesup", timesUpSeconds);
        return (stage, music);
    }

    [Fact]
    public void NothingIsCurrentUntilATypeIsSelected()
    {
        var (stage, music) = WithPieces();
        using var _ = stage;
        music.PlayMusic();
        music.SetVolume(0.3f);
        Assert.Null(music.CurrentSource);
        Assert.False(music.backgroundMusic!.IsPlaying);
        // The volume is still 1 and not 0.3: with no current source, SetVolume has nothing to act
        // on.
        Assert.Equal(1f, music.backgroundMusic.Volume);
    }

    [Fact]
    public void PauseThenPlayResumesWhileSelectingAgainRestarts()
    {
        var (stage, music) = WithPieces();
        using var _ = stage;
        music.SetMusicType(MusicType.Background);
        music.PlayMusic();
        // Thirty frames are about half a second, which is why the paused position must be above
        // 0.4.
        stage.Game.Step(30);
        music.StopMusic();
        var paused = music.backgroundMusic!.PlaybackTime;
        Assert.True(paused > 0.4f);
        // Frames that pass during the pause must not move the position, which is compared right
        // after playing resumes and before another step.
        stage.Game.Step(30);
        music.PlayMusic();
        Assert.Equal(paused, music.backgroundMusic.PlaybackTime, 3);
        // Moves the playback on a little, so the zero below has to come from selecting again.
        stage.Game.Step(6);
        // Selecting the type that is already current still stops the piece and rewinds it.
        music.SetMusicType(MusicType.Background);
        Assert.False(music.backgroundMusic.IsPlaying);
        music.PlayMusic();
        Assert.Equal(0f, music.backgroundMusic.PlaybackTime);
    }

    [Fact]
    public void VolumeActsOnTheCurrentPieceOnly()
    {
        var (stage, music) = WithPieces();
        using var _ = stage;
        music.SetMusicType(MusicType.Background);
        music.PlayMusic();
        music.SetVolume(0);
        // Switching to the other piece stops the background music. The volume of 0 stays with that
        // source, and the times-up music keeps its own volume of 1.
        music.SetMusicType(MusicType.TimesUp);
        music.PlayMusic();
        Assert.Equal(0f, music.backgroundMusic!.Volume);
        Assert.False(music.backgroundMusic.IsPlaying);
        Assert.True(music.timeUpMusic!.IsPlaying);
        Assert.Equal(1f, music.timeUpMusic.Volume);
    }

    [Fact]
    public void APieceThatPlaysOncePlaysAgainFromTheStartAfterItEnded()
    {
        // A clip of 0.3 seconds runs out within the 30 frames stepped below, which last about half
        // a second.
        var (stage, music) = WithPieces(backgroundSeconds: 0.3);
        using var _ = stage;
        music.SetMusicType(MusicType.Background);
        music.PlayMusic();
        stage.Game.Step(30);
        Assert.False(music.backgroundMusic!.IsPlaying);
        music.PlayMusic();
        Assert.True(music.backgroundMusic.IsPlaying);
        Assert.Equal(0f, music.backgroundMusic.PlaybackTime);
    }

    [Fact]
    public void PlayDoesNothingWhileThePieceIsStillLoading()
    {
        // Built without WithPieces, so the source has no clip yet, and asking it to play must
        // neither throw nor start anything.
        using var stage = new FrogStage();
        stage.Music.SetMusicType(MusicType.Background);
        stage.Music.PlayMusic();
        Assert.False(stage.Music.backgroundMusic!.IsPlaying);
    }

    /// <summary>
    /// The payload is parsed as an integer, so surrounding spaces and a minus sign before zero are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(" 1 ", MusicType.TimesUp)]
    [InlineData("0", MusicType.Background)]
    [InlineData("-0", MusicType.Background)]
    public void TheHostSelectsByIntegerText(string payload, MusicType expected)
    {
        var (stage, music) = WithPieces();
        using var _ = stage;
        stage.Send("SetMusicType", payload);
        Assert.Equal(expected, music.CurrentMusicType);
        Assert.Same(expected == MusicType.TimesUp ? music.timeUpMusic : music.backgroundMusic, music.CurrentSource);
    }

    [Theory]
    [InlineData("1.0")]
    [InlineData("one")]
    [InlineData("")]
    public void TextThatIsNotAnIntegerSelectsNothingQuietly(string payload)
    {
        var (stage, music) = WithPieces();
        using var _ = stage;
        var mark = stage.Game.Log.Texts.Count;
        stage.Send("SetMusicType", payload);
        // The same bad text is handled differently by route: SetMusicType sent as a message
        // ignores it silently, while SetMusicTypeFromDevice logs one line.
        Assert.Null(music.CurrentSource);
        Assert.Empty(stage.Game.Log.Texts.Skip(mark));
        music.SetMusicTypeFromDevice(payload);
        Assert.Equal(["wrong input!"], stage.Game.Log.Texts.Skip(mark));
    }

    [Fact]
    public void TheLipSyncReachesTheOnePlacedPlayer()
    {
        var (stage, music) = WithPieces();
        using var _ = stage;
        // The lookup must return the player already placed on the stage and not create a second
        // one, which would have no pieces.
        Assert.Same(music, Singleton<MusicPlayer>.Instance(stage.Engine));
        Assert.Contains("[Singleton] Using instance already created: MusicPlayer", stage.Game.Log.Texts);
    }

    // ---- loading over the host channel ----

    [Theory]
    [InlineData("1#{music}#1", MusicType.TimesUp, true)]
    [InlineData("x#{music}#1", MusicType.Background, true)]
    [InlineData("0#{music}#2", MusicType.Background, false)]
    [InlineData("0#{music}#no", MusicType.Background, false)]
    [InlineData("5#{music}#1", null, false)]
    public void TheMusicLoadInstallsThePieceAndTellsTheHost(string payload, MusicType? into, bool loops)
    {
        // The cases cover each field: a type that is not a number falls back to the background
        // music, a loop field of 1 loops while 2 and no do not, and type 5 matches neither source.
        // Even then the file is loaded and the host is told.
        using var stage = new FrogStage();
        var path = stage.Files.Wav("tune.wav", 1.0);
        stage.Send("OnInitializeMusic", payload.Replace("{music}", path));
        stage.Game.WaitUntil(() => stage.Game.Host.Count("onUnityMusicLoaded") == 1, what: "onUnityMusicLoaded");
        var music = stage.Music;
        // Goes through both sources, so a piece installed in the wrong one is caught as well as a
        // missing one.
        foreach (var (type, source) in new[] { (MusicType.Background, music.backgroundMusic!), (MusicType.TimesUp, music.timeUpMusic!) })
        {
            if (type == into)
            {
                Assert.Equal(AudioDataLoadState.Loaded, source.Clip!.LoadState);
                Assert.Equal(loops, source.Loop);
            }
            else Assert.Null(source.Clip);
        }
        Assert.Null(music.CurrentSource);
    }

    [Fact]
    public void ABadFieldCostsOneFrameEach()
    {
        // A routine that meets a bad type field waits a frame before reading the path; two bad fields, two frames.
        using var stage = new FrogStage();
        var path = stage.Files.Wav("tune.wav", 0.5);
        // Counts the frames from sending a payload to the host call that reports the load. The
        // number of earlier calls is noted first, so a second load is not satisfied by the first
        // one's callback.
        long Frames(string payload)
        {
            var start = stage.Engine.Time.FrameCount;
            var before = stage.Game.Host.Count("onUnityMusicLoaded");
            stage.Send("InitializeMusic", payload);
            stage.Game.WaitUntil(() => stage.Game.Host.Count("onUnityMusicLoaded") > before, what: "the load");
            // Uses the frame recorded with the call itself, so frames stepped afterwards by the
            // waiting loop do not count.
            return stage.Game.Host.Calls.Last(c => c.Method == "onUnityMusicLoaded").Frame - start;
        }
        var good = Frames($"0#{path}#1");
        var twoBad = Frames($"zero#{path}#loop");
        // Loads take real time on a worker, so only the lower bound is exact.
        Assert.True(twoBad >= 2, $"two bad fields took {twoBad} frames, a good payload {good}");
    }

    /// <summary>
    /// The second payload has a type and a valid path but lacks the loop field, and that alone is
    /// enough for nothing to be loaded.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1#{music}")]
    public void AMusicPayloadMissingFieldsLoadsNothing(string payload)
    {
        using var stage = new FrogStage();
        var path = stage.Files.Wav("tune.wav", 0.5);
        stage.Send("OnInitializeMusic", payload.Replace("{music}", path));
        // There is no callback to wait for, so 60 frames are allowed for a load that must not
        // happen.
        stage.Game.Step(60);
        Assert.Equal(0, stage.Game.Host.Count("onUnityMusicLoaded"));
        Assert.Null(stage.Music.backgroundMusic!.Clip);
        Assert.Null(stage.Music.timeUpMusic!.Clip);
        Assert.Contains("Invalid hash!", stage.Game.Log.Texts);
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("missing")]
    [InlineData("empty path")]
    public void MusicThatCannotBeLoadedEndsWithAnErrorAndNoCallback(string kind)
    {
        using var stage = new FrogStage();
        // The three kinds are a file that is not audio, a path where no file was written, and no
        // path at all.
        var path = kind switch
        {
            "broken" => stage.Files.NotAudio("tune.wav"),
            "missing" => stage.Files.Path("nowhere.wav"),
            _ => "",
        };
        stage.Send("OnInitializeMusic", $"0#{path}#1");
        // A failed load sends no callback, so the error line in the log is the sign that it has
        // ended.
        stage.Game.WaitUntil(() => stage.Game.Log.Lines.Any(l => l.Level == LogLevel.Error), what: "the failed load");
        Assert.StartsWith("Music could not be loaded from 'file://", stage.Game.Log.Lines.Single(l => l.Level == LogLevel.Error).Text);
        // Thirty more frames would expose a callback that still came after the error.
        stage.Game.Step(30);
        Assert.Equal(0, stage.Game.Host.Count("onUnityMusicLoaded"));
        Assert.Null(stage.Music.backgroundMusic!.Clip);
    }

    [Fact]
    public void AFailingHostCallIsLoggedWithItsFullText()
    {
        using var stage = new FrogStage();
        // Makes the host throw on this callback, so the load succeeds and only the report of it
        // fails.
        stage.Game.Host.Fail("onUnityMusicLoaded");
        var path = stage.Files.Wav("tune.wav", 0.5);
        stage.Send("OnInitializeMusic", $"1#{path}#0");
        stage.Game.WaitUntil(() => stage.Game.Log.Texts.Any(t => t.StartsWith("Error when call android object: ", StringComparison.Ordinal)), what: "the logged failure");
        // The text "   at " begins the lines of a .NET stack trace, so finding it shows that the
        // whole exception was logged and not just its message.
        Assert.Contains(stage.Game.Log.Texts, t => t.StartsWith("Error when call android object: ", StringComparison.Ordinal) && t.Contains("   at "));
        // The clip is in place in spite of the failure, so the player installs it before calling
        // the host.
        Assert.NotNull(stage.Music.timeUpMusic!.Clip);
    }

    // ---- the developer commands and the blocking load ----

    [Fact]
    public void TheDeveloperCommandsLoadSelectPlayAndPause()
    {
        using var stage = new FrogStage();
        // The commands take their file from the sample folder under a fixed name, so both must be
        // set up before the first command is sent.
        stage.Engine.Services.Set(GameSettings.Of(stage.Engine) with { SampleFolder = stage.Files.Folder });
        stage.Files.Wav(GameSettings.MusicFileName, 2.0);
        stage.Send("TestMusicInit");
        var music = stage.Music;
        // No frame is stepped after the command: the load blocks, and both sources have the piece
        // by the time Send returns.
        Assert.Equal(AudioDataLoadState.Loaded, music.backgroundMusic!.Clip!.LoadState);
        Assert.Equal(AudioDataLoadState.Loaded, music.timeUpMusic!.Clip!.LoadState);
        Assert.False(music.backgroundMusic.Loop);
        // The host did not ask for this load, so it is not told about it.
        Assert.Equal(0, stage.Game.Host.Count("onUnityMusicLoaded"));
        stage.Send("TestTimesUpMusic");
        stage.Send("TestMusicPlay");
        Assert.True(music.timeUpMusic.IsPlaying);
        stage.Send("TestMusicPause");
        Assert.True(music.timeUpMusic.IsPaused);
        stage.Send("TestBackgroundMusic");
        // The PlayMusic and StopMusic messages act on the same current source as the developer
        // commands before them.
        stage.Send("PlayMusic");
        Assert.True(music.backgroundMusic.IsPlaying);
        stage.Send("StopMusic");
        Assert.False(music.backgroundMusic.IsPlaying);
    }

    [Fact]
    public void TheBlockingLoadOfABrokenFileIsReportedByTheTestCommand()
    {
        using var stage = new FrogStage();
        stage.Engine.Services.Set(GameSettings.Of(stage.Engine) with { SampleFolder = stage.Files.Folder });
        stage.Files.NotAudio(GameSettings.MusicFileName);
        stage.Send("TestMusicInit");
        // Exactly one line is expected: the command catches the load's error and logs it behind
        // its own prefix, with the load's message kept inside.
        var line = Assert.Single(stage.Game.Log.Texts, t => t.StartsWith("Error when initialize music: ", StringComparison.Ordinal));
        Assert.Contains("Music could not be loaded from 'file://", line);
        Assert.Null(stage.Music.backgroundMusic!.Clip);
    }
}
