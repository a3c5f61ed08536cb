/*
 * Sends speech and one-shot commands to the bridge inside a FrogStage and checks what is logged,
 * what is spoken and what the host is told. A payload is split at "#" into voice path, timing path
 * and mood; DynamicTalk decodes the whole clip before handing it to the lip-sync player, while
 * DynamicTalkIos hands over a streamed one. Because requests finish over several frames, tests
 * step the game until a condition holds. Many take a mark in the log first and look just at the
 * lines after it.
 */
using Lilypad.Game.Bridge;

namespace Lilypad.Game.Tests.Frog;

/// <summary>The bridge's speech, one-shot and music request routines: their checks, messages and hand-offs.</summary>
public sealed class SpeechRequestTests
{
    private const string Timing = "t\nP,AI,0\nP,O,0.2\nP,E,0.3";

    // Which files exist: v = voice, t = timing. The checks run in a fixed order: count, mood, voice, timing.
    [Theory]
    [InlineData("DynamicTalk", "{v}#{t}", "Invalid hash!")]
    [InlineData("DynamicTalk", "", "Invalid hash!")]
    [InlineData("DynamicTalk", "{missing}#{missing}#happy", "Invalid mood!")]
    [InlineData("DynamicTalk", "{v}#{t}#1.5", "Invalid mood!")]
    [InlineData("DynamicTalk", "{missing}#{t}#1", "No audio file exists!")]
    [InlineData("DynamicTalk", "#{t}#1", "No audio file exists!")]
    [InlineData("DynamicTalk", "{v}#{missing}#1", "No timing file exists!")]
    [InlineData("DynamicTalkIos", "{v}", "Invalid hash!")]
    [InlineData("DynamicTalkIos", "{missing}#{missing}# x", "Invalid mood!")]
    [InlineData("DynamicTalkIos", "{missing}#{t}#1", "No audio file exists!")]
    public void ChecksRunInTheirFixedOrderAndSpeakNothing(string command, string payload, string message)
    {
        using var stage = new FrogStage();
        // Lines logged while the stage was set up are left out by skipping this many.
        var mark = stage.Game.Log.Texts.Count;
        stage.Send(command, Fill(stage, payload));
        stage.Game.WaitUntil(() => stage.Game.Log.Texts.Skip(mark).Contains(message), what: message);
        // After the expected message the game runs on for 30 frames, so that a later check, had it
        // also run, would show up in the count below.
        stage.Game.Step(30);
        var lines = stage.Game.Log.Texts.Skip(mark).ToArray();
        Assert.Equal(1, lines.Count(l => l is "Invalid hash!" or "Invalid mood!" or "No audio file exists!" or "No timing file exists!"));
        Assert.False(stage.LipSync.IsSpeaking);
        // The status is still 1, so a refused request has not written its mood. The payloads that
        // carry a valid mood also use 1, so for them this line cannot tell the difference.
        Assert.Equal(1, StaticDataController.Of(stage.Engine).parallaxStatus);
    }

