/*
 * Runs the companion in the built program on a manual clock and follows a conversation through the
 * lines it writes. Key presses, chat input and time all go in as requests, and the tests look for
 * log and callback lines among everything received so far. Speech work goes on in real time while
 * the scene's clock moves only when asked, so RunUntil keeps running short steps until the wanted
 * line shows. Durations are compared by the time written on the lines, not by the test's own
 * clock.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lilypad.App.Tests.Companion;

/// <summary>The built program with its companion on, watched over the host channel.</summary>
public sealed class CompanionProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own folder, which Dispose
    /// removes with whatever speech files were put in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lilypad-companion-run-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static LilypadProcess StartCompanion(params string[] extra)
    {
        var p = LilypadProcess.StartRaw([.. LilypadProcess.HeadlessManualStdio, "--companion", .. extra]);
        p.Ready();
        return p;
    }

    /// <summary>Runs the scene in short steps until a line matches (the companion's speech is made on another thread).</summary>
    private static JsonObject RunUntil(LilypadProcess p, Func<JsonObject, bool> match, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Searches all lines since the start, so a matching line from earlier is returned at
            // once. A caller that means a later event must say so in its match, by frame number or
            // by skipping the older lines.
            if (p.AllLines.FirstOrDefault(match) is { } found) return found;
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "not seen in time; last lines:\n" + string.Join("\n", p.AllLines.Where(l => l["ack"] == null).TakeLast(30).Select(l => l.ToJsonString())));
            // Each request moves the scene by 0.1 s, while the limit above is measured in real
            // time.
            p.Request("{\"run\":0.1}");
        }
    }

    /// <summary>
    /// Matches by the start of the text only. A line without a log entry gives null, which compares
    /// as false, so other kinds of lines are passed over.
    /// </summary>
    private static Func<JsonObject, bool> Log(string start) => l => l["log"]?.GetValue<string>().StartsWith(start, StringComparison.Ordinal) == true;
    private static Func<JsonObject, bool> Callback(string method) => l => l["callback"]?.GetValue<string>() == method;

    [Fact]
    public void A_chat_reply_is_spoken_sentence_by_sentence_each_sentence_played_whole_with_one_playback_end()
    {
        using var p = StartCompanion();
        // The chat service greets first (InitChatBot at start); its lines end before the child's turn.
        var greeting = RunUntil(p, l => Log("Companion says")(l) && l["log"]!.GetValue<string>().Contains("Hi there", StringComparison.Ordinal));
        RunUntil(p, l => Callback("onPlaybackEnd")(l) && l["frame"]!.GetValue<long>() > greeting["frame"]!.GetValue<long>());
        p.Request("{\"run\":3}");
        // Marks where the child's turn begins, so that the greeting's lines are not counted as
        // part of the reply.
        var start = p.AllLines.Count;
        p.Request("{\"send\":\"VoiceInput\",\"payload\":\"{\\\"text\\\":\\\"tell me a joke\\\"}\"}");
        RunUntil(p, _ => p.AllLines.Skip(start).Any(Callback("onTextToSpeech")));
        // Each conversation starts somewhere else among the jokes: the reply is whatever the chat bot hands over.
        var reply = p.AllLines.Skip(start).First(Callback("onTextToSpeech"))["args"]![0]!.GetValue<string>();
        // The expected sentences come from the companion's own splitter, so the test holds for
        // whichever reply was chosen.
        var sentences = Lilypad.App.Companion.DesktopCompanion.Parts(reply);
        Assert.NotEmpty(sentences);
        List<JsonObject> Said() => [.. p.AllLines.Skip(start).Where(Log("Companion says"))];
        // The greeting may still be finishing its last sentence: the ends counted are those after the reply's first.
        List<JsonObject> Ends() => Said() is [var first, ..]
            ? [.. p.AllLines.Skip(start).Where(l => Callback("onPlaybackEnd")(l) && l["frame"]!.GetValue<long>() > first["frame"]!.GetValue<long>())]
            : [];
        RunUntil(p, _ => Ends().Count == sentences.Count);
        // Two more seconds leave room for a surplus playback end to appear; the count taken
        // further down would then exceed the number of sentences.
        p.Request("{\"run\":2}");
        var said = Said();
        // The log line carries the length and then the words: from "Companion says (1.50 s):
        // Hello." the part after "): " is "Hello.".
        Assert.Equal(sentences, said.Select(l => l["log"]!.GetValue<string>()).Select(t => t[(t.IndexOf("): ", StringComparison.Ordinal) + 3)..]));
        var phonemes = p.Request("{\"get\":\"tag:FrogMouth/FrogLipSync._phonemes\"}").Value!.AsArray();
        Assert.True(phonemes.Count > 5);
        Assert.Equal("rest", phonemes[^1]!.GetValue<string>());

        // Each sentence played whole: its end comes no sooner than its length after it was handed over,
        // and the next one follows at once.
        var ends = Ends();
        Assert.Equal(sentences.Count, ends.Count);
        for (var i = 0; i < said.Count; i++)
        {
            var text = said[i]["log"]!.GetValue<string>();
            // Takes the number between the first bracket and " s)". With 1.50 the playback end
            // must come between 1.45 and 1.60 s after the line was handed over, and the next
            // sentence within 0.05 s of that end.
            var seconds = double.Parse(text[(text.IndexOf('(', StringComparison.Ordinal) + 1)..text.IndexOf(" s)", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            var played = ends[i]["time"]!.GetValue<double>() - said[i]["time"]!.GetValue<double>();
            Assert.InRange(played, seconds - 0.05, seconds + 0.1);
            if (i > 0) Assert.InRange(said[i]["time"]!.GetValue<double>() - ends[i - 1]["time"]!.GetValue<double>(), 0, 0.05);
        }
    }

    [Fact]
    public void The_talk_key_with_a_mic_file_sends_what_was_recognised_and_the_frog_answers_it()
    {
        var phrase = SpokenPhrases.File("tell me a story", _folder, "story");
        using var p = StartCompanion("--mic-file", phrase);
        p.Request("{\"input\":{\"key\":\"Tab\",\"down\":true}}");
        p.Request("{\"step\":2}");
        p.Request("{\"input\":{\"key\":\"Tab\",\"down\":false}}");
        RunUntil(p, Log("Companion: the child says: tell me a story"));
        var reply = RunUntil(p, l => Callback("onTextToSpeech")(l) && l["args"]![0]!.GetValue<string>().Contains("story", StringComparison.Ordinal));
        Assert.NotNull(reply);
        // Only the start of the payload is compared, so other fields may follow the text.
        Assert.Contains(p.AllLines, l => Log("VoiceInput payload: {\"text\":\"tell me a story\"")(l));
    }

    [Fact]
    public void A_tap_of_the_talk_key_with_a_child_like_mic_file_ends_when_the_child_stops_and_the_frog_answers()
    {
        using var p = StartCompanion("--mic-file", ChildRecordings.Path("what is your name"));
        // The key is down for a single frame, and listening goes on after its release. The end is
        // then found from the recording itself, 1 to 4 s later in scene time.
        p.Request("{\"input\":{\"key\":\"Tab\",\"down\":true}}");
        p.Request("{\"step\":1}");
        p.Request("{\"input\":{\"key\":\"Tab\",\"down\":false}}");
        var tapped = RunUntil(p, Log("Companion: listening until the child stops talking"));
        var stopped = RunUntil(p, Log("Companion: the child stopped talking"));
        Assert.InRange(stopped["time"]!.GetValue<double>() - tapped["time"]!.GetValue<double>(), 1.0, 4.0);
        RunUntil(p, Log("Companion: the child says: what is your name"));
        RunUntil(p, Callback("onTextToSpeech"));
    }

    [Fact]
    public void The_back_key_asks_and_yes_closes_the_app()
    {
        using var p = StartCompanion();
        // Presses and releases with two frames after each change, so that the scene sees the key
        // up again and the next call counts as a new press.
        void Key(string key)
        {
            p.Request($"{{\"input\":{{\"key\":\"{key}\",\"down\":true}}}}");
            p.Request("{\"step\":2}");
            p.Request($"{{\"input\":{{\"key\":\"{key}\",\"down\":false}}}}");
            p.Request("{\"step\":2}");
        }
        // The same key has two meanings: the first press opens the question, the second answers it
        // with staying, and the third opens it again for Y to confirm.
        Key("Escape");
        Assert.Contains(p.AllLines, l => Log("Companion: Leave the island?")(l));
        Key("Escape");
        Assert.Contains(p.AllLines, l => Log("Companion: staying on the island")(l));
        Assert.False(p.HasExited);
        Key("Escape");
        p.Request("{\"input\":{\"key\":\"Y\",\"down\":true}}");
        // Written without waiting for an answer, because the program closes during these frames
        // and might not acknowledge them.
        p.Write("{\"step\":2}");
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, p.Process.ExitCode);
    }

    [Fact]
    public void With_a_host_alone_the_back_key_closes_at_once()
    {
        using var p = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio);
        p.Ready();
        p.Request("{\"input\":{\"key\":\"Escape\",\"down\":true}}");
        p.Request("{\"step\":2}");
        p.Request("{\"input\":{\"key\":\"Escape\",\"down\":false}}");
        p.Write("{\"step\":2}");
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)));
        // Without --companion nobody asks the question, so one press is enough to close the
        // program and no companion line may appear in the log.
        Assert.DoesNotContain(p.AllLines, l => Log("Companion")(l));
    }
}
