/*
 * Drives the companion one engine frame at a time through a CompanionRig and checks what it sends
 * and says. A test raises an event with Call, as the game would, or works the keyboard, then
 * advances the engine with Step, StepSeconds or StepUntil. Results are read back from the bridge's
 * commands (Sent, Bridge.Commands), the spoken lines with their clips (Spoken) and the log.
 * Commands reach the bridge on a later frame, so a Step has to stand between the cause and the
 * check. CompanionTests covers speech, taps, videos, leaving, start-up and typing, and
 * CompanionListeningTests covers the talk key with recordings in place of a microphone.
 */
using System.Text.Json.Nodes;
using Lilypad.App.Companion;
using Lilypad.Engine;
using Lilypad.Game.Frog;
using AudioDataLoadState = Lilypad.Engine.Audio.AudioDataLoadState;

namespace Lilypad.App.Tests.Companion;

public class CompanionTests
{
    /// <summary>
    /// Three sentences from two calls form one queue here. Each onPlaybackEnd releases exactly one
    /// of them, and the last part shows the time limit that takes over when that event stays away.
    /// </summary>
    [Fact]
    public void Texts_are_spoken_sentence_by_sentence_in_memory_each_after_the_last_ones_playback_end()
    {
        // Disposed at the end of the test, so each test has its own companion, queue and log.
        using var rig = new CompanionRig();
        rig.Call("onTextToSpeech", "Hello there! How are you?");
        rig.Call("onChatError", "Oops, my lily pad is wobbly.");
        // Waiting for NextLineReady as well as the first spoken line matters for the next part:
        // only when the second sentence is already synthesised can a single Step after the
        // playback end be enough to start it.
        rig.StepUntil(() => rig.Spoken.Any() && rig.Companion.NextLineReady, atFrameRate: true);
        // Exactly one line may have gone out although two more are waiting, because nothing has
        // reported the end of the first.
        var (timing, clip) = Assert.Single(rig.Spoken);
        Assert.StartsWith(MouthTiming.Header, timing, StringComparison.Ordinal);
        Assert.NotEmpty(FrogLipSync.ExtractPhonemes(timing));
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Empty(rig.Sent("DynamicTalk")); // no files: the line goes to the bridge as it is
        Assert.Contains(rig.Log, l => l.EndsWith("): Hello there!", StringComparison.Ordinal));

        // The next sentence was synthesised while the first played: it goes on the frame of the playback end.
        rig.Call("onPlaybackEnd");
        // One frame and no waiting: a gap here would be heard as a pause between two sentences of
        // the same reply.
        rig.Engine.Step();
        Assert.Equal(2, rig.Spoken.Count);
        Assert.Contains(rig.Log, l => l.EndsWith("): How are you?", StringComparison.Ordinal));
        // The line from onChatError has to be ready too before its turn comes, or the single Step
        // below would find nothing to play.
        rig.StepUntil(() => rig.Companion.NextLineReady, atFrameRate: true);
        rig.Call("onPlaybackEnd");
        rig.Engine.Step();
        Assert.Equal(3, rig.Spoken.Count);
        Assert.Contains(rig.Log, l => l.EndsWith("): Oops, my lily pad is wobbly.", StringComparison.Ordinal));

        // A line whose playback end never comes does not hold up the next one for ever.
        rig.Call("onTextToSpeech", "Third!");
        // "Oops, my lily pad is wobbly." is playing now and gets no onPlaybackEnd. Stepping past
        // its clip length plus the grace time, with 0.2 s to spare, lets the companion give up on
        // it. "Third!" then goes out as the fourth spoken line, and the log names the missing
        // event.
        rig.StepSeconds(rig.Spoken[^1].Clip.Length + DesktopCompanion.PlaybackGraceSeconds + 0.2);
        rig.StepUntil(() => rig.Spoken.Count == 4);
        Assert.Contains(rig.Log, l => l.Contains("no onPlaybackEnd", StringComparison.Ordinal));
    }

