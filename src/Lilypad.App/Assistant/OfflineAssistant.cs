using System.Security.Cryptography;
using System.Text;
using Lilypad.Assistant;
using OpenAIChat.Chat;

namespace Lilypad.App.Assistant;

/// <summary>
/// The chat service the app talks to when no service address is configured: an HTTP service on
/// 127.0.0.1 speaking the same "/chat/" protocol, answering like a friendly frog. It is a
/// stand-in for the maker's service: each session's memory lives in this process only and goes
/// with the session; it reads no token and logs nothing the child says. Only the app that started
/// it may talk to it: every request carries the run's secret in <see cref="SecretHeader"/>.
/// </summary>
public sealed class OfflineAssistant : IDisposable
{
    /// <summary>The request header that carries the run's secret.</summary>
    public const string SecretHeader = "X-Lilypad-Assistant-Secret";

    private readonly Action<string>? _log;
    private readonly LoopbackHttpServer _server;
    private readonly FrogAssistant _frog;
    private readonly byte[] _secret;

    /// <param name="log">Receives the start and stop lines (never any request content).</param>
    /// <param name="content">What the frog says; the built-in content when not given.</param>
    /// <param name="seed">Fixes where conversations start in the jokes, stories and riddles.</param>
    /// <param name="loadMeaning">Whether to load the sentence model (tests of the protocol alone leave it out).</param>
    public OfflineAssistant(Action<string>? log = null, AssistantContent? content = null, int? seed = null, bool loadMeaning = true)
    {
        _log = log;
        _frog = new FrogAssistant(content ?? AssistantContent.BuiltIn, seed, loadMeaning, log);
        _server = new LoopbackHttpServer(Handle);
        Secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        _secret = Encoding.ASCII.GetBytes(Secret);
    }

    /// <summary>The content file the program ships beside itself.</summary>
    public static string ContentPath => AssistantContent.ShippedPath;

    /// <summary>This run's secret, made fresh at start; only the app's own chat client is given it.</summary>
    public string Secret { get; }

    public FrogAssistant Frog => _frog;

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

    public void Dispose()
    {
        Stop();
        _frog.Dispose();
    }

    /// <summary>Answers one HTTP request; public so the protocol can be exercised without sockets.</summary>
    public HttpResponseData Handle(HttpRequestData request)
    {
        // Any program on this machine can reach a loopback port; only the one holding the secret may talk.
        if (request.Header(SecretHeader) is not { } given)
        {
            return new HttpResponseData(401, "{\"error\":\"This service answers its own app only\"}");
        }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), _secret))
        {
            return new HttpResponseData(403, "{\"error\":\"This service answers its own app only\"}");
        }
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
        var (session, reply) = _frog.Answer(chat.session, words, canSearchVideo);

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
