/*
 * Puts 200 chat turns in flight together against a scripted server and checks that each yields one
 * outcome. The turn number travels in the text, and the handler derives from it whether to fail,
 * order a video search or echo. Frames are stepped until 200 callbacks have arrived, then the
 * callbacks are sorted by kind and compared with the sets the same rule predicts. Frame times are
 * only printed, not asserted.
 */
using System.Diagnostics;
using OpenAIChat.Chat;
using Xunit.Abstractions;

namespace Lilypad.Game.Tests.Chat;

/// <summary>Many turns at once: every one ends in exactly one outcome, none is lost, none doubles.</summary>
[Collection(ChatCollection.Name)]
public class ChatLoadTests(ITestOutputHelper output)
{
    private const int Turns = 200;

    [Fact]
    public void TwoHundredTurnsAtOnceEachGetExactlyOneOutcome()
    {
        // Every fifth turn fails with 500 and every seventh gets a video search, the rest an answer in
        // words echoing the turn; delays are random but seeded so the run is repeatable in kind.
        var random = new Random(8);
        // Drawn up front, so the handler only reads an array and does not share the random
        // generator between requests.
        var delays = Enumerable.Range(0, Turns).Select(_ => random.Next(0, 400)).ToArray();
        using var server = new ScriptedHttpServer(r =>
        {
            var said = ChatJson.DeserializeRequest(r.Body)!.user_messages![0];
            var n = int.Parse(said["turn ".Length..]);
            var delay = delays[n];
            // The test for five comes first, so turns divisible by both, such as 0 and 35, fail
            // and do not search.
            if (n % 5 == 0)
            {
                return new ServerAction.Reply(500, "busy", delay);
            }
            var reply = n % 7 == 0
                ? ChatWireTests.ReplyJson("S", "", "search_video", ChatJson.Serialize(new Arguments { query = "video " + n }))
                : ChatWireTests.ReplyJson("S", said);
            return new ServerAction.Reply(200, reply, delay);
        });
        using var rig = new ChatRig(server.BaseUrl);
        var errors = 0;
        rig.Client.ResponseError += _ => errors++;

        for (var n = 0; n < Turns; n++)
        {
            rig.Bot.ProcessInput(ChatRig.Input("turn " + n));
        }
        // No frame has run yet, so all turns must still be open; this proves they really overlap.
        Assert.Equal(Turns, rig.Client.Service!.InFlight);

        var frameTimes = new List<double>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (rig.ChatCallbacks.Count < Turns)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {rig.ChatCallbacks.Count} of {Turns} outcomes arrived");
            var watch = Stopwatch.StartNew();
            rig.Engine.Step();
            frameTimes.Add(watch.Elapsed.TotalMilliseconds);
            Thread.Sleep(2);
        }
        // Extra frames give a doubled outcome the chance to appear before the counts are checked.
        rig.Engine.StepFrames(30);

        var calls = rig.ChatCallbacks;
        Assert.Equal(Turns, calls.Count);
        Assert.Equal(Turns, server.Requests.Count);
        Assert.Equal(0, rig.Client.Service.InFlight);
        // 40 turns fail (0, 5, up to 195), 23 of the rest search and 137 are spoken, which adds up
        // to 200.
        var expectedErrors = Enumerable.Range(0, Turns).Count(n => n % 5 == 0);
        Assert.Equal(expectedErrors, errors);
        Assert.Equal(expectedErrors, calls.Count(c => c.Method == "onChatError"));
        var spoken = calls.Where(c => c.Method == "onTextToSpeech").Select(c => (string)c.Args[0]!).Order().ToList();
        var searched = calls.Where(c => c.Method == "onSearchVideo").Select(c => (string)c.Args[0]!).Order().ToList();
        // Answers arrive in any order, so both sides are sorted as text; comparing whole lists
        // catches lost, doubled and mixed-up turns alike.
        Assert.Equal(Enumerable.Range(0, Turns).Where(n => n % 5 != 0 && n % 7 != 0).Select(n => "turn " + n).Order(), spoken);
        Assert.Equal(Enumerable.Range(0, Turns).Where(n => n % 5 != 0 && n % 7 == 0).Select(n => "video " + n).Order(), searched);

        frameTimes.Sort();
        output.WriteLine($"{frameTimes.Count} frames; frame time ms: median {frameTimes[frameTimes.Count / 2]:F3}, " +
            $"p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:F3}, max {frameTimes[^1]:F3}");
    }
}
