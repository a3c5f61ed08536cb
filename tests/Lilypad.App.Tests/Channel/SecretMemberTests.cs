using Lilypad.App.Channel;
using Lilypad.App.Companion;
using Lilypad.Testing;

namespace Lilypad.App.Tests.Channel;

/// <summary>Any host client may read scene members; the ones that hold the chat token answer a mask.</summary>
public sealed class SecretMemberTests
{
    private const string Token = "tok-3f9a+secret/value";

    [Theory]
    [InlineData("ChatBot/ChatBot._lastToken")]
    [InlineData("ChatBot/ChatBot._LASTTOKEN")]
    public void Members_holding_the_chat_token_read_as_the_mask(string target)
    {
        using var game = new GameHarness(settings: new Lilypad.Game.Common.GameSettings { ChatBaseUrl = "http://127.0.0.1:9/" });
        game.Send("InitChatBot", $$"""{"access_token":"{{Token}}","profile_id":"p"}""");
        game.Step(2);
        var resolver = new TargetResolver(game.Engine);

        var read = resolver.Compile(target, out var error);
        Assert.True(read != null, error);
        Assert.Equal("\"*****\"", JsonValues.From(read!())!.ToJsonString());
        // The rest of the chat bot reads as before.
        Assert.Equal("\"ChatBot\"", JsonValues.From(resolver.Compile("ChatBot/ChatBot._chatClient", out _)!())!.ToJsonString());
    }

    [Fact]
    public void A_value_that_carries_a_token_inside_it_reads_as_the_mask()
    {
        var settings = new CompanionSettings { AccessToken = Token };
        Assert.Equal("\"*****\"", JsonValues.From(settings)!.ToJsonString());
    }
}
