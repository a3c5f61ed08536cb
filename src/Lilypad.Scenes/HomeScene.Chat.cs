using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using OpenAIChat;

namespace Lilypad.Scenes;

public static partial class HomeScene
{
    /// <summary>Name of the object that carries the chat client and the chat bot.</summary>
    public const string ChatBotObject = Globals.Objects.ChatBot;

    // The chat bot sits on an object of its own, not on the bridge: a command runs on every component
    // of the addressed object whose table lists it, and the bot's own SetChatLanguage and ResetChat
    // must run once, through the bridge, not twice.
    private static void BuildChat(HomeRig rig)
    {
        var holder = rig.Scene.Create(ChatBotObject);
        var client = holder.AddComponent<OpenAIChatClient>();
        var bot = holder.AddComponent<ChatBot>();
        bot._chatClient = client;
        var bridge = rig.Bridge.GetComponent<AndroidNativeBridge>();
        if (bridge is not null)
        {
            bridge._chatBot = bot;
        }
    }
}
