/*
 * Runs the app as a separate process and talks to it as its host would, sending JSON commands and
 * reading back callbacks, logs and acks. A turn keeps one order: send VoiceInput, send "until"
 * with a callback's name, wait for that callback, then wait for the ack. Spoken wraps these steps
 * for turns that end in speech. The tests cover the built-in assistant, a failing outside service,
 * session memory, what reaches the logs and disk, and shutdown.
 */
using System.Text.Json.Nodes;
using Lilypad.Testing;
using OpenAIChat;
using OpenAIChat.Chat;

namespace Lilypad.App.Tests.Assistant;

/// <summary>A conversation through the whole program: host channel, bridge, chat bot, HTTP, service.</summary>
public class ChatOverHostChannelTests
{
    /// <summary>
    /// Distinctive text sent as the access token, so that a plain search of the logs shows whether
    /// it was written there.
    /// </summary>
    private const string Token = "tok-Very-Secret-42";

    /// <summary>
    /// The payload is JSON inside JSON: ToJsonString turns the inner object into a string, so
    /// "payload" holds text and not a nested object.
    /// </summary>
    private static JsonObject VoiceInput(string text) => new()
    {
        ["send"] = "VoiceInput",
        ["payload"] = new JsonObject { ["text"] = text, ["access_token"] = Token, ["profile_id"] = "child-1" }.ToJsonString(),
    };

    private static JsonObject Until(string callback) => new() { ["until"] = callback, ["timeout"] = 20 };

    /// <summary>
    /// Lines without a "log" field give null from the cast, and OfType drops those nulls.
    /// </summary>
    private static IEnumerable<string> Logs(LilypadProcess app) =>
        app.Seen.Select(l => (string?)l["log"]).OfType<string>();

    [Fact]
    public void WithNoAddressSetTheOfflineFrogAnswersAVoiceInput()
    {
        using var app = new LilypadProcess([]);
        app.WaitFor(l => l["ready"] is not null);

        app.Send(VoiceInput("tell me a joke"));
        app.Send(Until("onTextToSpeech"));
        var spoken = app.WaitFor(LilypadProcess.Callback("onTextToSpeech"));
        Assert.Contains("Ribbit", (string?)spoken["args"]![0]);
        app.WaitFor(LilypadProcess.Ack("until"));

        // The callback must carry the bare subject, "turtles", and not the whole sentence that was
        // said.
        app.Send(VoiceInput("show me a video of turtles"));
        app.Send(Until("onSearchVideo"));
        Assert.Equal("turtles", (string?)app.WaitFor(LilypadProcess.Callback("onSearchVideo"))["args"]![0]);
        app.WaitFor(LilypadProcess.Ack("until"));

        Assert.Contains(Logs(app), t => t.StartsWith("New chat session created: frog-"));
        Assert.DoesNotContain(Logs(app), t => t.Contains(Token));
    }

    [Fact]
    public void AFailingServiceGivesTheFriendlyErrorAndTheNextTurnKeepsTheSession()
    {
        var bodies = new List<string>();
        // The replies are handed out in order, one per request: success, failure, success. A
        // fourth request would find the queue empty and throw, so a turn must send just one
        // request.
        var answers = new Queue<ServerAction>([
            new ServerAction.Reply(200, ChatJson.Serialize(new ChatResponse { session = "S-77", content = "Hello!" })),
            new ServerAction.Reply(500, "{\"error\":\"overloaded\"}"),
            new ServerAction.Reply(200, ChatJson.Serialize(new ChatResponse { session = "S-77", content = "Back again!" }))]);
        using var service = new TestHttpServer(r =>
        {
            // The handler does not run in step with the test code, so the lock guards the list and
            // the queue here and again where the bodies are read.
            lock (bodies)
            {
                bodies.Add(r.Body);
                return answers.Dequeue();
            }
        });
        using var app = new LilypadProcess(["--chat-url", $"http://127.0.0.1:{service.Port}"]);
        app.WaitFor(l => l["ready"] is not null);

        app.Send(VoiceInput("hi"));
        app.Send(Until("onTextToSpeech"));
        Assert.Equal("Hello!", (string?)app.WaitFor(LilypadProcess.Callback("onTextToSpeech"))["args"]![0]);
        app.WaitFor(LilypadProcess.Ack("until"));

        app.Send(VoiceInput("are you there?"));
        app.Send(Until("onChatError"));
        // The host gets the fixed friendly message; the service's status and error text are looked
        // for only in the log, further down.
        Assert.Equal(ChatBot.ErrorMessage, (string?)app.WaitFor(LilypadProcess.Callback("onChatError"))["args"]![0]);
        app.WaitFor(LilypadProcess.Ack("until"));

        app.Send(VoiceInput("hello again"));
        app.Send(Until("onTextToSpeech"));
        Assert.Equal("Back again!", (string?)app.WaitFor(LilypadProcess.Callback("onTextToSpeech"))["args"]![0]);
        app.WaitFor(LilypadProcess.Ack("until"));

        lock (bodies)
        {
            // The first request has no session yet. The reply brings S-77, which the second
            // request sends, and the third still sends it although the second was answered with a
            // 500.
            Assert.Equal(["", "S-77", "S-77"], bodies.Select(b => ChatJson.DeserializeRequest(b)!.session));
        }
        Assert.Contains(Logs(app), t => t.StartsWith("Response error: HttpException (500 InternalServerError): {\"error\":\"overloaded\"}"));
        Assert.DoesNotContain(Logs(app), t => t.Contains(Token));
    }

