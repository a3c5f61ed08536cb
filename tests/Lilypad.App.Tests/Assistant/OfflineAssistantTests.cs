using System.Net;
using System.Net.Sockets;
using System.Text;
using Lilypad.App.Assistant;
using OpenAIChat.Chat;

namespace Lilypad.App.Tests.Assistant;

public sealed class OfflineAssistantTests : IDisposable
{
    private const string OpeningGreeting = "Ribbit! Hi there, friend! I'm your frog buddy. Would you like a joke, a story or a game?";
    private readonly List<string> _log = [];
    private readonly OfflineAssistant _assistant;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public OfflineAssistantTests()
    {
        // The protocol and the port alone: the sentence model is the assistant project's to test.
        _assistant = new OfflineAssistant(line => { lock (_log) { _log.Add(line); } }, loadMeaning: false);
        _assistant.Start();
        _http.DefaultRequestHeaders.Add(OfflineAssistant.SecretHeader, _assistant.Secret);
    }

    public void Dispose()
    {
        _http.Dispose();
        _assistant.Dispose();
    }

    private static ChatRequest Turn(string? session, string words, bool offerVideo = true) => new()
    {
        session = session,
        user_messages = [words],
        functions = offerVideo ? [new Function { name = Function.FunctionName.SEARCH_VIDEO }] : [],
    };

