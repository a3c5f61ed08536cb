using System.Text.Json;
using Lilypad.Engine;
using Lilypad.Game.Common;
using OpenAIChat;

namespace Lilypad.Game.Bridge;

/// <summary>The chat commands of the bridge: they hand the child's words to the scene's chat bot.</summary>
public partial class AndroidNativeBridge
{
    /// <summary>The scene's chat bot; linked by the scene content. Without one the chat commands do nothing.</summary>
    public ChatBot? _chatBot;

    /// <summary>Opens the conversation: the system message goes to the service.</summary>
    internal void InitChatBot(string payload)
    {
        Log.Info("InitChatBot payload: " + UserInput.MaskToken(payload));
        if (ReadUserInput(nameof(InitChatBot), payload) is not { } input || FindChatBot(nameof(InitChatBot)) is not { } bot)
        {
            return;
        }
        StartRoutine(bot.InitializeBot(input));
    }

    /// <summary>One utterance of the child.</summary>
    internal void VoiceInput(string payload)
    {
        Log.Info("VoiceInput payload: " + GameSettings.Of(Engine).ChildWordsInLog(UserInput.MaskToken(payload)));
        if (ReadUserInput(nameof(VoiceInput), payload) is not { } input || FindChatBot(nameof(VoiceInput)) is not { } bot)
        {
            return;
        }
        bot.ProcessInput(input);
    }

    internal void SetChatLanguage(string payload)
    {
        Log.Info("SetChatLanguage payload: " + payload);
        FindChatBot(nameof(SetChatLanguage))?.SetChatLanguage(payload);
    }

    internal void ResetChat()
    {
        Log.Info("ResetChat is called");
        FindChatBot(nameof(ResetChat))?._chatClient.OrNull()?.ResetChat();
    }

    private UserInput? ReadUserInput(string command, string? payload)
    {
        try
        {
            return UserInput.Parse(payload);
        }
        catch (JsonException e)
        {
            // The parser's own message quotes the text it stumbled over, which in a broken payload can
            // be the token itself, so only its position is logged. A JSON value that is not an object
            // has no position and its message names only the kind of value.
            var why = e.LineNumber is { } line
                ? $"invalid JSON at line {line + 1}, byte {e.BytePositionInLine + 1}"
                : e.Message;
            Log.Error(command + " payload is not a valid JSON object: " + why);
            return null;
        }
    }

    private ChatBot? FindChatBot(string command)
    {
        var bot = _chatBot.OrNull();
        if (bot is null)
        {
            Log.Warning(command + ": there is no chat bot in this scene.");
        }
        return bot;
    }
}
