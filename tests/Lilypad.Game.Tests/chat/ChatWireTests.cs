/*
 * Compares outgoing chat requests with literal expected text, so a change in JSON property order,
 * header order or address joining fails here. Most tests send a turn through ChatRig to a local
 * server and take the recorded request from its queue. Others call ChatService.BuildRequest
 * directly and inspect the request without sending it. The last test covers addresses for which no
 * request can be made. ReplyJson also supplies the server replies for the other chat tests.
 */
using System.Text;
using Lilypad.Game.Common;
using Lilypad.Testing;
using OpenAIChat;
using OpenAIChat.Chat;

namespace Lilypad.Game.Tests.Chat;

/// <summary>What goes out on the wire: request bytes, headers, address, session id.</summary>
public class ChatWireTests
{
    /// <summary>
    /// Serializes through ChatJson, the same code the client's messages use. By default the
    /// function call has an empty name and arguments, which makes the reply plain speech.
    /// </summary>
    public static string ReplyJson(string? session, string content = "Ribbit!", string name = "", string arguments = "") =>
        ChatJson.Serialize(new ChatResponse
        {
            role = "assistant",
            session = session,
            content = content,
            function_call = new FunctionCall { name = name, arguments = arguments },
        });

    /// <summary>
    /// Written out by hand instead of being serialized, so that it checks the serializer's property
    /// order and spacing too.
    /// </summary>
    private static readonly string FunctionJson =
        """{"name":"search_video","description":"Search for a YouTube video","parameters":{"type":"object","properties":{"query":{"type":"string","description":"The name or search term for finding the video"}},"required":["query"]}}""";

    private static string UserInputJson(string text, string token = ChatRig.Token) =>
        $$"""{"text":"{{text}}","access_token":"{{token}}","profile_id":"profile-7"}""";

    // Headers the HTTP transport adds on its own; the chat layer neither sets nor relies on them.
    private static readonly HashSet<string> TransportHeaders = new(StringComparer.OrdinalIgnoreCase) { "Host", "Content-Length", "Accept-Encoding", "Connection" };

    /// <summary>
    /// Keeps the order in which the headers were received. Comparing the whole list therefore also
    /// fails on a header nobody expected.
    /// </summary>
    private static List<string> ChatHeaderLines(RecordedRequest r) =>
        r.Headers.Where(h => !TransportHeaders.Contains(h.Key)).Select(h => h.Key + ": " + h.Value).ToList();

