using Lilypad.App.Assistant;
using OpenAIChat;

namespace Lilypad.App.Tests.Assistant;

public sealed class ChatStartupTests : IDisposable
{
    private readonly List<string> _info = [];
    private readonly List<string> _errors = [];

    public void Dispose() => ChatSettings.BaseUrl = null;

    private ChatStartup Configure(string[] args, string? env, string? settings) =>
        ChatStartup.Configure(args, settings, _info.Add, _errors.Add, name => name == "LILYPAD_CHAT_URL" ? env : null);

    [Theory]
    [InlineData(new[] { "--chat-url", "https://a.test" }, "https://b.test", "https://c.test", "https://a.test", "--chat-url")]
    [InlineData(new[] { "--headless", "--chat-url=https://a.test/" }, null, null, "https://a.test/", "--chat-url")]
    [InlineData(new[] { "--headless" }, "https://b.test", "https://c.test", "https://b.test", "LILYPAD_CHAT_URL")]
    [InlineData(new string[0], "  ", "https://c.test", "https://c.test", "settings")]
    public void AConfiguredAddressWinsInOrderOfPrecedence(string[] args, string? env, string? settings, string expected, string source)
    {
        using var startup = Configure(args, env, settings);
        Assert.Equal(expected, startup.BaseUrl);
        Assert.Equal(expected, ChatSettings.BaseUrl);
        Assert.Equal(source, startup.Source);
        Assert.Null(startup.Assistant);
        Assert.Equal([$"Chat service from {source}: {expected}"], _info);
        Assert.Empty(_errors);
    }

    [Fact]
    public void WithoutAnAddressTheOfflineAssistantStartsAndStopsWithTheApp()
    {
        var startup = Configure(["--headless"], null, null);
        Assert.Equal("offline assistant", startup.Source);
        Assert.NotNull(startup.Assistant);
        Assert.True(startup.Assistant!.IsRunning);
        Assert.Equal(startup.Assistant.BaseUrl, ChatSettings.BaseUrl);
        Assert.Contains("Offline chat assistant listening on " + startup.BaseUrl, _info);
        startup.Dispose();
        Assert.False(startup.Assistant.IsRunning);
    }

    [Theory]
    [InlineData("ftp://files.test")]
    [InlineData("not a url")]
    public void AnUnusableAddressIsReportedOnceAndKept(string address)
    {
        using var startup = Configure(["--chat-url", address], null, null);
        Assert.Equal(address, ChatSettings.BaseUrl);
        Assert.StartsWith("Chat service address from --chat-url cannot be used: ", Assert.Single(_errors));
        Assert.Null(startup.Assistant);
    }

    [Fact]
    public void CredentialsInTheAddressStayOutOfTheLog()
    {
        using var startup = Configure([], "https://frog:s3cret@chat.test/api", null);
        Assert.Equal(["Chat service from LILYPAD_CHAT_URL: https://***@chat.test/api"], _info);
    }
}
