/*
 * Checks the player that moves the frog's mouth in time with a voice clip. A line is started
 * either by a bridge command that loads voice and timing files, or by a direct call with a silent
 * clip. Frames are then run, and three records are compared: the entries announced by the player,
 * the samples the probe takes at each fixed step, and the calls that reach the host. Together they
 * cover timing, how a line ends or is cut off, and the effects on music, body and parallax status.
 * The last tests cover the built-in dummy line and timing text that does not parse.
 */
using Lilypad.Engine;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;

namespace Lilypad.Game.Tests.Frog;

public sealed class LipSyncPlaybackTests
{
    /// <summary>
    /// A header line, then one row per entry with the mouth sound second and its time in seconds
    /// third. The last row's 0.9 is not honoured: the player forces the last entry's time to 0, so
    /// it follows directly after the entry before it.
    /// </summary>
    private const string ThreeEntries = "timing\nP,AI,0\nP,rest,0.4\nP,E,0.9\n";

    /// <summary>Entries shown: index, the fixed time of the step and the playback position it saw.</summary>
    private static List<(int Index, double FixedTime, float Position)> RecordEntries(FrogStage stage)
    {
        var shown = new List<(int, double, float)>();
        // Subscribe before the line starts, or the entry shown at its first step is missed.
        stage.LipSync.EntryShown += (i, p) => shown.Add((i, stage.Engine.Time.FixedTimeExact, p));
        return shown;
    }

    private static void Speak(FrogStage stage, string voice, string timing)
    {
        stage.Send("DynamicTalk", $"{voice}#{timing}#1");
        // The files load while frames run, so the command returns before the frog speaks. The wait
        // ends at the hand-off.
        stage.Game.WaitUntil(() => stage.LipSync.IsSpeaking, what: "the hand-off to the lip-sync player");
    }

    [Fact]
    public void ShowsEachShapeAtTheFirstFixedStepThatReachesItsTimeThenEndsOnce()
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("line.wav", 1.0);
        var timing = stage.Files.Text("line.txt", ThreeEntries);
        var shown = RecordEntries(stage);
        Speak(stage, voice, timing);
        // 20 frames are a third of a second, so the line is still before its second entry at 0.4
        // s.
        stage.Game.Step(20);
        Assert.Equal("Talk", stage.Engine.Find("/Player/PuddlewickFrog")!.GetComponent<FrogAnimationStateController>()!.frogAnimator!.CurrentStateName());
        Assert.Equal(2, StaticDataController.Of(stage.Engine).parallaxStatus);
        Assert.Contains("StaticDataController.parallaxStatus 2", stage.Game.Log.Texts);

        stage.Game.WaitUntil(() => !stage.LipSync.IsSpeaking, what: "the end of the line");
        // The probe samples while a line is being spoken and runs ahead of the player in a step.
        // The step that ends the line is therefore still recorded, with the voice no longer
        // playing.
        var steps = stage.Probe.Samples;
        Assert.Equal([0, 1, 2], shown.Select(s => s.Index));
        // The first entry (time 0) at the very first step.
        Assert.Equal(steps[0].FixedTime, shown[0].FixedTime);
        // The second at the first step whose position has reached 0.4 s.
        var first = steps.First(s => s.Position >= 0.4f);
        Assert.Equal(first.FixedTime, shown[1].FixedTime);
        // The step before was still short of 0.4 s, so the entry was neither early nor a step
        // late.
        Assert.True(steps[steps.IndexOf(first) - 1].Position < 0.4f);
        // The last (forced to 0) on the very next step.
        Assert.Equal(steps[steps.IndexOf(first) + 1].FixedTime, shown[2].FixedTime);

