using System.Text.Json.Nodes;
using Lilypad.App.Companion;
using Lilypad.Engine;
using Lilypad.Game.Frog;

namespace Lilypad.App.Tests.Companion;

public class CompanionTests
{
    [Fact]
    public void Lines_are_spoken_one_after_the_other_each_after_the_last_ones_playback_end()
    {
        using var rig = new CompanionRig();
        rig.Call("onTextToSpeech", "Hello there!");
        rig.Call("onChatError", "Oops, my lily pad is wobbly.");
        rig.StepUntil(() => rig.Sent("DynamicTalk").Any());
        rig.StepSeconds(0.5);
        var first = rig.Sent("DynamicTalk").Single().Payload!.Split('#');
        Assert.Equal(3, first.Length);
        Assert.Equal("1", first[2]);
        Assert.True(File.Exists(first[0]) && File.Exists(first[1]));
        Assert.StartsWith(MouthTiming.Header, File.ReadAllText(first[1]), StringComparison.Ordinal);
        Assert.NotEmpty(FrogLipSync.ExtractPhonemes(File.ReadAllText(first[1])));

        rig.Call("onPlaybackEnd");
        rig.StepUntil(() => rig.Sent("DynamicTalk").Count() == 2);
        Assert.False(File.Exists(first[0])); // a line's files go once it has been heard
        Assert.Contains(rig.Log, l => l.EndsWith("): Oops, my lily pad is wobbly.", StringComparison.Ordinal));

        // A line whose playback end never comes does not hold up the next one for ever.
        rig.Call("onTextToSpeech", "Third!");
        rig.StepSeconds(WavFile.Read(rig.Sent("DynamicTalk").Last().Payload!.Split('#')[0]).Duration + DesktopCompanion.PlaybackGraceSeconds + 0.2);
        rig.StepUntil(() => rig.Sent("DynamicTalk").Count() == 3);
        Assert.Contains(rig.Log, l => l.Contains("no onPlaybackEnd", StringComparison.Ordinal));
    }

    [Fact]
    public void A_runaway_reply_is_cut_and_a_flood_of_lines_drops_the_oldest_waiting()
    {
        using var rig = new CompanionRig();
        rig.Call("onTextToSpeech", string.Concat(Enumerable.Repeat("Ribbit ribbit hop. ", 400)));
        for (var i = 1; i <= 24; i++) rig.Call("onTextToSpeech", "Line " + i);
        Assert.Equal(4, rig.Log.Count(l => l.StartsWith("Companion: too many lines waiting", StringComparison.Ordinal)));
        Assert.Contains(rig.Log, l => l.Contains("\"Line 1\" is not spoken", StringComparison.Ordinal));
        rig.StepUntil(() => rig.Sent("DynamicTalk").Any());
        var said = rig.Log.Single(l => l.StartsWith("Companion says", StringComparison.Ordinal));
        Assert.InRange(said.Length, DesktopCompanion.MaxLineCharacters / 2, DesktopCompanion.MaxLineCharacters + 40);
        Assert.EndsWith("hop.", said, StringComparison.Ordinal); // cut between words
    }