    /// <summary>
    /// Runs one whole turn and returns the spoken text. It waits for the ack before returning, so
    /// the next turn starts only when this one is over.
    /// </summary>
    private static string Spoken(LilypadProcess app, string text)
    {
        app.Send(VoiceInput(text));
        app.Send(Until("onTextToSpeech"));
        var spoken = (string)app.WaitFor(LilypadProcess.Callback("onTextToSpeech"))["args"]![0]!;
        app.WaitFor(LilypadProcess.Ack("until"));
        return spoken;
    }

    [Fact]
    public void TheChildsNameIsRememberedUntilResetChat()
    {
        using var app = new LilypadProcess([]);
        app.WaitFor(l => l["ready"] is not null);

        // This turn's answer is ignored; it is here only to tell the assistant the name.
        Spoken(app, "hello frog my name is Mia");
        Assert.Contains("Mia", Spoken(app, "what is my name"));

        app.Send(new JsonObject { ["send"] = "ResetChat" });
        Assert.DoesNotContain("Mia", Spoken(app, "what is my name"));
        // Two sessions for three turns: the first two share one, and the turn after ResetChat
        // opens another.
        Assert.Equal(2, Logs(app).Count(t => t.StartsWith("New chat session created: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Matches on how the log text starts, so a line that merely mentions one of these phrases
    /// further in is not excused.
    /// </summary>
    private static bool IsRequestEcho(JsonNode line) =>
        (string?)line["log"] is { } log && (log.StartsWith("VoiceInput payload: ", StringComparison.Ordinal) || log.StartsWith("Chat request: ", StringComparison.Ordinal));

    [Fact]
    public void NothingTheChildSaysReachesTheLogOrTheDisk()
    {
        const string Secret = "Zorbulon";
        var home = Directory.CreateTempSubdirectory("frog-private-").FullName;
        try
        {
            // Home, temp and working directory all point at one fresh folder, so files the app
            // puts in any of them are found by the scan below.
            var environment = new Dictionary<string, string?> { ["HOME"] = home, ["TMPDIR"] = home };
            using (var app = LilypadProcess.StartRaw(LilypadProcess.HeadlessManualStdio, environment, workingDirectory: home))
            {
                app.WaitFor(l => l["ready"] is not null);
                Spoken(app, $"I am sad because {Secret} broke my toy");
                Spoken(app, $"{Secret} is my secret word and I live at {Secret} street");
                Spoken(app, $"tell me a story about {Secret}");
                // The bridge's and the chat client's own request lines echo the request by design;
                // nothing else (the assistant above all) may repeat what the child said.
                Assert.DoesNotContain(app.Seen, l => l.ToJsonString().Contains(Secret) && !IsRequestEcho(l));
                // Standard error is plain text, not JSON, so the two permitted echoes are
                // recognised here by their "INFO]" wording.
                Assert.DoesNotContain(app.StandardError.Split('\n'), l => l.Contains(Secret) && !l.Contains("INFO] VoiceInput payload: ") && !l.Contains("INFO] Chat request: "));
            }
            // The scan comes after the app's using block, so it also sees what the app wrote while
            // shutting down.
            foreach (var file in Directory.GetFiles(home, "*", SearchOption.AllDirectories))
            {
                Assert.DoesNotContain(Secret, File.ReadAllText(file));
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public async Task SigtermStillEndsTheAppWhileTheAssistantServes()
    {
        using var app = new LilypadProcess([]);
        app.WaitFor(l => l["ready"] is not null);
        // A finished turn makes sure the assistant has served a request before the signal is sent.
        Spoken(app, "hello");
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", app.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            // This waits only for the kill command itself; the app's own exit is awaited below,
            // for up to ten seconds.
            await kill.WaitForExitAsync();
        }
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "lilypad ignored SIGTERM");
    }
}
