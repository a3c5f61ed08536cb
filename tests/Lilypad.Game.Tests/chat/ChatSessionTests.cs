/*
 * Drives several turns against scripted server replies and compares the client's events, its
 * stored SessionId and the session sent in each request. The stored id goes out with the next
 * turn, and each successful reply replaces it, even with null or an empty string. A reply whose id
 * differs from the stored one raises SessionCreated before Response. Other tests change the state
 * between turns, through a reset, a reopening, a failed reply or the client's destruction, and
 * check what the next request or event then shows.
 */
using System.Net;
using Lilypad.Testing;
using OpenAIChat.Chat;

namespace Lilypad.Game.Tests.Chat;

/// <summary>The session id rules and the order of the client's events.</summary>
public class ChatSessionTests
{
    /// <summary>
    /// Create it before the first turn and on the thread that steps the frames: it subscribes in
    /// its constructor and takes the current thread as the main one.
    /// </summary>
    private sealed class EventLog
    {
        private readonly int _mainThread = Environment.CurrentManagedThreadId;

        public List<string> Events { get; } = [];

        public EventLog(ChatRig rig)
        {
            // The handler reads SessionId while the event is being raised, so the "old" part
            // proves that the previous id is still stored at that moment.
            rig.Client.SessionCreated += s => Add($"created {s} (old {rig.Client.SessionId ?? "none"})");
            rig.Client.Response += r => Add("response " + r.session);
            rig.Client.ResponseError += e => Add($"error {(int)e.StatusCode}");
        }

        // Every event is raised on the thread that steps the frames.
        private void Add(string e) => Events.Add(Environment.CurrentManagedThreadId == _mainThread ? e : "off the main thread: " + e);
    }

    [Fact]
    public void ANewSessionIsAnnouncedBeforeTheResponseAndTheSameSessionIsNot()
    {
        // Each request takes one reply from the queue, so the replies must match the turns in
        // number and order.
        var replies = new Queue<string>([ChatWireTests.ReplyJson("S1"), ChatWireTests.ReplyJson("S1"), ChatWireTests.ReplyJson("S2")]);
        using var server = new TestHttpServer(_ => new ServerAction.Reply(200, replies.Dequeue()));
        using var rig = new ChatRig(server.BaseUrl);
        var log = new EventLog(rig);

        for (var i = 1; i <= 3; i++)
        {
            rig.Bot.ProcessInput(ChatRig.Input("turn " + i));
            rig.StepUntilCallbacks(i);
        }

        Assert.Equal(["created S1 (old none)", "response S1", "response S1", "created S2 (old S1)", "response S2"], log.Events);
        Assert.Equal("S2", rig.Client.SessionId);
        Assert.Contains("New chat session created: S1", rig.Log.Texts);
        Assert.Contains("New chat session created: S2", rig.Log.Texts);
        // A request carries the id stored before its own reply: turn 1 sends an empty one, turn 2
        // sends S1, and turn 3 still sends S1 although its reply brings S2.
        var sessions = server.Requests.Select(r => ChatJson.DeserializeRequest(r.Body)!.session).ToList();
        Assert.Equal(["", "S1", "S1"], sessions);
    }

    /// <summary>
    /// A missing session is stored as null and an empty one as "". The two differ in SessionId and
    /// in the "old" text of the next event, but both make the third request open a conversation
    /// with an empty session and the system message.
    /// </summary>
    [Theory]
    [InlineData("""{"content":"no session here"}""", null)]
    [InlineData("""{"session":"","content":"empty session"}""", "")]
    public void AReplyWithoutASessionForgetsItSoTheNextTurnOpensAConversation(string secondReply, string? storedSession)
    {
        var replies = new Queue<string>([ChatWireTests.ReplyJson("S1"), secondReply, ChatWireTests.ReplyJson("S3")]);
        using var server = new TestHttpServer(_ => new ServerAction.Reply(200, replies.Dequeue()));
        using var rig = new ChatRig(server.BaseUrl);
        var log = new EventLog(rig);

        rig.Bot.ProcessInput(ChatRig.Input("one"));
        rig.StepUntilCallbacks(1);
        rig.Bot.ProcessInput(ChatRig.Input("two"));
        rig.StepUntilCallbacks(2);
        Assert.Equal(storedSession, rig.Client.SessionId);
        rig.Bot.ProcessInput(ChatRig.Input("three"));
        rig.StepUntilCallbacks(3);

        Assert.Equal(["created S1 (old none)", "response S1", "response " + storedSession, $"created S3 (old {storedSession ?? "none"})", "response S3"], log.Events);
        var third = ChatJson.DeserializeRequest(server.Requests.ElementAt(2).Body)!;
        Assert.Equal("", third.session);
        Assert.Equal(OpenAIChat.ChatBot.SystemMessage, third.system_message);
    }

