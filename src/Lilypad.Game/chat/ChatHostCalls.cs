using Lilypad.Engine;

namespace OpenAIChat;

/// <summary>
/// The chat bot's three host callbacks. They call the host activity's methods by name and let
/// every failure reach the caller, which logs it in its own words.
/// </summary>
internal static class ChatHostCalls
{
    public const string TextToSpeech = "onTextToSpeech";
    public const string SearchVideo = "onSearchVideo";
    public const string ChatError = "onChatError";

    public static void OnTextToSpeech(Engine engine, string text) => engine.Host.Call(TextToSpeech, text);

    public static void OnSearchVideo(Engine engine, string text) => engine.Host.Call(SearchVideo, text);

    public static void OnChatError(Engine engine, string text) => engine.Host.Call(ChatError, text);
}
