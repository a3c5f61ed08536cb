/*
 * Checks the sample voice, timing and music whose paths come from a default GameSettings, first as
 * plain files and then through the "Test" and "DummyVoice" commands sent to a FrogStage. The
 * command tests step the game until a condition holds, since loading and speaking go on after Send
 * returns.
 */
using Lilypad.Engine.Audio;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;

namespace Lilypad.Game.Tests.Frog;

/// <summary>The committed sample files and the developer commands that use them.</summary>
public sealed class SampleFilesTests
{
    [Fact]
    public void TheSamplesDecodeAndTheirTimingFitsTheVoice()
    {
        var samples = new GameSettings();
        Assert.True(File.Exists(samples.SampleVoicePath), $"no sample voice at {samples.SampleVoicePath}; run scripts/make-samples.sh");
        var voice = AudioDecoding.Decode(File.ReadAllBytes(samples.SampleVoicePath), "wav", headerOnly: false, external: null);
        // The cast keeps the fraction; dividing two whole numbers would cut the length to full
        // seconds.
        var seconds = (double)voice.SampleFrames / voice.Frequency;
        Assert.InRange(seconds, 2, 10);
        var text = File.ReadAllText(samples.SampleTimingPath);
        var times = LipSyncTiming.ExtractTimings(text);
        var phonemes = LipSyncTiming.ExtractPhonemes(text);
        Assert.True(phonemes.Count > 20);
        // A time beyond the end of the voice would give a mouth shape that comes after the sound
        // has stopped.
        Assert.All(times, t => Assert.InRange(t, 0, seconds));
        Assert.True(phonemes.Select(LipSyncTiming.GetMouthShape).Distinct().Count() >= 6, "the sample line should show most mouth shapes");
        var music = AudioDecoding.Decode(File.ReadAllBytes(samples.SampleMusicPath), "wav", headerOnly: false, external: null);
        // More frames than the frequency means more than one second of music.
        Assert.True(music.SampleFrames > music.Frequency);
    }

    [Fact]
    public void TheTestCommandSpeaksTheSampleLineAndEndsOnce()
    {
        using var stage = new FrogStage();
        stage.Send("Test");
        stage.Game.WaitUntil(() => stage.LipSync.IsSpeaking, what: "the hand-off of the sample line");
        // The length is read while the line is being spoken, to compare with the elapsed game time
        // after it ends.
        var length = stage.Voice.Clip!.Length;
        var start = stage.Engine.Time.TimeExact;
        stage.Game.WaitUntil(() => stage.Game.Host.Count("onPlaybackEnd") == 1, seconds: 20, what: "the end of the sample line");
        Assert.InRange(stage.Engine.Time.TimeExact - start, length, length + 0.05);
    }

    [Fact]
    public void TheDummyVoiceLoadsBothFilesAndSpeaksNothing()
    {
        using var stage = new FrogStage();
        // This baseline is taken before the command, so a return to it shows that the load's
        // routine has ended.
        var routines = stage.Engine.Routines.Count;
        stage.Send("DummyVoice");
        stage.Game.WaitUntil(() => stage.Engine.Routines.Count == routines, what: "the dummy voice load");
        Assert.False(stage.LipSync.IsSpeaking);
        Assert.DoesNotContain(stage.Game.Log.Lines, l => l.Level == Engine.LogLevel.Error);
    }
}
