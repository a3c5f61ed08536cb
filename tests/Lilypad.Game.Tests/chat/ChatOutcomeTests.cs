/*
 * Plays chat turns against a local TestHttpServer and checks the callback, log lines and
 * ResponseError that result. Input enters through rig.Bot.ProcessInput, or through rig.Send when
 * the raw command payload matters, and the engine is then stepped until an outcome arrives, or for
 * a few frames when none should. Words lead to onTextToSpeech, a search_video call with a usable
 * query to onSearchVideo, and failed replies to onChatError with ChatBot.ErrorMessage. Input that
 * is refused before sending is only logged. Several tests also require that the access token never
 * shows up in the log.
 */
using System.Net;
using Lilypad.Engine;
using Lilypad.Game.Common;
using Lilypad.Testing;
using OpenAIChat;
using OpenAIChat.Chat;

namespace Lilypad.Game.Tests.Chat;

/// <summary>What the host hears for each kind of reply or failure.</summary>
public class ChatOutcomeTests
{
    /// <summary>
    /// Plays one turn and returns once the first callback has arrived. The before action runs ahead
    /// of the input, so event handlers and timeouts are set when the request starts. The caller
    /// owns the returned rig and must dispose it.
    /// </summary>
    private static ChatRig TurnAgainst(TestHttpServer server, string words = "hi", Action<ChatRig>? before = null)
    {
        var rig = new ChatRig(server.BaseUrl);
        before?.Invoke(rig);
        rig.Bot.ProcessInput(ChatRig.Input(words));
        rig.StepUntilCallbacks(1);
        return rig;
    }

    /// <summary>
    /// Fails on two callbacks as well as on none, so each use also checks that the turn had a
    /// single outcome so far.
    /// </summary>
    private static (string Method, string? Arg) Only(ChatRig rig)
    {
        var call = Assert.Single(rig.ChatCallbacks);
        return (call.Method, (string?)call.Args[0]);
    }