    /// <summary>
    /// The second request was built with S1 before the reset, so it still carries S1. Its reply is
    /// then compared with a cleared SessionId, which is why the same S1 is announced a second time
    /// and stored again.
    /// </summary>
    [Fact]
    public void ResetChatWhileATurnIsInFlightMakesItsSessionCountAsNewAgain()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl);
        var log = new EventLog(rig);
        rig.Bot.ProcessInput(ChatRig.Input("one"));
        rig.StepUntilCallbacks(1);

        rig.Bot.ProcessInput(ChatRig.Input("two"));
        rig.Send("ResetChat");
        Assert.Null(rig.Client.SessionId);
        Assert.Contains("ResetChat is called", rig.Log.Texts);
        rig.StepUntilCallbacks(2);

        Assert.Equal(["created S1 (old none)", "response S1", "created S1 (old none)", "response S1"], log.Events);
        Assert.Equal("S1", rig.Client.SessionId);
        Assert.Equal("S1", ChatJson.DeserializeRequest(server.Requests.ElementAt(1).Body)!.session);
    }

    /// <summary>
    /// InitChatBot does not clear the session. The second request therefore carries S1 together
    /// with the system message, and has no user messages or functions, whatever text the payload
    /// holds.
    /// </summary>
    [Fact]
    public void InitChatBotWhileAConversationIsOpenSendsTheSystemMessageIntoTheSameSession()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl);
        rig.Bot.ProcessInput(ChatRig.Input("one"));
        rig.StepUntilCallbacks(1);

        rig.Send("InitChatBot", """{"text":"x","access_token":"t","profile_id":"p"}""");
        rig.StepUntilCallbacks(2);

        var reopened = ChatJson.DeserializeRequest(server.Requests.ElementAt(1).Body)!;
        Assert.Equal("S1", reopened.session);
        Assert.Equal(OpenAIChat.ChatBot.SystemMessage, reopened.system_message);
        Assert.Empty(reopened.user_messages!);
        Assert.Empty(reopened.functions!);
    }

    /// <summary>
    /// Chat fills in the session on the request object it is given, before it returns. Only null is
    /// replaced by the stored id; an empty string is the caller's way to ask for no session.
    /// </summary>
    [Fact]
    public void ACallerGivenEmptySessionIsKeptAndAMissingOneIsFilled()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1")));
        using var rig = new ChatRig(server.BaseUrl);
        rig.Bot.ProcessInput(ChatRig.Input("one"));
        rig.StepUntilCallbacks(1);

        var explicitEmpty = new ChatRequest { session = "" };
        rig.Client.Chat(explicitEmpty, null, null);
        var missing = new ChatRequest();
        rig.Client.Chat(missing, null, null);
        Assert.Equal("", explicitEmpty.session);
        Assert.Equal("S1", missing.session);
        // One callback came from the first turn and two come from the direct calls, since the bot
        // passes on replies to requests it did not start itself.
        rig.StepUntilCallbacks(3);
    }

    /// <summary>
    /// A 500 raises ResponseError and reaches the host as onChatError, but SessionId stays S1. The
    /// third turn sends S1 and gets S1 back, so no new session is announced.
    /// </summary>
    [Fact]
    public void AFailureLeavesTheSessionSoTheNextTurnContinuesTheConversation()
    {
        var replies = new Queue<ServerAction>([
            new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1")),
            new ServerAction.Reply(500, "boom"),
            new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1"))]);
        using var server = new TestHttpServer(_ => replies.Dequeue());
        using var rig = new ChatRig(server.BaseUrl);
        var log = new EventLog(rig);
        for (var i = 1; i <= 3; i++)
        {
            rig.Bot.ProcessInput(ChatRig.Input("turn " + i));
            rig.StepUntilCallbacks(i);
        }
        Assert.Equal(["created S1 (old none)", "response S1", "error 500", "response S1"], log.Events);
        Assert.Equal(["", "S1", "S1"], server.Requests.Select(r => ChatJson.DeserializeRequest(r.Body)!.session));
        Assert.Equal(["onTextToSpeech", "onChatError", "onTextToSpeech"], rig.ChatCallbacks.Select(c => c.Method));
    }

    [Fact]
    public void WhenTheClientGoesAwayNoEventIsRaisedForItsRequest()
    {
        using var server = new TestHttpServer(new ServerAction.Hang());
        using var rig = new ChatRig(server.BaseUrl);
        var log = new EventLog(rig);
        rig.Bot.ProcessInput(ChatRig.Input("hello?"));
        // Waiting for the server to record the request makes sure it is really under way;
        // otherwise the destruction could come before there was anything to cancel.
        rig.StepUntil(() => !server.Requests.IsEmpty);
        Assert.Equal(1, rig.Client.Service!.InFlight);

        rig.Client.SceneObject.Destroy();
        // A few frames give a late event or callback the chance to show up before the logs are
        // checked for being empty.
        rig.Engine.StepFrames(5);

        Assert.Empty(log.Events);
        Assert.Empty(rig.ChatCallbacks);
        Assert.Equal(0, rig.Client.Service.InFlight);
    }

    /// <summary>
    /// ToString prints the status number, adds the name when the enum has one, and appends the
    /// cause's message after an arrow. Status 0 has no name, so it appears as "(0)", while 404
    /// appears as "(404 NotFound)".
    /// </summary>
    [Fact]
    public void HttpExceptionKeepsStatusMessageAndCause()
    {
        var inner = new InvalidOperationException("cause");
        Assert.Equal(HttpStatusCode.NotFound, new HttpException(HttpStatusCode.NotFound).StatusCode);
        Assert.Equal("gone", new HttpException(HttpStatusCode.Gone, "gone").Message);
        var full = new HttpException((HttpStatusCode)0, "no answer", inner);
        Assert.Same(inner, full.InnerException);
        Assert.Equal("HttpException (0): no answer ---> cause", full.ToString());
        Assert.Equal("HttpException (404 NotFound): nope", new HttpException(HttpStatusCode.NotFound, "nope").ToString());
    }
}
