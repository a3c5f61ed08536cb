using System.Text;
using System.Text.RegularExpressions;
using Lilypad.Engine;
using Lilypad.Engine.Web;

namespace OpenAIChat.Chat;

/// <summary>The chat assistant service: turns a <see cref="ChatRequest"/> into the POST to "/chat/".</summary>
public sealed partial class ChatService : ServiceBase
{
    public const string ChatPath = "/chat/";

    private readonly HashSet<WebRequest> _inFlight = [];

    public ChatService(string? baseAddress, int timeout) : base(baseAddress, timeout) { }

    /// <summary>Requests sent and not yet reported.</summary>
    public int InFlight => _inFlight.Count;

    /// <summary>
    /// Builds one chat request and starts sending it as a routine of <paramref name="owner"/>.
    /// Returns at once; exactly one of the callbacks follows on the main thread (none when the
    /// owner goes away first). Serialisation and address problems throw here, before anything is sent.
    /// </summary>
    /// <param name="language">The chat language as a language tag, sent as "Accept-Language"; null sends none.</param>
    public void Chat(Component owner, ChatRequest request, string? token, string? profileId,
        Action<string?> callback, Action<HttpException> errorCallback, string? language = null)
    {
        var json = ChatJson.Serialize(request);
        owner.Log.Info("Chat request: " + Lilypad.Game.Common.GameSettings.Of(owner.Engine).ChildWordsInLog(json));
        var body = Encoding.UTF8.GetBytes(json);
        var headers = Headers(token, profileId, language);
        if (Lilypad.Game.Common.GameSettings.Of(owner.Engine).ChatServiceHeader is { } extra)
        {
            headers.Add(extra);
        }
        var address = Address(BaseAddress);
        var webRequest = BuildRequest(RequestMethod.Post, address, headers, body);
        _inFlight.Add(webRequest);
        try
        {
            owner.StartRoutine(SendRequest(owner.Engine, webRequest,
                text => { _inFlight.Remove(webRequest); callback(text); },
                error => { _inFlight.Remove(webRequest); errorCallback(error); }));
        }
        catch
        {
            _inFlight.Remove(webRequest);
            webRequest.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Aborts and releases every request still in flight, without reporting them; for when the
    /// owner of the sending routines goes away and nobody will hear the answers.
    /// </summary>
    public void AbortAll()
    {
        foreach (var r in _inFlight)
        {
            r.Dispose();
        }
        _inFlight.Clear();
    }

    /// <summary>
    /// The header table of a chat request, in order: "Authorization" when the token has text, then
    /// "X-PROFILE-ID" when the profile id has text, then "Accept-Language" when a language is set.
    /// </summary>
    public static List<KeyValuePair<string, string>> Headers(string? token, string? profileId, string? language = null)
    {
        var headers = new List<KeyValuePair<string, string>>(3);
        if (!string.IsNullOrWhiteSpace(token))
        {
            headers.Add(new("Authorization", "Bearer " + token));
        }
        if (!string.IsNullOrWhiteSpace(profileId))
        {
            headers.Add(new("X-PROFILE-ID", profileId));
        }
        if (!string.IsNullOrEmpty(language))
        {
            headers.Add(new("Accept-Language", language));
        }
        return headers;
    }

    /// <summary>
    /// The chat endpoint: the base address followed by "/chat/", joined as plain text (a base ending
    /// in a slash gives two slashes). Throws when the result is not an absolute http(s) address.
    /// </summary>
    public static string Address(string? baseAddress)
    {
        if (string.IsNullOrWhiteSpace(baseAddress))
        {
            throw new InvalidOperationException("The chat service address is not set.");
        }
        var address = baseAddress + ChatPath;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new InvalidOperationException("The chat service address is not an absolute http or https address: " + baseAddress);
        }
        return address;
    }

    /// <summary>
    /// A host locale ("de_DE", "pt-BR", "fr") as an HTTP language tag ("de-DE"), or null when it is
    /// not one — a header value must never carry whatever text the host happened to send.
    /// </summary>
    public static string? LanguageTag(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }
        var tag = locale.Trim().Replace('_', '-');
        return LanguageTagPattern().IsMatch(tag) ? tag : null;
    }

    [GeneratedRegex(@"^[A-Za-z]{1,8}(-[A-Za-z0-9]{1,8})*$", RegexOptions.CultureInvariant)]
    private static partial Regex LanguageTagPattern();
}
