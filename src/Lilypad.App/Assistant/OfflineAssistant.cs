using System.Security.Cryptography;
using System.Text;
using OpenAIChat.Chat;

namespace Lilypad.App.Assistant;

/// <summary>
/// The chat service the app talks to when no service address is configured: an HTTP service on
/// 127.0.0.1 speaking the same "/chat/" protocol, answering like a friendly frog. It is a
/// stand-in for the maker's service: each session's memory lives in this process only and goes
/// with the session; it reads no token and logs nothing the child says.
/// </summary>
public sealed class OfflineAssistant : IDisposable
{
    private const int MaxConversations = 1000;
    private static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(30);

    private readonly object _gate = new();
    private readonly Dictionary<string, Conversation> _conversations = new(StringComparer.Ordinal);
    private readonly Action<string>? _log;
    private readonly LoopbackHttpServer _server;
    private readonly FrogBrain _brain;

    /// <param name="log">Receives the start and stop lines (never any request content).</param>
    /// <param name="content">What the frog says; the built-in content when not given.</param>
    public OfflineAssistant(Action<string>? log = null, AssistantContent? content = null)
    {
        _log = log;
        _brain = new FrogBrain(content ?? AssistantContent.BuiltIn);
        _server = new LoopbackHttpServer(Handle);
    }

    /// <summary>The content file the program ships beside itself.</summary>
    public static string ContentPath => Path.Combine(AppContext.BaseDirectory, AssistantContent.FileName);

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash; empty before <see cref="Start"/>.</summary>
    public string BaseUrl => _server.IsRunning ? $"http://127.0.0.1:{_server.Port}" : "";

    public bool IsRunning => _server.IsRunning;

    /// <summary>Starts listening on 127.0.0.1; port 0 picks a free port. Calling it twice does nothing more.</summary>
    public void Start(int port = 0)
    {
        if (_server.IsRunning)
        {
            return;
        }
        _server.Start(port);
        _log?.Invoke("Offline chat assistant listening on " + BaseUrl);
    }

    public void Stop()
    {
        if (!_server.IsRunning)
        {
            return;
        }
        _server.Stop();
        _log?.Invoke("Offline chat assistant stopped");
    }

    public void Dispose() => Stop();

    /// <summary>Answers one HTTP request; public so the protocol can be exercised without sockets.</summary>
    public HttpResponseData Handle(HttpRequestData request)
    {
        var path = CollapseSlashes(request.Path);
        if (path != "/chat/" && path != "/chat")
        {
            return new HttpResponseData(404, "{\"error\":\"Not found. The chat endpoint is /chat/\"}");
        }
        if (request.Method != "POST")
        {
            return new HttpResponseData(405, "{\"error\":\"Use POST\"}");
        }
        ChatRequest? chat;
        try
        {
            chat = ChatJson.DeserializeRequest(Encoding.UTF8.GetString(request.Body));
        }
        catch (ChatJsonException)
        {
            chat = null;
        }
        if (chat is null)
        {
            return new HttpResponseData(400, "{\"error\":\"The body must be a chat request as a JSON object\"}");
        }

        var canSearchVideo = chat.functions?.Exists(f => f.name == Function.FunctionName.SEARCH_VIDEO) == true;
        var words = chat.user_messages is { Count: > 0 } said ? said[^1] : null;
        string session;
        FrogReply reply;
        lock (_gate)
        {
            // The assistant serves the one app that started it, so a request without a session (its
            // first turn, or the first after ResetChat) begins a new conversation and the earlier
            // ones, with everything the child told in them, are forgotten.
            if (string.IsNullOrEmpty(chat.session))
            {
                _conversations.Clear();
                session = NewSessionId();
            }
            else
            {
                session = chat.session;
            }
            reply = _brain.Answer(Conversation(session), words, canSearchVideo);
        }

        var response = new ChatResponse
        {
            message = "",
            role = "assistant",
            session = session,
            content = reply.Words ?? "",
            function_call = reply.VideoQuery is null
                ? new FunctionCall { name = "", arguments = "" }
                : new FunctionCall
                {
                    name = Function.FunctionName.SEARCH_VIDEO,
                    arguments = ChatJson.Serialize(new Arguments { query = reply.VideoQuery }),
                },
        };
        return new HttpResponseData(200, ChatJson.Serialize(response));
    }

    // A session id the assistant has not seen (for instance after it restarted) is simply adopted,
    // so the app's conversation goes on instead of failing. A conversation nobody has spoken in for
    // a while is forgotten too.
    private Conversation Conversation(string session)
    {
        var now = DateTime.UtcNow;
        if (_conversations.TryGetValue(session, out var known))
        {
            known.LastTurnUtc = now;
            return known;
        }
        foreach (var stale in _conversations.Where(kv => now - kv.Value.LastTurnUtc > ForgetAfter).Select(kv => kv.Key).ToList())
        {
            _conversations.Remove(stale);
        }
        if (_conversations.Count >= MaxConversations)
        {
            _conversations.Remove(_conversations.MinBy(kv => kv.Value.LastTurnUtc).Key);
        }
        var conversation = new Conversation { LastTurnUtc = now };
        _conversations[session] = conversation;
        return conversation;
    }

    private static string NewSessionId() => "frog-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private static string CollapseSlashes(string path)
    {
        var q = path.IndexOf('?');
        if (q >= 0)
        {
            path = path[..q];
        }
        var sb = new StringBuilder(path.Length);
        foreach (var c in path)
        {
            if (c != '/' || sb.Length == 0 || sb[^1] != '/')
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