        // The end: at the first step that found the clip over, and only once.
        var end = steps.First(s => !s.Playing);
        Assert.True(steps[steps.IndexOf(end) - 1].Position < 1.0f);
        var call = Assert.Single(stage.Game.Host.Calls, c => c.Method == "onPlaybackEnd");
        // The host hears of the end in the same frame as the step that found it, not a frame
        // later.
        Assert.Equal(end.Frame, call.Frame);
        Assert.Equal(MouthShape.Idle, stage.MouthState.CurrentShape);
        Assert.Equal(1, StaticDataController.Of(stage.Engine).parallaxStatus);
        Assert.False(stage.MouthState.IsTalking);
        // Two more seconds give a repeated end notice time to show itself, and let the body return
        // to idle.
        stage.Game.Step(120);
        Assert.Equal("Idle", stage.Engine.Find("/Player/PuddlewickFrog")!.GetComponent<FrogAnimationStateController>()!.frogAnimator!.CurrentStateName());
        Assert.Equal(1, stage.Game.Host.Count("onPlaybackEnd"));
    }

    /// <summary>
    /// The frame's fixed steps all run at its start; each must read the position at its own time, not
    /// the one the frame read from the audio clock, so a shape is never shown before its time and at
    /// most one step after it, at any frame rate.
    /// </summary>
    [Theory]
    [InlineData(60.0)]
    [InlineData(30.0)]
    [InlineData(144.0)]
    public void EachFixedStepReadsThePositionAtItsOwnTimeSoShapesComeWithinOneStepAndNeverEarly(double fps)
    {
        // A fixed step is 0.02 s. At 30 frames a second some frames run two steps, and at 144 many
        // run none, so the frame's own clock would be a poor measure for a step.
        using var stage = new FrogStage(frameSeconds: 1.0 / fps);
        var voice = stage.Files.Wav("line.wav", 1.5);
        // 40 entries 0.037 s apart end at 1.443 s, inside the 1.5 s clip. The spacing is no
        // multiple of the step, so the due times fall at varying points within a step.
        var times = Enumerable.Range(0, 40).Select(i => i * 0.037).ToList();
        // The invariant culture keeps the decimal point; a comma would split the time into two
        // columns.
        var timing = stage.Files.Text("line.txt", "h\n" + string.Join("\n", times.Select((t, i) => $"P,{(i % 2 == 0 ? "AI" : "O")},{t.ToString(System.Globalization.CultureInfo.InvariantCulture)}")));
        var shown = RecordEntries(stage);
        Speak(stage, voice, timing);
        stage.Game.WaitUntil(() => !stage.LipSync.IsSpeaking, what: "the end of the line");

        // While the voice plays, the position moves on by exactly one step from one step to the next.
        var playing = stage.Probe.Samples.Where(s => s.Playing && s.Position > 0).ToList();
        // Guards the loop below against passing on a nearly empty list; 1.5 s holds about 75
        // steps.
        Assert.True(playing.Count > 50);
        for (var k = 1; k < playing.Count; k++)
            Assert.Equal(0.02, playing[k].Position - playing[k - 1].Position, 3);

        // The last entry is forced to time 0 (due at once after the one before), so it is left out.
        var timed = shown.Where(e => e.Index < times.Count - 1).ToList();
        // All 39 remaining entries were shown; without this count, missing ones would slip through
        // the loop.
        Assert.Equal(times.Count - 1, timed.Count);
        foreach (var (index, _, position) in timed)
        {
            Assert.True(position >= times[index] - 1e-4, $"entry {index} due at {times[index]:0.000} s shown early, at {position:0.000} s");
            // Entry 1 is due at 0.037 s, so a step that reads 0.040 s is right and one that reads
            // 0.060 s is too late. The 1e-4 absorbs rounding.
            Assert.True(position < times[index] + 0.02 + 1e-4, $"entry {index} due at {times[index]:0.000} s shown late, at {position:0.000} s");
        }
    }

    [Fact]
    public void AClipShorterThanItsTimingEndsWithTheRestUnshown()
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("short.wav", 0.3);
        var timing = stage.Files.Text("long.txt", "t\nP,AI,0\nP,O,0.2\nP,E,0.5\nP,L,0.8\nP,U,1.0");
        var shown = RecordEntries(stage);
        Speak(stage, voice, timing);
        stage.Game.WaitUntil(() => !stage.LipSync.IsSpeaking, what: "the end of the short clip");
        // Entries are shown strictly in order. The one due at 0.5 s is never reached in a 0.3 s
        // clip, and it holds back those behind it, even the last, whose time is forced to 0.
        Assert.Equal([0, 1], shown.Select(s => s.Index));
        Assert.Equal(1, stage.Game.Host.Count("onPlaybackEnd"));
        Assert.Equal(MouthShape.Idle, stage.MouthState.CurrentShape);
    }

    [Fact]
    public void ALaterLineCutsOffTheEarlierWithoutAnEndNoticeForIt()
    {
        using var stage = new FrogStage();
        // Long enough that it cannot end by itself while the second line loads on a busy machine (the
        // wait below runs frames all the while).
        var longVoice = stage.Files.Wav("long.wav", 20.0);
        var shortVoice = stage.Files.Wav("short.wav", 0.5);
        var timing = stage.Files.Text("t.txt", ThreeEntries);
        Speak(stage, longVoice, timing);
        stage.Game.Step(10);
        // Kept to recognise the second hand-off. The player is already speaking the first line, so
        // IsSpeaking alone would end the wait at once.
        var firstClip = stage.Voice.Clip;
        stage.Send("DynamicTalk", $"{shortVoice}#{timing}#1");
        stage.Game.WaitUntil(() => stage.Voice.Clip != firstClip && stage.LipSync.IsSpeaking, what: "the second hand-off");
        Assert.Equal("TalkStart", BodyTriggerSet(stage));
        Assert.Equal(0, stage.Game.Host.Count("onPlaybackEnd"));
        stage.Game.WaitUntil(() => !stage.LipSync.IsSpeaking, what: "the end of the second line");
        while (stage.Game.Engine.Time.UnscaledTimeExact < 21) stage.Game.Step(); // past where the first line would have ended
        // One notice in all, and it belongs to the second line: the first gives none, neither when
        // cut off nor when its time would have run out.
        Assert.Equal(1, stage.Game.Host.Count("onPlaybackEnd"));
    }

    [Fact]
    public void AnEmptyClipEndsTheLineAtTheFirstStep()
    {
        using var stage = new FrogStage();
        stage.LipSync.Speak(ThreeEntries, Engine.Audio.AudioClip.CreateSilent("empty", 0), isInConvoMode: false);
        // Even with no sound to play, the line counts as begun until a fixed step finds the clip
        // over.
        Assert.True(stage.LipSync.IsSpeaking);
        // Two frames of 1/60 s span 0.033 s, enough for at least one fixed step of 0.02 s.
        stage.Game.Step(2);
        Assert.False(stage.LipSync.IsSpeaking);
        Assert.Equal(1, stage.Game.Host.Count("onPlaybackEnd"));
        // With no current music source the fallback of 1 passes, so this checks that a source, if
        // there is one, is not left muted.
        Assert.Equal(1f, stage.Music.CurrentSource?.Volume ?? 1f);
    }

    [Fact]
    public void AFailingHostCallIsLoggedAndTheLineStillEnds()
    {
        using var stage = new FrogStage();
        stage.Game.Host.Fail("onPlaybackEnd");
        stage.LipSync.Speak(ThreeEntries, Engine.Audio.AudioClip.CreateSilent("short", 0.05), isInConvoMode: false);
        // Ten frames are about 0.17 s, well past the end of the 0.05 s clip.
        stage.Game.Step(10);
        Assert.False(stage.LipSync.IsSpeaking);
        Assert.Contains(stage.Game.Log.Texts, t => t.StartsWith("COULD NOT CALL ANDROID METHOD onPlaybackEnd. Error: ", StringComparison.Ordinal));
        // The mouth returns to idle although the host call failed, so the failure does not cut the
        // clean-up short.
        Assert.Equal(MouthShape.Idle, stage.MouthState.CurrentShape);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheConversationFlagDecidesWhetherTheVoiceRestartsOnActivation(bool convo, bool playOnAwake)
    {
        using var stage = new FrogStage();
        stage.LipSync.Speak(ThreeEntries, Engine.Audio.AudioClip.CreateSilent("line", 1), convo);
        // The setting is the opposite of the conversation flag: outside a conversation the voice
        // source plays on activation, inside one it does not.
        Assert.Equal(playOnAwake, stage.Voice.PlayOnAwake);
    }

    [Fact]
    public void TheMusicIsSilentWhileTheFrogSpeaksAndComesBackAfter()
    {
        using var stage = new FrogStage();
        // The clip is silent, so the source's volume is what shows the muting. At 5 s it outlasts
        // the 0.3 s line.
        stage.Music.backgroundMusic!.Clip = Engine.Audio.AudioClip.CreateSilent("music", 5);
        stage.Music.SetMusicType(MusicType.Background);
        stage.Music.PlayMusic();
        stage.LipSync.Speak(ThreeEntries, Engine.Audio.AudioClip.CreateSilent("line", 0.3), isInConvoMode: false);
        stage.Game.Step(3);
        Assert.Equal(0f, stage.Music.backgroundMusic.Volume);
        stage.Game.WaitUntil(() => !stage.LipSync.IsSpeaking);
        Assert.Equal(1f, stage.Music.backgroundMusic.Volume);
    }

    [Fact]
    public void TheDummyLineCyclesOneEntryPerStepUntilStopped()
    {
        using var stage = new FrogStage();
        stage.Send("StartTalkingAnimation");
        Assert.Equal(2, StaticDataController.Of(stage.Engine).parallaxStatus);
        var entries = stage.LipSync.MouthShapes.Count;
        Assert.True(entries > 20);
        var steps = 0;
        var shown = 0;
        // Counts entries from here on, and the fixed time is read straight after, so both cover
        // the same stretch.
        stage.LipSync.EntryShown += (_, _) => shown++;
        var fixedBefore = stage.Engine.Time.FixedTimeExact;
        // Waiting for two restarts puts the wrap from the last entry to the first inside the
        // measured stretch.
        stage.Game.WaitUntil(() => stage.Game.Log.Texts.Count(t => t == "Reloading timing data") >= 2, what: "two restarts");
        // Elapsed fixed time divided by the 0.02 s step gives the number of steps; rounding
        // removes floating-point noise.
        steps = (int)Math.Round((stage.Engine.Time.FixedTimeExact - fixedBefore) / 0.02);
        // One entry per step, whatever times the entries carry; at most one step of the stretch
        // may go without.
        Assert.InRange(shown, steps - 1, steps);
        Assert.Equal(0, stage.Game.Host.Count("onPlaybackEnd"));
        Assert.True(stage.LipSync.IsDummyLinePlaying);

        stage.Send("StopTalkingAnimation");
        Assert.Equal(1, StaticDataController.Of(stage.Engine).parallaxStatus);
        Assert.False(stage.LipSync.IsSpeaking);
        Assert.Equal(MouthShape.Idle, stage.MouthState.CurrentShape);
        stage.Game.Step(30);
        // The dummy line sends no end notice to the host, neither when it wraps nor when it is
        // stopped.
        Assert.Equal(0, stage.Game.Host.Count("onPlaybackEnd"));
    }

    [Fact]
    public void AMissingSampleLineMakesTheDummySpeechFailWithItsMessage()
    {
        // The hook runs after the frog is built and before the scene starts, so the resource is
        // already gone when the player looks for it. The error naming it is logged at that point,
        // before anything is spoken.
        using var stage = new FrogStage(extra: s => Game.Frog.BuiltInTextResources.Of(s.Engine).Remove(Game.Frog.FrogLipSync.DummyResourceName));
        Assert.Contains(stage.Game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("LipSync/30_1"));
        // Without arguments it plays the built-in line; the missing text ends in a logged error,
        // not in an exception here.
        stage.LipSync.Speak();
        Assert.Contains(stage.Game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Unable to Speak: ", StringComparison.Ordinal));
        Assert.False(stage.LipSync.IsSpeaking);
    }

    /// <summary>
    /// The cases are no text, a header without rows, a row with too few columns, and a time that is
    /// not a number. That last one sits in the final row, whose time would be forced to 0, yet it
    /// must still parse.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("header only")]
    [InlineData("h\nP")]
    [InlineData("h\nP,AI,0\nP,O,soon")]
    public void ATimingTextThatDoesNotParseLeavesTheFrogSilent(string timing)
    {
        using var stage = new FrogStage();
        stage.LipSync.Speak(timing, Engine.Audio.AudioClip.CreateSilent("line", 1), isInConvoMode: false);
        Assert.Contains(stage.Game.Log.Texts, t => t.StartsWith("Unable to seapk dynamic: ", StringComparison.Ordinal));
        Assert.False(stage.LipSync.IsSpeaking);
        // The voice must not start either, or the frog would be heard with a still mouth.
        Assert.False(stage.Voice.IsPlaying);
    }

    [Fact]
    public void ShowingTheCurrentShapeAgainSetsNoTrigger()
    {
        using var stage = new FrogStage();
        var animator = stage.Mouth.GetComponent<Engine.Animation.Animator>()!;
        stage.LipSync.StopTalking(); // Idle is already current
        // Looks through the triggers of all shapes, not just that of Idle.
        Assert.DoesNotContain(Enum.GetNames<MouthShape>(), animator.IsTriggerSet);
        stage.MouthState.ShowShape(MouthShape.D);
        Assert.True(animator.IsTriggerSet("D"));
        // Six frames let the animator use up the first trigger, so a trigger found after the
        // repeated call could only come from that call.
        stage.Game.Step(6);
        stage.MouthState.ShowShape(MouthShape.D);
        Assert.False(animator.IsTriggerSet("D"));
    }

    private static string BodyTriggerSet(FrogStage stage)
    {
        var animator = stage.Engine.Find("/Player/PuddlewickFrog")!.GetComponent<FrogAnimationStateController>()!.frogAnimator!;
        var set = new[] { "TalkStart", "TalkStop" }.Where(animator.IsTriggerSet).ToArray();
        // Fails when neither trigger or both are set, so the name returned is that of the one
        // pending trigger.
        return Assert.Single(set);
    }
}