    [Fact]
    public void Taps_giggle_in_turn_at_most_once_a_second()
    {
        using var rig = new CompanionRig();
        rig.Call("onFrogTouch");
        rig.Call("onFrogTouch");
        rig.StepUntil(() => rig.Sent("DynamicTalk").Any());
        rig.Call("onPlaybackEnd");
        rig.StepSeconds(1.1);
        rig.Call("onFrogTouch");
        rig.StepUntil(() => rig.Sent("DynamicTalk").Count() == 2);
        var said = rig.Log.Where(l => l.StartsWith("Companion says", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, said.Count);
        Assert.EndsWith(DesktopCompanion.Giggles[0], said[0], StringComparison.Ordinal);
        Assert.EndsWith(DesktopCompanion.Giggles[1], said[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_video_search_plays_the_best_local_match_and_zooms_back_in_after_it_or_says_there_is_none()
    {
        using var rig = new CompanionRig();
        var videos = Path.Combine(rig.Folder, "videos");
        Directory.CreateDirectory(Path.Combine(videos, "animals"));
        foreach (var name in new[] { "Dolphins_jumping.mp4", "animals/happy-frogs-singing.webm", "frog.txt", "trains.mkv" })
            File.WriteAllText(Path.Combine(videos, name), "");

        rig.Call("onSearchVideo", "frogs singing");
        rig.Engine.Step();
        var play = Assert.Single(rig.Sent("ConvoPlayVideo"));
        Assert.Equal(FileService.FileUrl(Path.Combine(videos, "animals", "happy-frogs-singing.webm")), play.Payload);
        rig.Call("onVideoPlaybackEnd");
        rig.Engine.Step();
        Assert.Single(rig.Sent("ZoomIn"));

        rig.Call("onSearchVideo", "dinosaurs");
        rig.StepUntil(() => rig.Sent("DynamicTalk").Any());
        Assert.Contains(rig.Log, l => l.Contains("I could not find a video about dinosaurs", StringComparison.Ordinal));
        rig.Call("onVideoPlaybackEnd"); // not a video the companion started
        rig.Engine.Step();
        Assert.Single(rig.Sent("ZoomIn"));
    }

    [Theory]
    [InlineData("dolphin", "Dolphins_jumping.mp4")]
    [InlineData("a video about TRAINS please", "trains.mkv")]
    [InlineData("frog", "frog.mp4")] // fewer other words wins a tie
    [InlineData("space rockets", null)]
    [InlineData("the", null)]
    public void Videos_are_matched_by_the_words_of_their_file_names(string query, string? expected)
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-videos-").FullName;
        try
        {
            foreach (var name in new[] { "Dolphins_jumping.mp4", "frog.mp4", "frog-and-toad.mp4", "trains.mkv", "notes about space.txt", "space#1.mp4" })
                File.WriteAllText(Path.Combine(folder, name), "");
            var found = new VideoLibrary(folder).FindBest(query);
            Assert.Equal(expected, found == null ? null : Path.GetFileName(found));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_back_key_asks_before_leaving_yes_leaves_no_or_the_back_key_again_stays()
    {
        using var rig = new CompanionRig();
        rig.Call("onGameQuit");
        Assert.True(rig.Companion.LeavePromptVisible);
        Assert.Contains("Companion: " + DesktopCompanion.LeaveQuestion, rig.Log);
        rig.Call("onGameQuit");
        Assert.False(rig.Companion.LeavePromptVisible);
        rig.Call("onGameQuit");
        rig.Press("N");
        Assert.False(rig.Companion.LeavePromptVisible);
        Assert.False(rig.Engine.QuitRequested);
        rig.Press("Y"); // no prompt: the key means nothing
        Assert.False(rig.Engine.QuitRequested);
        rig.Call("onGameQuit");
        rig.Press("Y");
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public void The_back_key_in_the_camera_room_goes_home_where_the_island_tune_starts_again()
    {
        var music = Path.Combine(Path.GetTempPath(), "lilypad-test-tune-back-" + Environment.ProcessId + ".wav");
        WavFile.Write(music, new Pcm(new short[1600], 16000));
        try
        {
            using var rig = new CompanionRig(new CompanionSettings { VideosDir = "/nowhere" }, music);
            rig.Companion.Begin();
            rig.Engine.Step();
            rig.Call("onUnityMusicLoaded");
            rig.Engine.Step();

            rig.Load(Lilypad.Game.Common.Globals.Scenes.AR);
            Assert.False(rig.Companion.CanChat);
            rig.Call("onGameQuit");
            rig.Engine.Step();
            Assert.False(rig.Companion.LeavePromptVisible);
            Assert.Equal(["GoToHomeScene"], rig.Bridge.Commands.Select(c => c.Operation));

            rig.Load(Lilypad.Game.Common.Globals.Scenes.Home);
            Assert.True(rig.Companion.CanChat);
            Assert.Equal("0#" + music + "#1", rig.Sent("OnInitializeMusic").Single().Payload);
            rig.Call("onUnityMusicLoaded");
            rig.Engine.Step();
            Assert.Equal(["OnInitializeMusic", "SetMusicType", "PlayMusic"], rig.Bridge.Commands.Select(c => c.Operation));

            // On the island the back key asks first, as before.
            rig.Call("onGameQuit");
            Assert.True(rig.Companion.LeavePromptVisible);
        }
        finally
        {
            File.Delete(music);
        }
    }

    [Fact]
    public void It_starts_like_an_app_and_greets_when_the_chat_service_does_not()
    {
        var music = Path.Combine(Path.GetTempPath(), "lilypad-test-tune-" + Environment.ProcessId + ".wav");
        WavFile.Write(music, new Pcm(new short[1600], 16000));
        try
        {
            using var rig = new CompanionRig(new CompanionSettings { AccessToken = "t0k", ProfileId = "p1", VideosDir = "/nowhere" }, music);
            rig.Companion.GreetingWaitSeconds = 0.2;
            rig.Companion.Begin();
            rig.Engine.Step();
            Assert.Equal(["EnableAllAnimations", "InitChatBot", "OnInitializeMusic"], rig.Bridge.Commands.Select(c => c.Operation));
            var init = JsonNode.Parse(rig.Sent("InitChatBot").Single().Payload!)!;
            Assert.Equal(("", "t0k", "p1"), ((string?)init["text"], (string?)init["access_token"], (string?)init["profile_id"]));
            Assert.Equal("0#" + music + "#1", rig.Sent("OnInitializeMusic").Single().Payload);

            rig.Call("onUnityMusicLoaded");
            rig.Engine.Step();
            Assert.Equal(["SetMusicType", "PlayMusic"], rig.Bridge.Commands.Skip(3).Select(c => c.Operation));
            Assert.Equal("0", rig.Sent("SetMusicType").Single().Payload);

            rig.StepUntil(() => rig.Sent("DynamicTalk").Any());
            Assert.Contains(rig.Log, l => l.EndsWith(DesktopCompanion.OwnGreeting, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(music);
        }
    }

    [Fact]
    public void Typing_shows_the_frog_listening_and_enter_sends_the_words_with_the_childs_token()
    {
        using var rig = new CompanionRig(new CompanionSettings { AccessToken = "secret", ProfileId = "42", VideosDir = "/nowhere" });
        rig.Companion.Typed("h");
        rig.Companion.Typed("i\u0007 ");
        rig.Companion.Erased();
        rig.Companion.Typed("!");
        rig.Companion.SubmitTyped();
        rig.Companion.SubmitTyped(); // nothing typed: the frog stops listening, nothing is said
        rig.Engine.Step();
        Assert.Equal(["OnListening", "StopListening", "VoiceInput", "StopListening"], rig.Bridge.Commands.Select(c => c.Operation));
        var input = JsonNode.Parse(rig.Sent("VoiceInput").Single().Payload!)!;
        Assert.Equal(("hi!", "secret", "42"), ((string?)input["text"], (string?)input["access_token"], (string?)input["profile_id"]));
        Assert.DoesNotContain(rig.Log, l => l.Contains("secret", StringComparison.Ordinal));
    }
}

public class CompanionListeningTests
{
    /// <summary>Holds the talk key (longer than a tap), then lets it go.</summary>
    private static void Talk(CompanionRig rig)
    {
        rig.Engine.Input.SetKey(DesktopCompanion.TalkKey, true);
        rig.Engine.Step();
        rig.StepSeconds(DesktopCompanion.TapSeconds + 0.05);
        rig.Engine.Input.SetKey(DesktopCompanion.TalkKey, false);
        rig.Engine.Step();
        rig.Engine.Step(); // the commands sent at the release arrive with the next frame
    }

    [Fact]
    public void The_talk_key_hears_the_mic_file_and_in_repeat_mode_the_frog_says_it_back_higher_and_quicker()
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-talk-test-").FullName;
        try
        {
            var phrase = ChildRecordings.Path("hello frog");
            using var rig = new CompanionRig(new CompanionSettings { MicFile = phrase, VideosDir = folder });
            // The child talking cuts the frog short: its line stops and what it was going to say is dropped.
            rig.Call("onTextToSpeech", "Once upon a time there was a very long story.");
            rig.Call("onTextToSpeech", "And it went on.");
            rig.StepUntil(() => rig.Sent("DynamicTalk").Any());
            rig.Bridge.Commands.Clear();
            Talk(rig);
            Assert.Equal(["StopTalking", "OnListening", "StopListening"], rig.Bridge.Commands.Select(c => c.Operation));
            rig.StepUntil(() => rig.Sent("VoiceInput").Any());
            Assert.Equal("hello frog", (string?)JsonNode.Parse(rig.Sent("VoiceInput").Single().Payload!)!["text"]);
            Assert.Equal("hello frog", rig.Companion.ChildEcho);
            rig.StepSeconds(1);
            Assert.Empty(rig.Sent("DynamicTalk"));
            Assert.False(rig.Companion.IsSpeaking);

            rig.Press(DesktopCompanion.RepeatKey);
            Assert.True(rig.Companion.RepeatMode);
            Talk(rig);
            rig.StepUntil(() => rig.Sent("DynamicTalk").Any());
            var files = rig.Sent("DynamicTalk").Single().Payload!.Split('#');
            var heard = WavFile.Read(phrase);
            Assert.Equal(heard.Duration / DesktopCompanion.FrogPitch, WavFile.Read(files[0]).Duration, 2);
            // The mouth follows the recording's phones (context-independent ones: the shapes, not the details).
            var shapes = FrogLipSync.ExtractPhonemes(File.ReadAllText(files[1]));
            Assert.Contains(shapes, p => p is "L" or "O" or "AI" or "E");
            Assert.Single(rig.Sent("VoiceInput")); // repeated, not sent to the chat
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_sound_source_or_a_voice_the_companion_says_why_and_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-fail-test-").FullName;
        try
        {
            var gone = Path.Combine(folder, "gone.wav");
            var settings = new CompanionSettings { MicFile = gone, VideosDir = folder, Voice = new VoiceSettings("no-such-voice") };
            using var rig = new CompanionRig(settings);
            Talk(rig);
            Assert.Empty(rig.Sent("OnListening"));
            Assert.StartsWith("I can't hear you: no sound source", rig.Companion.Notice, StringComparison.Ordinal);
            Assert.Contains(rig.Log, l => l.StartsWith("Companion: no sound source", StringComparison.Ordinal));

            rig.Call("onTextToSpeech", "First");
            rig.Call("onTextToSpeech", "Second");
            rig.StepUntil(() => rig.Log.Count(l => l.StartsWith("Companion: could not speak", StringComparison.Ordinal)) == 2);
            Assert.StartsWith("The frog could not speak: espeak-ng has no voice", rig.Companion.Notice, StringComparison.Ordinal);
            Assert.False(rig.Companion.IsSpeaking);

            rig.Companion.Typed("hi"); // the talk bar still works
            rig.Companion.SubmitTyped();
            rig.Engine.Step();
            Assert.Single(rig.Sent("VoiceInput"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_tap_listens_until_the_child_has_been_quiet_for_a_moment_and_a_second_tap_ends_the_turn_at_once()
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-tap-test-").FullName;
        try
        {
            // A child-like voice (flite, pitched up, a small room): the speech ends 0.3 s before the file does.
            var phrase = ChildRecordings.Path("tell me a joke");
            using var rig = new CompanionRig(new CompanionSettings { MicFile = phrase, VideosDir = folder });
            var speechEnds = WavFile.Read(phrase).Duration - 0.3;
            rig.Engine.Input.SetKey(DesktopCompanion.TalkKey, true);
            rig.Engine.Step();
            var tapped = rig.Engine.Time.UnscaledTimeExact;
            rig.Engine.Input.SetKey(DesktopCompanion.TalkKey, false);
            rig.Engine.Step();
            Assert.True(rig.Companion.ListeningUntilQuiet);
            Assert.Contains(rig.Log, l => l == "Companion: listening until the child stops talking");
            rig.StepUntil(() => rig.Sent("StopListening").Any(), seconds: 30);
            var ended = rig.Engine.Time.UnscaledTimeExact - tapped;
            Assert.InRange(ended, speechEnds + TurnEndDetector.SilenceSeconds - 0.1, speechEnds + TurnEndDetector.SilenceSeconds + 0.15);
            rig.StepUntil(() => rig.Sent("VoiceInput").Any());
            Assert.Equal("tell me a joke", (string?)JsonNode.Parse(rig.Sent("VoiceInput").Single().Payload!)!["text"]);

            rig.Bridge.Commands.Clear();
            rig.Press(DesktopCompanion.TalkKey);
            rig.StepSeconds(0.5);
            Assert.True(rig.Companion.Listening);
            rig.Press(DesktopCompanion.TalkKey);
            Assert.False(rig.Companion.Listening);
            Assert.Equal(["OnListening", "StopListening"], rig.Bridge.Commands.Select(c => c.Operation).Where(o => o.Contains("Listening", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
