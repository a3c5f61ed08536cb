using OpenAIChat;

namespace Lilypad.App.Assistant;

/// <summary>
/// Decides at start-up which chat service the app talks to and publishes it in
/// <see cref="ChatSettings.BaseUrl"/>: "--chat-url URL" first, then the LILYPAD_CHAT_URL
/// environment variable, then the settings file's "chatUrl"; with none of them it starts the
/// offline assistant on 127.0.0.1 and uses that. Dispose stops the assistant, if one was started.
/// </summary>
public sealed class ChatStartup : IDisposable
{
    private ChatStartup(string baseUrl, string source, OfflineAssistant? assistant)
    {
        BaseUrl = baseUrl;
        Source = source;
        Assistant = assistant;
    }

    /// <summary>The base address now in <see cref="ChatSettings.BaseUrl"/>.</summary>
    public string BaseUrl { get; }

    /// <summary>Where the address came from: "--chat-url", "LILYPAD_CHAT_URL", "settings" or "offline assistant".</summary>
    public string Source { get; }

    /// <summary>The offline assistant when no address was configured; null otherwise.</summary>
    public OfflineAssistant? Assistant { get; }

    /// <param name="args">The command line.</param>
    /// <param name="settingsFileUrl">The "chatUrl" value of the settings file, if there is one.</param>
    /// <param name="info">Receives the information lines; <paramref name="error"/> the line about an unusable address.</param>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    public static ChatStartup Configure(IReadOnlyList<string> args, string? settingsFileUrl, Action<string> info, Action<string> error,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromArgs = ChatSettings.FromCommandLine(args);
        var fromEnv = environment(ChatSettings.EnvironmentVariable);
        var chosen = ChatSettings.Resolve(fromArgs, fromEnv, settingsFileUrl);
        if (chosen is null)
        {
            var assistant = new OfflineAssistant(info);
            assistant.Start();
            ChatSettings.BaseUrl = assistant.BaseUrl;
            return new ChatStartup(assistant.BaseUrl, "offline assistant", assistant);
        }

        var source = !string.IsNullOrWhiteSpace(fromArgs) ? ChatSettings.CommandLineOption
            : !string.IsNullOrWhiteSpace(fromEnv) ? ChatSettings.EnvironmentVariable
            : "settings";
        // A configured address is used as given, even a broken one: quietly falling back to the
        // offline frog would hide the mistake. It is reported once here, and each turn fails loudly.
        if (ChatSettings.Problem(chosen) is { } problem)
        {
            error($"Chat service address from {source} cannot be used: {problem}");
        }
        else
        {
            info($"Chat service from {source}: {WithoutUserInfo(chosen)}");
        }
        ChatSettings.BaseUrl = chosen;
        return new ChatStartup(chosen, source, null);
    }

    public void Dispose() => Assistant?.Stop();

    // An address may carry credentials ("https://user:secret@host"); they never reach the log.
    private static string WithoutUserInfo(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0
            ? address.Replace(uri.UserInfo + "@", "***@", StringComparison.Ordinal)
            : address;
}