    /// <summary>
    /// Blank content is not an error: it is trimmed to "" and still reaches the host as speech.
    /// </summary>
    [Theory]
    [InlineData("  Hello, little one!  \n", "Hello, little one!")]
    [InlineData("   ", "")]
    public void AnAnswerInWordsIsSpokenTrimmed(string content, string spoken)
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1", content)));
        using var rig = TurnAgainst(server);
        Assert.Equal(("onTextToSpeech", spoken), Only(rig));
        Assert.Contains("Says: " + spoken, rig.Log.Texts);
    }

    [Fact]
    public void ASearchVideoCallBecomesTheHostsVideoSearchAndNothingIsSpoken()
    {
        // The reply carries both words and a function call; the call wins and the words are
        // dropped.
        var reply = ChatWireTests.ReplyJson("S1", "ignored words", "search_video", """{"query":"dancing frogs"}""");
        using var server = new TestHttpServer(new ServerAction.Reply(200, reply));
        using var rig = TurnAgainst(server, "show me dancing frogs");
        Assert.Equal(("onSearchVideo", "dancing frogs"), Only(rig));
        Assert.Contains("""Processing functions => search_video: {"query":"dancing frogs"}""", rig.Log.Texts);
        Assert.Contains("""Video search Query: {"query":"dancing frogs"}""", rig.Log.Texts);
        Assert.Contains("Parsed search Query : dancing frogs", rig.Log.Texts);
    }

    [Fact]
    public void AnUnknownFunctionGivesTheChildTheFriendlyError()
    {
        // The arguments are valid JSON, so it is the function name alone that leads to the error.
        var reply = ChatWireTests.ReplyJson("S1", "", "play_game", """{"game":"tag"}""");
        using var server = new TestHttpServer(new ServerAction.Reply(200, reply));
        using var rig = TurnAgainst(server);
        Assert.Equal(("onChatError", ChatBot.ErrorMessage), Only(rig));
        Assert.Contains("""Processing functions => play_game: {"game":"tag"}""", rig.Log.Texts);
        Assert.Contains("Unknown function: play_game", rig.Log.Texts);
    }

    /// <summary>
    /// The rows fall into three groups: no arguments, text that is not a JSON object, and an object
    /// without a usable query. Blank text and the number 42 belong to the last group, like a
    /// missing key. Warnings are matched by their start, as details may follow.
    /// </summary>
    [Theory]
    [InlineData("", "The video search came without arguments.")]
    [InlineData("dancing frogs", "The video search arguments are not a JSON object")]
    [InlineData("[\"dancing frogs\"]", "The video search arguments are not a JSON object")]
    [InlineData("{}", "The video search arguments hold no query.")]
    [InlineData("{\"query\":\"  \"}", "The video search arguments hold no query.")]
    [InlineData("{\"query\":42}", "The video search arguments hold no query.")]
    public void SearchVideoArgumentsThatHoldNoQueryGiveTheFriendlyError(string arguments, string warning)
    {
        var reply = ChatWireTests.ReplyJson("S1", "", "search_video", arguments);
        using var server = new TestHttpServer(new ServerAction.Reply(200, reply));
        using var rig = TurnAgainst(server);
        Assert.Equal(("onChatError", ChatBot.ErrorMessage), Only(rig));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith(warning));
    }

    /// <summary>
    /// Each row holds the server's action, the expected status and the start of the logged error. A
    /// 200 answer with an empty or unusable body is reported as 500, while 0 means that no complete
    /// answer was taken in. The last body is 3 &lt;&lt; 20 = 3145728 bytes, above the limit of
    /// 1048576.
    /// </summary>
    public static TheoryData<ServerAction, int, string> Failures => new()
    {
        { new ServerAction.Reply(404, "no chat here"), 404, "HttpException (404 NotFound): no chat here" },
        { new ServerAction.Reply(500, "{\"error\":\"down\"}"), 500, "HttpException (500 InternalServerError): {\"error\":\"down\"}" },
        { new ServerAction.Reply(200, ""), 500, "HttpException (500 InternalServerError)" },
        { new ServerAction.Reply(200, "<html>Bad gateway</html>"), 500, "HttpException (500 InternalServerError): The chat reply is not a JSON object (The text is not JSON: " },
        { new ServerAction.Reply(200, "[\"Ribbit\"]"), 500, "HttpException (500 InternalServerError): The chat reply is not a JSON object (The text is JSON but not an object: Array): [\"Ribbit\"]" },
        { new ServerAction.Drop(), 0, "HttpException (0): " },
        { new ServerAction.Reply(200, new string('x', 3 << 20)), 0, "HttpException (0): The answer holds 3145728 bytes, more than the limit of 1048576" },
    };

    [Fact]
    public void AnErrorAnswerIsLoggedCutAndWithoutTheToken()
    {
        // The token stands near the front, inside the part that survives the cut, so it has to be
        // masked and cannot just be cut away. The 50,000 filler characters push the text far
        // beyond the roughly 2,000 that may be logged.
        using var server = new TestHttpServer(new ServerAction.Reply(401, "bad token " + ChatRig.Token + new string('!', 50_000)));
        using var rig = TurnAgainst(server);
        Assert.Equal(("onChatError", ChatBot.ErrorMessage), Only(rig));
        var logged = Assert.Single(rig.Log.Texts, t => t.StartsWith("Response error: "));
        Assert.Contains("bad token *****", logged);
        Assert.DoesNotContain(ChatRig.Token, string.Join("\n", rig.Log.Texts));
        Assert.InRange(logged.Length, 2000, 2100);
    }

    /// <summary>A service that echoes the request as JSON or as a form escapes the token's "+", "/" and the like.</summary>
    [Theory]
    [InlineData("{\"echo\":\"ab\\u002Bcd\\/ef\\u0026g\"}")]
    [InlineData("{\"echo\":\"ab\\u002bcd\\u002Fef&g\"}")]
    [InlineData("access_token=ab%2Bcd%2Fef%26g")]
    [InlineData("access_token=ab%2bcd%2fef%26g")]
    [InlineData("{\"echo\":\"ab+cd/ef&g\"}")]
    public void AnErrorAnswerEchoingTheTokenEscapedOrPercentEncodedIsLoggedMasked(string body)
    {
        // Holds "+", "/" and "&", which JSON and form encoding write differently; the rows vary
        // the escape style and the case of the hex digits, and the last one echoes the token as it
        // is.
        const string token = "ab+cd/ef&g";
        using var server = new TestHttpServer(new ServerAction.Reply(400, body));
        var rig = new ChatRig(server.BaseUrl);
        using var _ = rig;
        rig.Bot.ProcessInput(ChatRig.Input("hi", token));
        rig.StepUntilCallbacks(1);
        var logged = Assert.Single(rig.Log.Texts, t => t.StartsWith("Response error: "));
        Assert.Contains("*****", logged);
        // None of the encodings changes the letters "cd" in the middle of the token, so finding
        // them would reveal a token that was masked only in part.
        Assert.DoesNotContain("cd", logged);
    }

    [Fact]
    public void AReplyWithoutWordsIsSaidAsNothingWithAWarning()
    {
        // The content key is missing altogether, so it reads as null; the host still gets its one
        // callback, with empty text, and the turn does not count as an error.
        using var server = new TestHttpServer(new ServerAction.Reply(200, """{"role":"assistant","session":"S1"}"""));
        using var rig = TurnAgainst(server);
        Assert.Equal(("onTextToSpeech", ""), Only(rig));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "The chat reply holds no text, so the frog has nothing to say.");
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureIsOneResponseErrorAndTheFriendlyMessage(ServerAction action, int status, string logged)
    {
        using var server = new TestHttpServer(action);
        HttpException? error = null;
        using var rig = TurnAgainst(server, before: r => r.Client.ResponseError += e => error = e);
        Assert.Equal(("onChatError", ChatBot.ErrorMessage), Only(rig));
        Assert.Equal((HttpStatusCode)status, error!.StatusCode);
        Assert.Contains(rig.Log.Texts, t => t.StartsWith("Response error: " + logged));
        // The empty-body row expects a text that is also the start of the longer 500 messages, so
        // a prefix match would let extra details through. Here the whole line must match, and
        // there must be no inner exception.
        if (action is ServerAction.Reply { Status: 200, Body: "" })
        {
            Assert.Contains("Response error: " + logged, rig.Log.Texts);
            Assert.Null(error.InnerException);
        }
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("Says: "));
    }

    [Fact]
    public void ARefusedConnectionIsStatusZeroWithTheTransfersDescription()
    {
        // The port was free a moment ago and no server is started on it, so the connection is
        // refused and no HTTP status exists; the error carries 0 instead.
        var url = $"http://127.0.0.1:{TestHttpServer.FreePort()}";
        using var rig = new ChatRig(url);
        HttpException? error = null;
        rig.Client.ResponseError += e => error = e;
        rig.Bot.ProcessInput(ChatRig.Input("anyone there?"));
        rig.StepUntilCallbacks(1);
        Assert.Equal(("onChatError", ChatBot.ErrorMessage), Only(rig));
        Assert.Equal((HttpStatusCode)0, error!.StatusCode);
        Assert.StartsWith("Cannot connect to destination host", error.Message);
    }

    [Fact]
    public void ASilentServiceTimesOutAfterTheClientsTimeout()
    {
        using var server = new TestHttpServer(new ServerAction.Hang());
        HttpException? error = null;
        using var rig = TurnAgainst(server, before: r =>
        {
            // One second keeps the test short; it has to be set before the input is sent, which is
            // why it happens in the before action.
            r.Client.SetTimeout(1);
            r.Client.ResponseError += e => error = e;
        });
        Assert.Equal(1, rig.Client.Timeout);
        Assert.Equal(("onChatError", ChatBot.ErrorMessage), Only(rig));
        Assert.Equal((HttpStatusCode)0, error!.StatusCode);
        Assert.Equal("Request timeout after 1 s", error.Message);
    }

    /// <summary>
    /// Each row picks the reply that leads to one host method: plain words, a video search, and the
    /// unknown function "dance" for the error callback.
    /// </summary>
    [Theory]
    [InlineData("onTextToSpeech", "Hi!", "", "COULD NOT CALL NATIVE METHOD onTextToSpeech. Error: ")]
    [InlineData("onSearchVideo", "", "search_video", "COULD NOT CALL NATIVE METHOD onSearchVideo. Error: ")]
    [InlineData("onChatError", "", "dance", "COULD NOT CALL NATIVE METHOD onChatError. Error: ")]
    public void AHostCallThatFailsIsLoggedInTheBotsWords(string method, string content, string function, string prefix)
    {
        // The arguments are the same in every row, so the function name decides the path; an empty
        // name counts as no function call and the content is spoken.
        var reply = ChatWireTests.ReplyJson("S1", content, function, """{"query":"cats"}""");
        using var server = new TestHttpServer(new ServerAction.Reply(200, reply));
        using var rig = new ChatRig(server.BaseUrl);
        rig.Host.Fail(method);
        rig.Bot.ProcessInput(ChatRig.Input("hi"));
        rig.StepUntil(() => rig.Log.Any(t => t.StartsWith(prefix)));
        Assert.Contains(prefix + $"java.lang.RuntimeException: {method} failed in the host", rig.Log.Texts);

        // Restore ends the first kind of failure before Lack sets up the second, a missing method.
        // The second turn also shows that the bot keeps working after a failed host call.
        rig.Host.Restore(method);
        rig.Host.Lack(method);
        rig.Bot.ProcessInput(ChatRig.Input("again"));
        rig.StepUntil(() => rig.Log.Any(t => t.StartsWith(prefix + "java.lang.NoSuchMethodError")));
    }

    /// <summary>
    /// A null error means that the row makes no claim about an error line; the empty payload must
    /// still be logged and must send nothing.
    /// </summary>
    [Theory]
    [InlineData("VoiceInput", "", null)]
    [InlineData("VoiceInput", "{not json", "VoiceInput payload is not a valid JSON object: ")]
    [InlineData("InitChatBot", "[1]", "InitChatBot payload is not a valid JSON object: ")]
    public void ABadPayloadIsLoggedAndSendsNothing(string command, string payload, string? error)
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl);
        rig.Send(command, payload);
        // The frames give a wrongly sent request the chance to go out before the checks for its
        // absence.
        rig.Engine.StepFrames(5);
        Assert.Contains(command + " payload: " + UserInput.MaskToken(payload), rig.Log.Texts);
        if (error is not null)
        {
            Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith(error));
        }
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("Chat request: "));
        Assert.Empty(server.Requests);
    }

    // The JSON parser quotes the text it stumbled over, and in a broken payload that text can be
    // the token itself (an unquoted value starting like true, false or null).
    [Theory]
    [InlineData("VoiceInput", "{\"text\":\"hi\",\"access_token\":tok-SECRET-123}")]
    [InlineData("InitChatBot", "{\"access_token\": nSECRET}")]
    [InlineData("VoiceInput", "{\"access_token\":fSECRET, \"text\":\"a\"}")]
    public void ABrokenPayloadIsReportedWithoutQuotingTheToken(string command, string payload)
    {
        // No server listens for this test, because the payload fails to parse before any request
        // is made.
        using var rig = new ChatRig("http://127.0.0.1:9");
        rig.Send(command, payload);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith(command + " payload is not a valid JSON object: "));
        // All three tokens contain "SECRET", so this one check covers the logged payload as well
        // as the parser's error text.
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains("SECRET"));
    }

    /// <summary>
    /// The line break sits in the token in one row and in the profile in the other, so both values
    /// have to be checked before sending.
    /// </summary>
    [Theory]
    [InlineData("tok-SECRET\r\nX-Injected: 1", "p")]
    [InlineData("tok-SECRET", "p\nX-Injected: 1")]
    public void CredentialsWithLineBreaksAreRefusedBeforeSendingAndNeverLogged(string token, string profile)
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl);
        rig.Bot.ProcessInput(ChatRig.Input("hi", token, profile));
        rig.Engine.StepFrames(5);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("There was an error while calling chat service: "));
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains("SECRET"));
        Assert.Empty(server.Requests);
        // This path differs from a failed reply: the host gets no callback, not even the friendly
        // error, and the log is the only trace.
        Assert.Empty(rig.ChatCallbacks);
        // A refused turn must not stay counted as pending.
        Assert.Equal(0, rig.Client.Service!.InFlight);
    }

    [Fact]
    public void WithoutAChatBotTheChatCommandsDoNothingButSaySo()
    {
        using var rig = new ChatRig("http://127.0.0.1:9");
        // Removing the bot from the bridge imitates a scene without one; both commands must then
        // log a message and return without using it.
        rig.Bridge._chatBot = null;
        rig.Send("VoiceInput", """{"text":"hi"}""");
        rig.Send("ResetChat");
        Assert.Contains("VoiceInput: there is no chat bot in this scene.", rig.Log.Texts);
        Assert.Contains("ResetChat: there is no chat bot in this scene.", rig.Log.Texts);
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("Chat request: "));
    }
}