    /// <summary>
    /// A sentence ends at its mark only where white space or the end of the text follows, so "3.5"
    /// and "e.g.this" stay whole. A run such as "..." counts as one end, a closing quote stays with
    /// its sentence, outer and doubled spaces are dropped, and text without an end mark is one
    /// sentence.
    /// </summary>
    [Theory]
    [InlineData("Hello there! How are you?", new[] { "Hello there!", "How are you?" })]
    [InlineData("  One.  Two...   \"Three?\" he said. ", new[] { "One.", "Two...", "\"Three?\"", "he said." })]
    [InlineData("3.5 is a number, e.g.this", new[] { "3.5 is a number, e.g.this" })]
    [InlineData("No end mark", new[] { "No end mark" })]
    public void A_text_is_split_into_the_sentences_the_frog_speaks_in_turn(string text, string[] sentences) =>
        Assert.Equal(sentences, DesktopCompanion.Sentences(text));

    /// <summary>
    /// Parts goes one step beyond Sentences: a long first sentence is also divided after its
    /// opening clause, which gives a shorter first piece to synthesise. "Once upon a time," is
    /// split off in this way. The comma in "Shall we play a game, you and me?" is left alone
    /// because that sentence is not the first, and a long first sentence without a comma stays
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("Once upon a time, a tiny frog wanted to see the moon. The end!", new[] { "Once upon a time,", "a tiny frog wanted to see the moon.", "The end!" })]
    [InlineData("Hi, friend! Shall we play a game, you and me?", new[] { "Hi, friend!", "Shall we play a game, you and me?" })] // short: whole
    [InlineData("A long first sentence without any comma in it at all.", new[] { "A long first sentence without any comma in it at all." })]
    public void A_long_first_sentence_speaks_its_opening_clause_first(string text, string[] parts) =>
        Assert.Equal(parts, DesktopCompanion.Parts(text));

    /// <summary>
    /// Two separate limits are tested: the length of one text, and the number of texts waiting. The
    /// long reply comes first, so its sentences are spoken before the numbered lines.
    /// </summary>
    [Fact]
    public void A_runaway_reply_is_cut_and_a_flood_of_lines_drops_the_oldest_waiting()
    {
        using var rig = new CompanionRig();
        // The repeated sentence has 19 characters with its space, so 400 of them make 7600, well
        // above the limit.
        rig.Call("onTextToSpeech", string.Concat(Enumerable.Repeat("Ribbit ribbit hop. ", 400)));
        for (var i = 1; i <= 24; i++) rig.Call("onTextToSpeech", "Line " + i);
        Assert.Equal(4, rig.Log.Count(l => l.StartsWith("Companion: too many lines waiting", StringComparison.Ordinal)));
        Assert.Contains(rig.Log, l => l.Contains("\"Line 1\" is not spoken", StringComparison.Ordinal));
        Assert.Contains(rig.Log, l => l.StartsWith($"Companion: a line of more than {DesktopCompanion.MaxLineCharacters} characters is cut", StringComparison.Ordinal));
        // The cut reply's sentences all come before the first waiting line, and the cut falls between words.
        var said = new List<string>();
        while (!said.Any(l => l.EndsWith(": Line 5", StringComparison.Ordinal)))
        {
            rig.StepUntil(() => rig.Spoken.Count > said.Count);
            said = [.. rig.Log.Where(l => l.StartsWith("Companion says", StringComparison.Ordinal))];
            rig.Call("onPlaybackEnd");
        }
        var reply = said.TakeWhile(l => !l.EndsWith(": Line 5", StringComparison.Ordinal)).ToList();
        // At 19 characters a sentence, 95 to 106 sentences are about 1800 to 2000 characters, the
        // part of the 7600 that the cut leaves.
        Assert.InRange(reply.Count, 95, 106);
        // This includes the last sentence, so a cut that left "Ribbit ribbit" or half a word at
        // the end would fail here.
        Assert.All(reply, l => Assert.EndsWith("): Ribbit ribbit hop.", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// The two touches at the start come without a frame between them, inside the one-second limit.
    /// The third comes 1.1 s after the first giggle has ended, outside the limit, and brings the
    /// next entry of Giggles.
    /// </summary>
    [Fact]
    public void Taps_giggle_in_turn_at_most_once_a_second()
    {
        using var rig = new CompanionRig();
        rig.Call("onFrogTouch");
        rig.Call("onFrogTouch");
        rig.StepUntil(() => rig.Spoken.Any());
        rig.Call("onPlaybackEnd"); // the giggle's second sentence
        rig.StepUntil(() => rig.Spoken.Count == 2);
        rig.Call("onPlaybackEnd");
        rig.StepSeconds(1.1);
        rig.Call("onFrogTouch");
        rig.StepUntil(() => rig.Spoken.Count == 3);
        // Keeps the spoken words alone, by taking what follows the first "): " of each "Companion
        // says" entry.
        var said = rig.Log.Where(l => l.StartsWith("Companion says", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("): ", StringComparison.Ordinal) + 3)..]).ToList();
        // The whole of Giggles[0] is compared with two spoken lines, so that giggle must split
        // into exactly two parts. Rewording it into one or three parts breaks this test and the
        // number of playback ends raised above.
        Assert.Equal(DesktopCompanion.Parts(DesktopCompanion.Giggles[0]), said.Take(2));
        Assert.Equal(DesktopCompanion.Parts(DesktopCompanion.Giggles[1])[0], said[2]);
    }

    /// <summary>
    /// The companion remembers whether it started the video that is ending. Only then does
    /// onVideoPlaybackEnd bring a ZoomIn, which is why the count is still one after the second such
    /// event.
    /// </summary>
    [Fact]
    public void A_video_search_plays_the_best_local_match_and_zooms_back_in_after_it_or_says_there_is_none()
    {
        using var rig = new CompanionRig();
        var videos = Path.Combine(rig.Folder, "videos");
        Directory.CreateDirectory(Path.Combine(videos, "animals"));
        // The files are empty, since the search goes by name alone. The best match lies in a
        // subfolder, so the search must go below the top folder, and frog.txt shares a word but is
        // no video.
        foreach (var name in new[] { "Dolphins_jumping.mp4", "animals/happy-frogs-singing.webm", "frog.txt", "trains.mkv" })
            File.WriteAllText(Path.Combine(videos, name), "");

        rig.Call("onSearchVideo", "frogs singing");
        rig.Engine.Step();
        var play = Assert.Single(rig.Sent("ConvoPlayVideo"));
        // The bridge gets a file URL, not a plain path.
        Assert.Equal(FileService.FileUrl(Path.Combine(videos, "animals", "happy-frogs-singing.webm")), play.Payload);
        rig.Call("onVideoPlaybackEnd");
        rig.Engine.Step();
        Assert.Single(rig.Sent("ZoomIn"));

        rig.Call("onSearchVideo", "dinosaurs");
        rig.StepUntil(() => rig.Spoken.Any());
        Assert.Contains(rig.Log, l => l.Contains("I could not find a video about dinosaurs", StringComparison.Ordinal));
        rig.Call("onVideoPlaybackEnd"); // not a video the companion started
        rig.Engine.Step();
        Assert.Single(rig.Sent("ZoomIn"));
    }

    /// <summary>
    /// Case and a plural ending do not matter, as "dolphin" finds "Dolphins_jumping.mp4", and the
    /// filler words around TRAINS do not spoil the match. For "frog" both frog files match, and
    /// frog.mp4 wins because frog-and-toad.mp4 has words nobody asked for. "space rockets" finds
    /// nothing, although the word space stands in two of the file names.
    /// </summary>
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

    /// <summary>
    /// onGameQuit is a toggle here: it opens the prompt, and a second one closes it without
    /// leaving. Y is pressed once with no prompt open to show that the key counts only while the
    /// question stands, and the Y that does quit comes last.
    /// </summary>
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
        // The process id keeps test processes that run side by side from writing and deleting the
        // same file.
        var music = Path.Combine(Path.GetTempPath(), "lilypad-test-tune-back-" + Environment.ProcessId + ".wav");
        WavFile.Write(music, new Pcm(new short[1600], 16000));
        try
        {
            // Declared inside the try, so the rig is disposed before the finally block deletes the
            // tune it was given.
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
            // GoToHomeScene stands alone although starting up had already sent music commands, so
            // this check relies on Load beginning with an empty command record. The same goes for
            // the list after the return to the island.
            Assert.Equal(["GoToHomeScene"], rig.Bridge.Commands.Select(c => c.Operation));

            rig.Load(Lilypad.Game.Common.Globals.Scenes.Home);
            Assert.True(rig.Companion.CanChat);
            // The tune's path is sent between two # signs, the same payload as at the first start,
            // so coming home sets the music up afresh.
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

    /// <summary>
    /// Start-up goes in steps. Begin queues three commands that arrive with the next frame, the
    /// music type and the play command wait for onUnityMusicLoaded, and the companion's own
    /// greeting comes only when nothing has been said within GreetingWaitSeconds.
    /// </summary>
    [Fact]
    public void It_starts_like_an_app_and_greets_when_the_chat_service_does_not()
    {
        var music = Path.Combine(Path.GetTempPath(), "lilypad-test-tune-" + Environment.ProcessId + ".wav");
        WavFile.Write(music, new Pcm(new short[1600], 16000));
        try
        {
            using var rig = new CompanionRig(new CompanionSettings { AccessToken = "t0k", ProfileId = "p1", VideosDir = "/nowhere" }, music);
            // Shortened before Begin so that the test does not sit through the normal wait. No
            // chat reply is raised in this test, so the wait runs out and the companion greets by
            // itself.
            rig.Companion.GreetingWaitSeconds = 0.2;
            rig.Companion.Begin();
            rig.Engine.Step();
            Assert.Equal(["EnableAllAnimations", "InitChatBot", "OnInitializeMusic"], rig.Bridge.Commands.Select(c => c.Operation));
            var init = JsonNode.Parse(rig.Sent("InitChatBot").Single().Payload!)!;
            Assert.Equal(("", "t0k", "p1"), ((string?)init["text"], (string?)init["access_token"], (string?)init["profile_id"]));
            Assert.Equal("0#" + music + "#1", rig.Sent("OnInitializeMusic").Single().Payload);

            rig.Call("onUnityMusicLoaded");
            rig.Engine.Step();
            // Skips the three start-up commands checked above. Neither of these two may appear
            // before the music is reported as loaded.
            Assert.Equal(["SetMusicType", "PlayMusic"], rig.Bridge.Commands.Skip(3).Select(c => c.Operation));
            Assert.Equal("0", rig.Sent("SetMusicType").Single().Payload);

            rig.StepUntil(() => rig.Spoken.Any());
            // Only the first part of the greeting is compared, because the next one would need an
            // onPlaybackEnd.
            Assert.Contains(rig.Log, l => l.EndsWith(DesktopCompanion.Parts(DesktopCompanion.OwnGreeting)[0], StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(music);
        }
    }

    /// <summary>
    /// The text grows as "h", then "hi " (the control character is dropped, the space kept), "hi"
    /// after the erase and "hi!" at the end. OnListening is sent once, at the first letter, not for
    /// each one. The token travels in the VoiceInput payload but must not show up in the log.
    /// </summary>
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

/// <summary>
/// Covers turns taken with the talk key. MicFile makes a recording the sound source, so what is
/// heard, and when the speech ends, is known beforehand.
/// </summary>
public class CompanionListeningTests
{
    /// <summary>Holds the talk key (longer than a tap), then lets it go.</summary>
    private static void Talk(CompanionRig rig)
    {
        rig.Engine.Input.SetKey(DesktopCompanion.TalkKey, true);
        rig.Engine.Step();
        // A release within TapSeconds would count as a tap and leave the companion listening until
        // it is quiet; the extra 0.05 s makes this a hold, whose turn ends at the release.
        rig.StepSeconds(DesktopCompanion.TapSeconds + 0.05);
        rig.Engine.Input.SetKey(DesktopCompanion.TalkKey, false);
        rig.Engine.Step();
        rig.Engine.Step(); // the commands sent at the release arrive with the next frame
    }

    /// <summary>
    /// The same recording is heard twice: first as a request that goes to the chat as VoiceInput,
    /// then in repeat mode, where the frog plays it back instead.
    /// </summary>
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
            rig.StepUntil(() => rig.Spoken.Any());
            // Cleared so that the list below holds only what the talk key caused, with StopTalking
            // ahead of OnListening.
            rig.Bridge.Commands.Clear();
            Talk(rig);
            Assert.Equal(["StopTalking", "OnListening", "StopListening"], rig.Bridge.Commands.Select(c => c.Operation));
            rig.StepUntil(() => rig.Sent("VoiceInput").Any());
            Assert.Equal("hello frog", (string?)JsonNode.Parse(rig.Sent("VoiceInput").Single().Payload!)!["text"]);
            Assert.Equal("hello frog", rig.Companion.ChildEcho);
            // Spoken is filled from these lines, so clearing them makes the next check mean that
            // nothing new was said: neither the rest of the story nor "And it went on." may follow
            // the interruption.
            rig.Bridge.Lines.Clear();
            rig.StepSeconds(1);
            Assert.Empty(rig.Spoken);
            Assert.False(rig.Companion.IsSpeaking);

            rig.Press(DesktopCompanion.RepeatKey);
            Assert.True(rig.Companion.RepeatMode);
            Talk(rig);
            rig.StepUntil(() => rig.Spoken.Any());
            var (timing, clip) = rig.Spoken.Single();
            var heard = WavFile.Read(phrase);
            // Raising the pitch by FrogPitch also shortens the clip by that factor. The lengths
            // have to agree to two decimals.
            Assert.Equal(heard.Duration / DesktopCompanion.FrogPitch, clip.Length, 2);
            // The mouth follows the recording's phones (context-independent ones: the shapes, not the details).
            Assert.Contains(FrogLipSync.ExtractPhonemes(timing), p => p is "L" or "O" or "AI" or "E");
            Assert.Single(rig.Sent("VoiceInput")); // repeated, not sent to the chat
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Two failures that must not stop the companion: a sound file that was never created, and a
    /// voice the engine does not have. Each gives a notice to show and a log entry.
    /// </summary>
    [Fact]
    public void Without_a_sound_source_or_a_voice_the_companion_says_why_and_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("lilypad-fail-test-").FullName;
        try
        {
            var gone = Path.Combine(folder, "gone.wav");
            var settings = new CompanionSettings { MicFile = gone, VideosDir = folder, Voice = new VoiceSettings("no-such-voice", Engine: VoiceEngine.Espeak) };
            using var rig = new CompanionRig(settings);
            Talk(rig);
            Assert.Empty(rig.Sent("OnListening"));
            Assert.StartsWith("I can't hear you: no sound source", rig.Companion.Notice, StringComparison.Ordinal);
            Assert.Contains(rig.Log, l => l.StartsWith("Companion: no sound source", StringComparison.Ordinal));

            rig.Call("onTextToSpeech", "First");
            rig.Call("onTextToSpeech", "Second");
            // Both lines have to fail, which shows that the first failure does not block the queue
            // behind it.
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

    /// <summary>
    /// The release comes one frame after the press, so it is a tap. The turn then ends either
    /// through TurnEndDetector or through another tap, and both ways are tried.
    /// </summary>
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
            // The turn should end SilenceSeconds after the last word. For a 2 s file the speech
            // ends at 1.7 s, so the end may come from 1.6 s to 1.85 s plus SilenceSeconds after
            // the tap.
            Assert.InRange(ended, speechEnds + TurnEndDetector.SilenceSeconds - 0.1, speechEnds + TurnEndDetector.SilenceSeconds + 0.15);
            rig.StepUntil(() => rig.Sent("VoiceInput").Any());
            Assert.Equal("tell me a joke", (string?)JsonNode.Parse(rig.Sent("VoiceInput").Single().Payload!)!["text"]);

            rig.Bridge.Commands.Clear();
            rig.Press(DesktopCompanion.TalkKey);
            // Half a second in, the recording is still being heard, so it is the second tap and
            // not silence that ends this turn.
            rig.StepSeconds(0.5);
            Assert.True(rig.Companion.Listening);
            rig.Press(DesktopCompanion.TalkKey);
            Assert.False(rig.Companion.Listening);
            // Other commands may arrive in between, so only the names with "Listening" in them are
            // compared.
            Assert.Equal(["OnListening", "StopListening"], rig.Bridge.Commands.Select(c => c.Operation).Where(o => o.Contains("Listening", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
