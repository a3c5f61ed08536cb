/*
 * Loads the game through GameHarness with its authored scene, where ChatRig would wire the chat
 * pieces by hand. It checks the references between bridge, bot and client, then drives one voice
 * turn and one language command through the bridge to show that the wiring carries real traffic.
 */
using Lilypad.Game.Common;
using Lilypad.Scenes;
using Lilypad.Testing;
using OpenAIChat;
using OpenAIChat.Chat;

namespace Lilypad.Game.Tests.Chat;

/// <summary>The island as authored: the chat bot is wired to the bridge and talks to the configured service.</summary>
public class ChatSceneTests
{
    [Fact]
    public void TheIslandsBridgeReachesItsChatBotWhichTalksToTheConfiguredService()
    {
        using var server = new TestHttpServer(new ServerAction.Reply(200, ChatWireTests.ReplyJson("S1", "Hop hop!")));
        using var game = new GameHarness(settings: new GameSettings { ChatBaseUrl = server.BaseUrl });
        var bot = game.Get<ChatBot>(HomeScene.ChatBotObject);
        Assert.NotNull(bot);
        Assert.Same(bot, game.Bridge!._chatBot);
        // The bot sits on an object other than the bridge's, so the bridge depends on its _chatBot
        // reference.
        Assert.Null(game.Bridge.GetComponent<ChatBot>());
        Assert.Equal(server.BaseUrl, bot!._chatClient!.BaseAddress);

        game.Send("VoiceInput", """{"text":"hello","access_token":"t","profile_id":"p"}""");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The reply comes over a real socket, so frames are stepped with a short pause until it
        // lands or 20 seconds pass.
        while (game.Host.Count("onTextToSpeech") == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer in time");
            game.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("Hop hop!", (string?)game.Host.Calls.Single(c => c.Method == "onTextToSpeech").Args[0]);
        Assert.Equal("hello", ChatJson.DeserializeRequest(server.Requests.Single().Body)!.user_messages![0]);

        game.Send("SetChatLanguage", "fr_FR");
        Assert.Single(game.Log.Texts, t => t == "New chat locale: fr_FR");
    }
}
