namespace OpenAIChat;

/// <summary>
/// Where the chat service lives. The app decides the address once at start-up — its settings table's
/// "--chat-url URL", LILYPAD_CHAT_URL or "chatUrl", else the offline assistant it starts itself — and
/// puts it in the game's settings
/// (<see cref="Lilypad.Game.Common.GameSettings.ChatBaseUrl"/>) before the first scene starts. The
/// chat bot reads it when it starts.
/// </summary>
public static class ChatSettings
{
    public const string EnvironmentVariable = "LILYPAD_CHAT_URL";

    /// <summary>
    /// Why an address cannot serve as the chat service's base, or null when it can: it must be an
    /// absolute http or https address. The app checks this at start-up so a typo is reported once,
    /// clearly, instead of on every turn.
    /// </summary>
    public static string? Problem(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return "no chat service address is set";
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "the chat service address is not an absolute http or https address: " + address;
        }
        return null;
    }
}