    /// <summary>
    /// The opening request has the system message but no utterance or function, and the text given
    /// to InitChatBot is not sent. The next turn is the reverse: it carries the utterance and the
    /// function, an empty system message, and the session from the first reply.
    /// </summary>
    [Fact]
    public void OpeningRequestAndNextTurnAreExactlyAsBuilt()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl);

        rig.Send("InitChatBot", UserInputJson("ignored"));
        rig.StepUntilCallbacks(1);

        // Dequeuing removes the opening request, so the next TryDequeue returns the second turn.
        Assert.True(server.Requests.TryDequeue(out var opening));
        var openingBody = $$"""{"session":"","user_messages":[],"system_message":"{{ChatBot.SystemMessage}}","functions":[]}""";
        Assert.Equal("POST /chat/ HTTP/1.1", opening!.RequestLine);
        Assert.Equal(openingBody, opening.Body);
        // The end of the raw request is compared as bytes, because a UTF-8 length can exceed the
        // character count. Together with the Content-Length check this leaves no room for extra
        // bytes around the body.
        Assert.Equal(Encoding.UTF8.GetBytes(openingBody), opening.Raw[^Encoding.UTF8.GetByteCount(openingBody)..]);
        Assert.Equal(["Content-Type: application/json", "Authorization: Bearer " + ChatRig.Token, "X-PROFILE-ID: profile-7"], ChatHeaderLines(opening));
        Assert.Equal(Encoding.UTF8.GetByteCount(openingBody).ToString(), opening.Header("Content-Length"));
        Assert.Equal($"127.0.0.1:{server.Port}", opening.Header("Host"));
        Assert.Contains("Chat request: " + openingBody, rig.Log.Texts);
        Assert.Contains("InitChatBot payload: " + UserInput.MaskToken(UserInputJson("ignored")), rig.Log.Texts);
        Assert.Equal(("onTextToSpeech", "Ribbit!"), (rig.ChatCallbacks[0].Method, (string?)rig.ChatCallbacks[0].Args[0]));

        rig.Send("VoiceInput", UserInputJson("I like flies"));
        rig.StepUntilCallbacks(2);

        Assert.True(server.Requests.TryDequeue(out var turn));
        Assert.Equal($$"""{"session":"S1","user_messages":["I like flies"],"system_message":"","functions":[{{FunctionJson}}]}""", turn!.Body);
        Assert.Equal(ChatHeaderLines(opening), ChatHeaderLines(turn));
        Assert.Contains("Calling chat service id: S1", rig.Log.Texts);
        // This looks at every line logged in both turns, payload and request lines included, and
        // none may show the access token.
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains(ChatRig.Token));
    }

    /// <summary>
    /// Without a preceding InitChatBot, the first turn has to open the conversation itself, so
    /// system message, utterance and function travel in one request.
    /// </summary>
    [Fact]
    public void TheFirstTurnWithoutASessionCarriesSystemMessageUtteranceAndFunction()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ReplyJson("S9")));
        using var rig = new ChatRig(server.BaseUrl);

        rig.Bot.ProcessInput(ChatRig.Input("hello"));
        rig.StepUntilCallbacks(1);

        Assert.True(server.Requests.TryDequeue(out var r));
        Assert.Equal($$"""{"session":"","user_messages":["hello"],"system_message":"{{ChatBot.SystemMessage}}","functions":[{{FunctionJson}}]}""", r!.Body);
        Assert.Contains("Calling chat service id: ", rig.Log.Texts);
        Assert.Equal("S9", rig.Client.SessionId);
    }

    /// <summary>
    /// Each row holds token, profile, language and the expected header lines. A null, empty or
    /// blank token or profile leaves its header out and does not disturb the order of the rest:
    /// three spaces and "p1" give only Content-Type and X-PROFILE-ID.
    /// </summary>
    public static TheoryData<string?, string?, string?, string[]> HeaderCases => new()
    {
        { "tok", "p1", null, ["Content-Type: application/json", "Authorization: Bearer tok", "X-PROFILE-ID: p1"] },
        { "   ", "p1", null, ["Content-Type: application/json", "X-PROFILE-ID: p1"] },
        { null, "", null, ["Content-Type: application/json"] },
        { "tok", " \t", null, ["Content-Type: application/json", "Authorization: Bearer tok"] },
        { "tok", "p1", "de-DE", ["Content-Type: application/json", "Authorization: Bearer tok", "X-PROFILE-ID: p1", "Accept-Language: de-DE"] },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void BuiltRequestPutsContentTypeFirstThenTheGivenHeadersInOrder(string? token, string? profile, string? language, string[] expected)
    {
        var service = new ChatService("http://127.0.0.1:9", 60);
        // The timeout given to the service's constructor, 60, must come back on the request as
        // TimeoutSeconds.
        using var request = service.BuildRequest(RequestMethod.Post, ChatService.Address(service.BaseAddress), ChatService.Headers(token, profile, language), [1, 2]);
        Assert.Equal(expected, request.RequestHeaders.Select(h => h.Key + ": " + h.Value));
        Assert.Equal("POST", request.Method);
        Assert.Equal("http://127.0.0.1:9/chat/", request.Url);
        Assert.Equal(60, request.TimeoutSeconds);
    }

    [Theory]
    [InlineData(RequestMethod.Put, "PUT", true)]
    [InlineData(RequestMethod.Delete, "DELETE", false)]
    [InlineData(RequestMethod.Head, "HEAD", false)]
    [InlineData(RequestMethod.Get, "GET", false)]
    public void OtherMethodsAreBuiltAsTheirKind(RequestMethod method, string name, bool hasBody)
    {
        var service = new ChatService("http://127.0.0.1:9", 5);
        // The same one-byte body is passed for each method, but only PUT keeps it. Content-Type is
        // set in all four cases, even when there is no body.
        using var request = service.BuildRequest(method, "http://127.0.0.1:9/x", null, [1]);
        Assert.Equal(name, request.Method);
        Assert.Equal(hasBody, request.Body is not null);
        Assert.Equal(["Content-Type"], request.RequestHeaders.Select(h => h.Key));
    }

    /// <summary>
    /// The same blank-token rule as in the header cases, checked here on what the server receives:
    /// the profile header is still sent.
    /// </summary>
    [Fact]
    public void ATokenOfSpacesSendsNoAuthorizationHeader()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl);
        rig.Bot.ProcessInput(ChatRig.Input("hi", token: "    "));
        rig.StepUntilCallbacks(1);
        Assert.True(server.Requests.TryDequeue(out var r));
        Assert.DoesNotContain("Authorization", r!.HeaderNames);
        Assert.Equal("profile-7", r.Header("X-PROFILE-ID"));
    }

    /// <summary>
    /// Address appends "/chat/" to the base as plain text and does not normalize it, so a base
    /// ending in a slash yields "//chat/". Configured addresses should leave the last slash out.
    /// </summary>
    [Fact]
    public void ABaseAddressEndingInASlashIsJoinedAsTextWithTwoSlashes()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl + "/");
        rig.Bot.ProcessInput(ChatRig.Input("hi"));
        rig.StepUntilCallbacks(1);
        Assert.True(server.Requests.TryDequeue(out var r));
        Assert.Equal("POST //chat/ HTTP/1.1", r!.RequestLine);
        Assert.Equal(server.BaseUrl + "//chat/", ChatService.Address(server.BaseUrl + "/"));
    }

    /// <summary>
    /// The host sends the locale with an underscore, and the header needs a hyphen: de_DE is logged
    /// as received but sent as de-DE.
    /// </summary>
    [Fact]
    public void TheChatLanguageTravelsAsALanguageTagHeaderAndABadLocaleSendsNone()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl);

        rig.Send("SetChatLanguage", "de_DE");
        rig.Bot.ProcessInput(ChatRig.Input("hallo"));
        rig.StepUntilCallbacks(1);
        Assert.True(server.Requests.TryDequeue(out var tagged));
        Assert.Equal("de-DE", tagged!.Header("Accept-Language"));
        Assert.Contains("SetChatLanguage payload: de_DE", rig.Log.Texts);
        Assert.Contains("New chat locale: de_DE", rig.Log.Texts);
        Assert.DoesNotContain(tagged.Body, "de");

        // Passed on as it is, the line break in this locale would start a second header. The value
        // is refused with a warning, the earlier de-DE is not used in its place, and the turn
        // still goes out without a language header.
        rig.Send("SetChatLanguage", "en\r\nX-Evil: 1");
        rig.Bot.ProcessInput(ChatRig.Input("hello"));
        rig.StepUntilCallbacks(2);
        Assert.True(server.Requests.TryDequeue(out var untagged));
        Assert.Null(untagged!.Header("Accept-Language"));
        Assert.Null(untagged.Header("X-Evil"));
        Assert.Contains(rig.Log.Lines, l => l.Level == Lilypad.Engine.LogLevel.Warning && l.Text.StartsWith("The chat locale is not a language tag"));
    }

    /// <summary>
    /// Null and empty give the "not set" message, while an address of the wrong kind is quoted in
    /// the error. Nothing counts as in flight, and the host gets no callback, not even onChatError.
    /// </summary>
    [Theory]
    [InlineData(null, "The chat service address is not set.")]
    [InlineData("", "The chat service address is not set.")]
    [InlineData("ftp://127.0.0.1:21", "The chat service address is not an absolute http or https address: ftp://127.0.0.1:21")]
    [InlineData("chat.example", "The chat service address is not an absolute http or https address: chat.example")]
    public void AnUnusableAddressFailsTheTurnAtOnceWithAnErrorAndNothingForTheHost(string? address, string why)
    {
        using var rig = new ChatRig(address);
        rig.Bot.ProcessInput(ChatRig.Input("hi"));
        rig.Engine.StepFrames(3);
        Assert.Contains(rig.Log.Lines, l => l.Level == Lilypad.Engine.LogLevel.Error && l.Text == "There was an error while calling chat service: " + why);
        Assert.Empty(rig.ChatCallbacks);
        Assert.Equal(0, rig.Client.Service!.InFlight);
        // A direct call to the client throws to its caller, whereas the turn made through the bot
        // ended as an error line in the log.
        Assert.Throws<InvalidOperationException>(() => rig.Client.Chat(new ChatRequest(), null, null));
    }
}
