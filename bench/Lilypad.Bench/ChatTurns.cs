using System.Diagnostics;
using Lilypad.App.Assistant;
using Lilypad.Assistant;
using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using OpenAIChat;

namespace Lilypad.Bench;

/// <summary>
/// "chat": chat turns per second against the built-in offline assistant on 127.0.0.1, through the
/// game's own chat bot and client, one turn at a time (each turn sent when the answer before has
/// come: the round trip a child waits for) and with many turns in flight at once (what the service
/// and the frame loop take together). A turn counts when its answer reached the host (speech, a video
/// search or a chat error). Frames run on the manual clock, back to back.
/// Usage: chat [turns] [--in-flight N]
/// </summary>
public static class ChatTurns
{
    private static readonly string[] Answered = ["onTextToSpeech", "onSearchVideo", "onChatError"];

    public static int Run(string[] args)
    {
        var turns = args.Length > 1 && int.TryParse(args[1], out var t) && t > 0 ? t : 2000;
        var at = Array.IndexOf(args, "--in-flight");
        var inFlight = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : 20;
        // What the app's start-up spends on the assistant: its content, then the service coming up.
        var watch = Stopwatch.StartNew();
        var content = AssistantContent.LoadOrBuiltIn(OfflineAssistant.ContentPath, null);
        var loaded = watch.Elapsed.TotalMilliseconds;
        using var assistant = new OfflineAssistant(null, content);
        assistant.Start();
        Console.WriteLine($"offline assistant: content {loaded:0} ms, service started {watch.Elapsed.TotalMilliseconds - loaded:0} ms later");
        Console.WriteLine($"chat turns against the offline assistant at {assistant.BaseUrl}, {turns} turns each");
        Measure(assistant, 20, 1, warmUp: true);
        Measure(assistant, turns, 1, warmUp: false);
        Measure(assistant, turns, inFlight, warmUp: false);
        assistant.Stop();
        return 0;
    }

    private static void Measure(OfflineAssistant assistant, int turns, int inFlight, bool warmUp)
    {
        var engine = new GameEngine(new ManualClock(), randomSeed: 1);
        var host = new HostActivity(HostProtocol.Callbacks, () => (engine.Time.FrameCount, engine.Time.TimeExact));
        engine.Host.ActivityProvider = () => host;
        int answers = 0, errors = 0;
        host.Called += call =>
        {
            if (Array.IndexOf(Answered, call.Method) >= 0) answers++;
            if (call.Method == "onChatError") errors++;
        };
        engine.Services.Set(new GameSettings { ChatBaseUrl = assistant.BaseUrl, ChatServiceHeader = new(OfflineAssistant.SecretHeader, assistant.Secret) });
        var holder = engine.CreateObject("ChatBot");
        var client = holder.AddComponent<OpenAIChatClient>();
        var bot = holder.AddComponent<ChatBot>();
        bot._chatClient = client;
        engine.Step();

        int AnswersSoFar() => answers;
        var sent = 0;
        var frames = 0L;
        var watch = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(Math.Max(60, turns));
        while (AnswersSoFar() < turns && watch.Elapsed < deadline)
        {
            while (sent < turns && sent - AnswersSoFar() < inFlight)
            {
                bot.ProcessInput(new UserInput { text = sent % 3 == 0 ? "tell me about frogs" : "hello frog, how are you? " + sent, access_token = "t", profile_id = "p" });
                sent++;
            }
            engine.Step();
            frames++;
        }
        watch.Stop();
        var answered = AnswersSoFar();
        engine.Quit();
        if (warmUp) return;
        Console.WriteLine($"{(inFlight == 1 ? "one at a time" : $"{inFlight} in flight"),-15} {answered} of {turns} answered ({errors} errors) in {watch.Elapsed.TotalSeconds:0.00} s: " +
            $"{answered / watch.Elapsed.TotalSeconds,7:0.0} turns/s, about {watch.Elapsed.TotalMilliseconds / Math.Max(1, answered) * inFlight:0.00} ms from sending a turn to its answer, {frames} frames");
    }
}
