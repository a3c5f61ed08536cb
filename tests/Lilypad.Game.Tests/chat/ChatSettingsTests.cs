/*
 * Checks that ChatSettings.Problem returns null for absolute http and https addresses, and a
 * problem for other schemes, a bare host name or null.
 */
using OpenAIChat;

namespace Lilypad.Game.Tests.Chat;

public class ChatSettingsTests
{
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
