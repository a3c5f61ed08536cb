using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using OpenAIChat;

namespace Lilypad.Game.Tests.Chat;

using Lilypad.Testing;
using Engine = Lilypad.Engine.GameEngine;

/// <summary>
/// The chat pieces as the island wires them, on the game harness: the bridge, and the chat bot with
/// its client on an object of their own.
/// </summary>
public sealed class ChatRig : IDisposable
{
    public const string Token = "tok-SECRET-123";

    public ChatRig(string? baseUrl, GameSettings? settings = null)
    {
        Game = new GameHarness(scene: null, settings: (settings ?? new GameSettings()) with { ChatBaseUrl = baseUrl });
        var holder = Engine.CreateObject("ChatBot");
        Client = holder.AddComponent<OpenAIChatClient>();
        Bot = holder.AddComponent<ChatBot>();
        Bot._chatClient = Client;
        Bridge = Engine.CreateObject("AndroidNativeBridge").AddComponent<AndroidNativeBridge>();
        Bridge._chatBot = Bot;
        Engine.Step();
    }

    public GameHarness Game { get; }
    public GameEngine Engine => Game.Engine;
    public LogCapture Log => Game.Log;
    public RecordingHostActivity Host => Game.Host;
    public OpenAIChatClient Client { get; }
    public ChatBot Bot { get; }
    public AndroidNativeBridge Bridge { get; }

    public static UserInput Input(string text, string? token = Token, string? profile = "profile-7") =>
        new() { text = text, access_token = token, profile_id = profile };

    /// <summary>Sends a host command to the bridge and runs the frame that delivers it.</summary>
    public void Send(string op, string? payload = null)
    {
        Engine.Messages.Send("AndroidNativeBridge", op, payload);
        Engine.Step();
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. The transfer runs on real sockets, so frames
    /// are paced a little; the wait is bounded and the test fails if it runs out.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds = 20) => Game.WaitUntil(done, seconds, "the awaited outcome");

    /// <summary>Steps until the host has heard <paramref name="count"/> chat callbacks in all.</summary>
    public void StepUntilCallbacks(int count, double seconds = 20) => StepUntil(() => ChatCallbacks.Count >= count, seconds);

    public IReadOnlyList<HostCall> ChatCallbacks =>
        Host.Calls.Where(c => c.Method is "onTextToSpeech" or "onSearchVideo" or "onChatError").ToList();

    public void Dispose() => Game.Dispose();
}
