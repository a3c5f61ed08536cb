using System.Net;
using Lilypad.Engine;
using Lilypad.Engine.Web;
using OpenAIChat.Chat;

namespace OpenAIChat;

/// <summary>
/// The client of the chat assistant service: owns one <see cref="ChatService"/>, keeps the
/// conversation's session id between turns, and reports every outcome through its events, on the
/// main thread. Several requests may be in flight; each is reported once, in the order they finish.
/// </summary>
public sealed class OpenAIChatClient : Component
{
    public const int DefaultTimeout = 60;

    private const int BodyPreviewLength = 200;

    private ChatService? _chatService;

    /// <summary>The base address given to <see cref="Init"/>; changing it later does not reach the service already made.</summary>
    public string? BaseAddress { get; set; }

    /// <summary>The current conversation's session id; null until a reply brings one.</summary>
    public string? SessionId { get; private set; }

    /// <summary>Request time-out in seconds; changed only through <see cref="SetTimeout"/>.</summary>
    public int Timeout { get; private set; }

    /// <summary>
    /// The chat language as an HTTP language tag, sent with every request as "Accept-Language";
    /// null sends no such header. Set by the chat bot from the host's locale.
    /// </summary>
    public string? Language { get; set; }

    /// <summary>A reply brought a session id other than the current one (raised before <see cref="Response"/>).</summary>
    public event Action<string>? SessionCreated;

    /// <summary>A reply was read.</summary>
    public event Action<ChatResponse>? Response;

    /// <summary>A request failed.</summary>
    public event Action<HttpException>? ResponseError;

    /// <summary>The service made by <see cref="Init"/>; null before.</summary>
    public ChatService? Service => _chatService;

    public void Init(string? baseAddress)
    {
        BaseAddress = baseAddress;
        Timeout = DefaultTimeout;
        _chatService = new ChatService(baseAddress, DefaultTimeout) { MaxReplyBytes = LoadLimits.Of(Engine).MaxChatReplyBytes };
    }

    /// <summary>
    /// Sends one request; returns at once. A request whose session has no value gets the current
    /// session id (an empty string given by the caller stays empty). Building problems throw here.
    /// </summary>
    public void Chat(ChatRequest request, string? token, string? profileId)
    {
        ArgumentNullException.ThrowIfNull(request);
        var service = _chatService ?? throw new InvalidOperationException("The chat client was not initialised: call Init first.");
        request.session ??= SessionId;
        service.Chat(this, request, token, profileId, OnReply, OnFailure, Language);
    }

    /// <summary>Forgets the session id so the next request opens a new conversation; nothing is sent.</summary>
    public void ResetChat() => SessionId = null;

    public void SetTimeout(int seconds)
    {
        Timeout = seconds;
        _chatService?.SetTimeout(seconds);
    }

    // The routines that would report these requests end with this component; nobody will hear the
    // answers, so the transfers are cut instead of being left to run out their time-out.
    protected override void OnDestroy() => _chatService?.AbortAll();

    private void OnReply(string? text)
    {
        ChatResponse? response;
        try
        {
            response = ChatJson.DeserializeResponse(text);
        }
        catch (ChatJsonException e)
        {
            // A body that is not a JSON object (an HTML error page from a proxy, a cut-off reply) is a
            // failed turn like an empty body, so the child hears the friendly error instead of silence.
            var preview = text!.Length > BodyPreviewLength ? text[..BodyPreviewLength] + "…" : text;
            ResponseError?.Invoke(new HttpException(HttpStatusCode.InternalServerError,
                "The chat reply is not a JSON object (" + e.Message + "): " + preview, e));
            return;
        }
        if (response is null)
        {
            ResponseError?.Invoke(new HttpException(HttpStatusCode.InternalServerError));
            return;
        }
        if (!string.IsNullOrEmpty(response.session) && response.session != SessionId)
        {
            SessionCreated?.Invoke(response.session);
        }
        SessionId = response.session;
        Response?.Invoke(response);
    }

    private void OnFailure(HttpException error) => ResponseError?.Invoke(error);
}
