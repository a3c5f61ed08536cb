using OpenAIChat;

namespace Lilypad.Game.Tests.Chat;

public class ChatSettingsTests
{
    [Theory]
    [InlineData("https://a.test", "https://b.test", "https://c.test", "https://a.test")]
    [InlineData(null, " https://b.test ", "https://c.test", "https://b.test")]
    [InlineData("", "  ", "https://c.test", "https://c.test")]
    [InlineData(null, null, null, null)]
    public void TheCommandLineWinsThenTheEnvironmentThenTheSettingsFile(string? args, string? env, string? file, string? expected)
    {
        Assert.Equal(expected, ChatSettings.Resolve(args, env, file));
    }

    [Theory]
    [InlineData("https://chat.test", true)]
    [InlineData("http://127.0.0.1:8080/api/", true)]
    [InlineData("ftp://chat.test", false)]
    [InlineData("file:///tmp/chat", false)]
    [InlineData("chat.test", false)]
    [InlineData(null, false)]
    public void OnlyAbsoluteHttpAddressesCanServe(string? address, bool usable)
    {
        Assert.Equal(usable, ChatSettings.Problem(address) is null);
    }
}