    private async Task<(HttpStatusCode Status, string Body)> Post(string path, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new("application/json");
        using var response = await _http.PostAsync(_assistant.BaseUrl + path, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private async Task<ChatResponse> Chat(ChatRequest request, string path = "/chat/")
    {
        var (status, body) = await Post(path, ChatJson.Serialize(request));
        Assert.Equal(HttpStatusCode.OK, status);
        return ChatJson.DeserializeResponse(body)!;
    }

    [Fact]
    public async Task OpeningRequestGetsAGreetingAndANewSessionThatLaterTurnsKeep()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", _assistant.BaseUrl);
        Assert.Contains("Offline chat assistant listening on " + _assistant.BaseUrl, _log);

        var opening = await Chat(new ChatRequest { session = "", system_message = "You are a frog" });
        Assert.Equal(OpeningGreeting, opening.content);
        Assert.StartsWith("frog-", opening.session);
        Assert.Equal("", opening.function_call!.name);

        var turn = await Chat(Turn(opening.session, "tell me a joke"));
        Assert.Equal(opening.session, turn.session);
        Assert.Contains("Ribbit", turn.content);

        var other = await Chat(new ChatRequest { session = "" });
        Assert.NotEqual(opening.session, other.session);
    }

    [Theory]
    [InlineData("show me a video of dolphins please", "dolphins")]
    [InlineData("Can I watch a video about fire trucks?", "fire trucks")]
    [InlineData("I want to watch frog videos", "frog")]
    [InlineData("video", "funny frogs for kids")]
    public async Task AVideoWishBecomesASearchVideoCallWithAQuery(string words, string query)
    {
        var reply = await Chat(Turn("s", words));
        Assert.Equal(Function.FunctionName.SEARCH_VIDEO, reply.function_call!.name);
        Assert.Equal(query, ChatJson.DeserializeArguments(reply.function_call.arguments)!.query);
        Assert.Equal("", reply.content);
    }

    [Fact]
    public async Task AVideoWishWithoutTheFunctionOfferedIsAnsweredInWords()
    {
        var reply = await Chat(Turn("s", "show me a video of cats", offerVideo: false));
        Assert.Equal("", reply.function_call!.name);
        Assert.Contains("video", reply.content);
    }

    [Theory]
    [InlineData("what is 7 plus 5", "12")]
    [InlineData("what is 6 times 7", "42")]
    [InlineData("what is 10 divided by 4", "2.5")]
    [InlineData("what is 3 divided by 0", "zero groups")]
    [InlineData("hello frog", "Hi there")]
    [InlineData("tell me a story", "story")]
    [InlineData("why is the sky blue", "Ribbit")]
    public async Task WordsGetAFriendlyAnswer(string words, string expected)
    {
        var reply = await Chat(Turn("s", words));
        Assert.Contains(expected, reply.content);
        Assert.Equal("", reply.function_call!.name);
    }

    [Fact]
    public async Task TheAssistantLogsNothingOfTheConversation()
    {
        await Chat(Turn("s", "my name is Quillon and my dog is called Quillon"));
        await Chat(Turn("s", "what is my name"));
        await Chat(Turn("s", "this is not json for the frog \ud800"));
        lock (_log)
        {
            Assert.Equal(["Offline chat assistant listening on " + _assistant.BaseUrl], _log);
        }
    }

    [Fact]
    public async Task ANewConversationLeavesTheEarlierOnesAsTheyWere()
    {
        var first = await Chat(Turn("", "my name is Mia"));
        Assert.Contains("Mia", (await Chat(Turn(first.session, "what is my name"))).content);
        var second = await Chat(Turn("", "hello"));
        Assert.NotEqual(first.session, second.session);
        Assert.DoesNotContain("Mia", (await Chat(Turn(second.session, "what is my name"))).content);
        Assert.Contains("Mia", (await Chat(Turn(first.session, "what is my name"))).content);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("", HttpStatusCode.Forbidden)]
    [InlineData("0123456789abcdef", HttpStatusCode.Forbidden)]
    public async Task ARequestWithoutTheRunsSecretIsRefusedAndReadsNothing(string? secret, HttpStatusCode status)
    {
        var mine = await Chat(Turn("", "my name is Mia"));
        using var stranger = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        if (secret != null)
        {
            stranger.DefaultRequestHeaders.TryAddWithoutValidation(OfflineAssistant.SecretHeader, secret);
        }
        using var body = new StringContent(ChatJson.Serialize(Turn(mine.session, "what is my name")), Encoding.UTF8, "application/json");
        using var refused = await stranger.PostAsync(_assistant.BaseUrl + "/chat/", body);
        Assert.Equal(status, refused.StatusCode);
        Assert.DoesNotContain("Mia", await refused.Content.ReadAsStringAsync());
        // Nor can it reset anything: the conversation goes on.
        using var reset = new StringContent(ChatJson.Serialize(Turn("", "hello")), Encoding.UTF8, "application/json");
        (await stranger.PostAsync(_assistant.BaseUrl + "/chat/", reset)).Dispose();
        Assert.Contains("Mia", (await Chat(Turn(mine.session, "what is my name"))).content);
    }

    [Fact]
    public async Task JokesAdvanceWithinAConversation()
    {
        var first = await Chat(Turn("s", "joke"));
        var second = await Chat(Turn("s", "another joke"));
        Assert.NotEqual(first.content, second.content);
    }

    [Fact]
    public async Task ABaseAddressEndingInASlashStillReachesTheEndpoint()
    {
        var reply = await Chat(Turn("", "hi"), "//chat/");
        Assert.Contains("Hi there", reply.content);
    }

    [Theory]
    [InlineData("/other/", "{}", HttpStatusCode.NotFound)]
    [InlineData("/chat/", "not json", HttpStatusCode.BadRequest)]
    [InlineData("/chat/", "", HttpStatusCode.BadRequest)]
    [InlineData("/chat/", "[]", HttpStatusCode.BadRequest)]
    public async Task RequestsThatAreNotChatRequestsAreRefusedWithAStatus(string path, string body, HttpStatusCode status)
    {
        Assert.Equal(status, (await Post(path, body)).Status);
    }

    [Fact]
    public async Task ManyConcurrentTurnsAreAllAnswered()
    {
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => Chat(Turn("c" + (i % 7), "what is " + i + " plus 1"))));
        for (var i = 0; i < replies.Length; i++)
        {
            Assert.Contains($"is {i + 1}", replies[i].content);
        }
    }

    [Fact]
    public async Task AfterStopTheAddressRefusesConnections()
    {
        var url = _assistant.BaseUrl;
        _assistant.Stop();
        Assert.False(_assistant.IsRunning);
        Assert.Contains("Offline chat assistant stopped", _log);
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => _http.PostAsync(url + "/chat/", new StringContent("{}")));
        Assert.IsType<SocketException>(e.InnerException);
    }

    [Theory]
    [InlineData("POST /chat/ HTTP/1.1\r\nHost: x\r\nContent-Length: 99999999\r\n\r\n", "HTTP/1.1 413")]
    [InlineData("garbage\r\n\r\n", "HTTP/1.1 400")]
    [InlineData("POST /chat/ HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n", "HTTP/1.1 400")]
    public async Task OversizedAndMalformedRequestsGetAStatusAndLeaveTheServiceWorking(string raw, string statusLine)
    {
        using (var tcp = await Connect())
        {
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(raw));
            Assert.StartsWith(statusLine, await ReadToEnd(tcp));
        }
        Assert.Contains("Hi there", (await Chat(Turn("", "hello"))).content);
    }

    private async Task<TcpClient> Connect()
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, new Uri(_assistant.BaseUrl).Port);
        return tcp;
    }

    // Reads until the server closes; a server that keeps the connection open fails the time-out.
    private static async Task<string> ReadToEnd(TcpClient tcp)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var all = new MemoryStream();
        await tcp.GetStream().CopyToAsync(all, cts.Token);
        return Encoding.UTF8.GetString(all.ToArray());
    }
}