    [Fact]
    public void TheStreamingVariantEndsQuietlyWithoutATimingFile()
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("v.wav", 0.5);
        var mark = stage.Game.Log.Texts.Count;
        stage.Send("DynamicTalkIos", $"{voice}#{stage.Files.Path("none.txt")}#1");
        // There is no message to wait for, so a fixed number of frames is run. DynamicTalk logs
        // "No timing file exists!" in the same situation.
        stage.Game.Step(120);
        Assert.Empty(stage.Game.Log.Texts.Skip(mark));
        Assert.False(stage.LipSync.IsSpeaking);
    }

    [Theory]
    [InlineData("DynamicTalk", true)]
    [InlineData("DynamicTalkIos", false)]
    public void AValidRequestHandsOverWithTheExtraFieldIgnored(string command, bool writesParallax)
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("v.wav", 0.6);
        var timing = stage.Files.Text("t.txt", Timing);
        // Mood 2 differs from the starting status of 1, which makes a write to parallaxStatus
        // visible. The fourth field must not upset the split.
        stage.Send(command, $"{voice}#{timing}#2#extra");
        stage.Game.WaitUntil(() => stage.LipSync.IsSpeaking, what: "the hand-off");
        Assert.Equal(writesParallax ? 2 : 1, StaticDataController.Of(stage.Engine).parallaxStatus);
        Assert.Equal(writesParallax, stage.Game.Log.Texts.Contains("StaticDataController.parallaxStatus 2"));
        Assert.Equal(voice.Length > 0, stage.Voice.Clip != null);
        // The plain command gives a fully decoded clip, the other a streamed one.
        Assert.Equal(!writesParallax, stage.Voice.Clip!.IsStreamed);
        stage.Game.WaitUntil(() => !stage.LipSync.IsSpeaking, what: "the end");
        Assert.Equal(1, stage.Game.Host.Count("onPlaybackEnd"));
    }

    [Fact]
    public void ATypedRequestFromTheProcessIsNotSplitSoItsPathsMayHoldAHash()
    {
        using var stage = new FrogStage();
        // In a text payload this "#" would cut the path in two and push the other fields out of
        // place. A TalkRequest carries the paths as separate values, so the name survives.
        var voice = stage.Files.Wav("a#b.wav", 0.4);
        var timing = stage.Files.Text("a#b.txt", Timing);
        var sent = stage.Game.Engine.Messages.Send(AndroidNativeBridge.ObjectName, HostProtocol.DynamicTalk, new TalkRequest(voice, timing, 1));
        Assert.Equal($"{voice}#{timing}#1", sent.Text); // what the log and a host see
        stage.Game.WaitUntil(() => stage.LipSync.IsSpeaking, what: "the hand-off");
        stage.Game.WaitUntil(() => !stage.LipSync.IsSpeaking, what: "the end");
        Assert.Equal(1, stage.Game.Host.Count("onPlaybackEnd"));
    }

    [Fact]
    public void TheConversationFlagIsReadAtHandOff()
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("v.wav", 0.6);
        var timing = stage.Files.Text("t.txt", Timing);
        stage.Send("DynamicTalk", $"{voice}#{timing}#1");
        // The flag is set after the command is sent but before the hand-off. A request that had
        // copied the flag at the start would miss this change.
        stage.Bridge._isInConvoMode = true;
        stage.Game.WaitUntil(() => stage.LipSync.IsSpeaking, what: "the hand-off");
        Assert.False(stage.Voice.PlayOnAwake);
    }

    [Fact]
    public void WithoutAFrogNothingIsSpokenAndNothingLogged()
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("v.wav", 0.5);
        var timing = stage.Files.Text("t.txt", Timing);
        // The player is fetched before the tag changes and kept for the last check, so that check
        // does not depend on finding the frog again.
        var lipSync = stage.LipSync;
        // Without its tag the mouth is no longer found as the frog, which is how the test takes
        // the frog away while the object stays.
        stage.Mouth.Tag = "Untagged";
        var mark = stage.Game.Log.Texts.Count;
        stage.Send("DynamicTalk", $"{voice}#{timing}#1");
        stage.Game.Step(90);
        // Loading that runs on another thread gets real time here, and the 30 frames after it
        // would let a late result show.
        Thread.Sleep(50);
        stage.Game.Step(30);
        Assert.Empty(stage.Game.Log.Texts.Skip(mark));
        Assert.Equal(1, StaticDataController.Of(stage.Engine).parallaxStatus);

        // The command that starts the animation directly must do nothing without a frog as well.
        stage.Send("StartTalkingAnimation");
        Assert.Equal(1, StaticDataController.Of(stage.Engine).parallaxStatus);
        Assert.False(lipSync.IsSpeaking);
    }

    [Theory]
    [InlineData("DynamicTalk")]
    [InlineData("DynamicTalkIos")]
    public void AVoiceThatCannotBeDecodedEndsTheRequestWithAnError(string command)
    {
        using var stage = new FrogStage();
        var voice = stage.Files.NotAudio("broken.wav");
        var timing = stage.Files.Text("t.txt", Timing);
        stage.Send(command, $"{voice}#{timing}#1");
        stage.Game.WaitUntil(() => stage.Game.Log.Lines.Any(l => l.Level == Engine.LogLevel.Error), what: "the failed load");
        // The extra frames give a second error or a late start the chance to appear before the
        // checks.
        stage.Game.Step(60);
        Assert.False(stage.LipSync.IsSpeaking);
        // Assert.Single also fails on a second error, so one broken voice has to produce one error
        // line.
        var error = Assert.Single(stage.Game.Log.Lines, l => l.Level == Engine.LogLevel.Error).Text;
        if (command == "DynamicTalk")
        {
            // The whole clip is decoded before the hand-off: the request ends there, nothing is spoken.
            Assert.StartsWith($"Voice could not be loaded from 'file:///{voice}': ", error);
            Assert.Equal(0, stage.Game.Host.Count("onPlaybackEnd"));
        }
        else
        {
            // The streamed clip fails as it starts: the line ends at once and names the voice.
            Assert.StartsWith("The voice 'broken' could not be played: ", error);
            Assert.Equal(1, stage.Game.Host.Count("onPlaybackEnd"));
        }
    }

    [Fact]
    public void OneShotsLoadAndOverlapAndAnEmptyPayloadFindsNoFile()
    {
        using var stage = new FrogStage();
        var ding = stage.Files.Wav("ding.wav", 0.5);
        var pop = stage.Files.Wav("pop.wav", 0.2);
        var source = stage.Engine.Find("SoundManager")!.GetComponent<Engine.Audio.AudioSource>()!;
        stage.Send("PlayOneShot", ding);
        // The part after "#" is dropped, so the path still leads to the pop sound.
        stage.Send("PlayOneShot", pop + "#ignored");
        // The count reaches 2 if pop starts while the 0.5 second ding is still playing, so a sound
        // that cut off the one before it would time out here.
        stage.Game.WaitUntil(() => source.OneShotsPlaying == 2, what: "both sounds playing");
        stage.Game.WaitUntil(() => source.OneShotsPlaying == 0, what: "both sounds ending");

        var mark = stage.Game.Log.Texts.Count;
        stage.Send("PlayOneShot", "");
        // No frame is stepped between Send and this check, so the message has to be logged during
        // Send itself. The empty path counts as a missing file.
        Assert.Equal(["No audio file exists!"], stage.Game.Log.Texts.Skip(mark));
    }

    [Fact]
    public void AOneShotThatIsNotAudioIsNamedInTheLog()
    {
        using var stage = new FrogStage();
        var noise = stage.Files.NotAudio("noise.wav");
        stage.Send("PlayOneShot", noise);
        stage.Game.WaitUntil(() => stage.Game.Log.Lines.Any(l => l.Level == Engine.LogLevel.Error), what: "the failed sound");
        Assert.StartsWith($"Sound could not be loaded from 'file:///{noise}': ", stage.Game.Log.Lines.Single(l => l.Level == Engine.LogLevel.Error).Text);
    }

    /// <summary>
    /// Replaces the marks in a payload with real paths: "{v}#{missing}#1" becomes the voice path, a
    /// path with no file behind it and mood 1. Both sample files are written even if the payload
    /// names neither, so a refusal comes from the payload and not from an empty folder.
    /// </summary>
    private static string Fill(FrogStage stage, string payload)
    {
        var v = stage.Files.Wav("voice.wav", 0.4);
        var t = stage.Files.Text("timing.txt", Timing);
        return payload.Replace("{v}", v).Replace("{t}", t).Replace("{missing}", stage.Files.Path("missing.file"));
    }
}
