/*
 * Sends speech and sound commands to the bridge on a stage with real temporary files and checks
 * what is logged, spoken and reported to the host. A speech payload holds voice path, timing path
 * and mood, separated by '#'. DynamicTalk and DynamicTalkIos share the format but differ in how
 * they load the voice, whether they set the parallax status and how they treat a missing timing
 * file. Tests take a mark in the log before sending, so that only later lines count, then step
 * frames until the expected effect shows or a fixed number has passed.
 */
using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Game.Tests.Harness;

namespace Lilypad.Game.Tests.Frog;

/// <summary>The bridge's speech, one-shot and music request routines: their checks, messages and hand-offs.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SpeechRequestTests
{
    /// <summary>
    /// Timing text with a heading and three rows, the last at 0.3, inside the voices of 0.4 seconds
    /// and more used with it.
    /// </summary>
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
        var mark = stage.World.Log.Texts.Count;
        stage.Send(command, Fill(stage, payload));
        // Waits for the message first; the further 30 frames then give a second message or an
        // unwanted hand-off time to appear.
        stage.World.StepUntil(() => stage.World.Log.Texts.Skip(mark).Contains(message), what: message);
        stage.World.Step(30);
        var lines = stage.World.Log.Texts.Skip(mark).ToArray();
        // Several rows break more than one rule. "{missing}#{missing}#happy" has a bad mood and no
        // files, yet only the mood may be reported, so the first failed check must end the
        // request.
        Assert.Equal(1, lines.Count(l => l is "Invalid hash!" or "Invalid mood!" or "No audio file exists!" or "No timing file exists!"));
        Assert.False(stage.LipSync.IsSpeaking);
        // The status must still be 1, as a refused request may not touch it.
        Assert.Equal(1, StaticDataController.parallaxStatus);
    }

    [Fact]
    public void TheStreamingVariantEndsQuietlyWithoutATimingFile()
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("v.wav", 0.5);
        var mark = stage.World.Log.Texts.Count;
        stage.Send("DynamicTalkIos", $"{voice}#{stage.Files.Path("none.txt")}#1");
        // There is no message to wait for, so a fixed number of frames has to stand for "nothing
        // happens".
        stage.World.Step(120);
        Assert.Empty(stage.World.Log.Texts.Skip(mark));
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
        stage.Send(command, $"{voice}#{timing}#2#extra");
        stage.World.StepUntil(() => stage.LipSync.IsSpeaking, what: "the hand-off");
        // The payload's mood is 2, so a status of 2 can only come from the request. The streaming
        // variant leaves it at 1.
        Assert.Equal(writesParallax ? 2 : 1, StaticDataController.parallaxStatus);
        Assert.Equal(writesParallax, stage.World.Log.Texts.Contains("StaticDataController.parallaxStatus 2"));
        Assert.Equal(voice.Length > 0, stage.Voice.Clip != null);
        // DynamicTalk hands over a fully decoded clip, DynamicTalkIos a streamed one.
        Assert.Equal(!writesParallax, stage.Voice.Clip!.IsStreamed);
        stage.World.StepUntil(() => !stage.LipSync.IsSpeaking, what: "the end");
        Assert.Equal(1, stage.World.Host.Count("onPlaybackEnd"));
    }

    [Fact]
    public void TheConversationFlagIsReadAtHandOff()
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("v.wav", 0.6);
        var timing = stage.Files.Text("t.txt", Timing);
        stage.Send("DynamicTalk", $"{voice}#{timing}#1");
        // Set after the command was sent but before any frame is stepped, so the request must read
        // the flag when it hands over, not when it arrives.
        stage.Bridge._isInConvoMode = true;
        stage.World.StepUntil(() => stage.LipSync.IsSpeaking, what: "the hand-off");
        Assert.False(stage.Voice.PlayOnAwake);
    }

    [Fact]
    public void WithoutAFrogNothingIsSpokenAndNothingLogged()
    {
        using var stage = new FrogStage();
        var voice = stage.Files.Wav("v.wav", 0.5);
        var timing = stage.Files.Text("t.txt", Timing);
        var lipSync = stage.LipSync;
        // Changing the mouth's tag is what keeps the bridge from finding the frog; the object
        // itself stays in the scene.
        stage.Mouth.Tag = "Untagged";
        var mark = stage.World.Log.Texts.Count;
        stage.Send("DynamicTalk", $"{voice}#{timing}#1");
        stage.World.Step(90);
        // Frames alone pass too quickly for file loads on worker threads. The pause gives them
        // real time, and the frames after it would deliver their results.
        Thread.Sleep(50);
        stage.World.Step(30);
        Assert.Empty(stage.World.Log.Texts.Skip(mark));
        Assert.Equal(1, StaticDataController.parallaxStatus);

        // The direct animation command must cope with the missing frog too.
        stage.Send("StartTalkingAnimation");
        Assert.Equal(1, StaticDataController.parallaxStatus);
        Assert.False(lipSync.IsSpeaking);
    }

    [Theory]
    [InlineData("DynamicTalk")]
    [InlineData("DynamicTalkIos")]
    public void AVoiceThatCannotBeDecodedEndsTheRequestWithAnError(string command)
    {
        using var stage = new FrogStage();
        // The file exists, so the path checks pass and the failure comes only from loading it.
        var voice = stage.Files.NotAudio("broken.wav");
        var timing = stage.Files.Text("t.txt", Timing);
        stage.Send(command, $"{voice}#{timing}#1");
        stage.World.StepUntil(() => stage.World.Log.Lines.Any(l => l.Level == Engine.LogLevel.Error), what: "the failed load");
        stage.World.Step(60);
        Assert.False(stage.LipSync.IsSpeaking);
        var error = Assert.Single(stage.World.Log.Lines, l => l.Level == Engine.LogLevel.Error).Text;
        if (command == "DynamicTalk")
        {
            // The whole clip is decoded before the hand-off: the request ends there, nothing is spoken.
            Assert.StartsWith($"Voice could not be loaded from 'file:///{voice}': ", error);
            // Speech never began, so the host must not be told that playback ended.
            Assert.Equal(0, stage.World.Host.Count("onPlaybackEnd"));
        }
        else
        {
            // The streamed clip fails as it starts: the line ends at once and names the voice.
            Assert.StartsWith("The voice 'broken' could not be played: ", error);
            // The hand-off had already happened here, so the host must hear of the end once, or it
            // would go on waiting.
            Assert.Equal(1, stage.World.Host.Count("onPlaybackEnd"));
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
        stage.Send("PlayOneShot", pop + "#ignored");
        // A count of 2 is reached only if the second sound does not cut off the first. The text
        // after '#' in the second payload must not become part of the path.
        stage.World.StepUntil(() => source.OneShotsPlaying == 2, what: "both sounds playing");
        stage.World.StepUntil(() => source.OneShotsPlaying == 0, what: "both sounds ending");

        var mark = stage.World.Log.Texts.Count;
        stage.Send("PlayOneShot", "");
        // Checked without stepping a frame, so the message has to be logged while the command is
        // being handled.
        Assert.Equal(["No audio file exists!"], stage.World.Log.Texts.Skip(mark));
    }

    [Fact]
    public void AOneShotThatIsNotAudioIsNamedInTheLog()
    {
        using var stage = new FrogStage();
        var noise = stage.Files.NotAudio("noise.wav");
        stage.Send("PlayOneShot", noise);
        // The load fails on a later frame, so the test waits for the error line before checking
        // that it names the file.
        stage.World.StepUntil(() => stage.World.Log.Lines.Any(l => l.Level == Engine.LogLevel.Error), what: "the failed sound");
        Assert.StartsWith($"Sound could not be loaded from 'file:///{noise}': ", stage.World.Log.Lines.Single(l => l.Level == Engine.LogLevel.Error).Text);
    }

    /// <summary>
    /// Turns a payload pattern into real paths. Voice and timing files are written for each call,
    /// even if the pattern leaves them out, while {missing} becomes a path at which nothing is
    /// created. A payload without placeholders comes back unchanged.
    /// </summary>
    private static string Fill(FrogStage stage, string payload)
    {
        var v = stage.Files.Wav("voice.wav", 0.4);
        var t = stage.Files.Text("timing.txt", Timing);
        return payload.Replace("{v}", v).Replace("{t}", t).Replace("{missing}", stage.Files.Path("missing.file"));
    }
}
