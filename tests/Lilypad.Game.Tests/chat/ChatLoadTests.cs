using System.Diagnostics;
using Lilypad.Engine;
using Lilypad.Testing;
using OpenAIChat.Chat;
using Xunit.Abstractions;

namespace Lilypad.Game.Tests.Chat;

/// <summary>Many turns at once: every one ends in exactly one outcome, none is lost, none doubles.</summary>
public class ChatLoadTests(ITestOutputHelper output)
{
    private const int Turns = 200;

    [Fact]
    public void TwoHundredTurnsAtOnceEachGetExactlyOneOutcome()
    {
        // Every fifth turn fails with 500 and every seventh gets a video search, the rest an answer in
        // words echoing the turn; delays are random but seeded so the run is repeatable in kind.
        var random = new Random(8);
        var delays = Enumerable.Range(0, Turns).Select(_ => random.Next(0, 400)).ToArray();
        using var server = new TestHttpServer(r =>
        {
            var said = ChatJson.DeserializeRequest(r.Body)!.user_messages![0];
            var n = int.Parse(said["turn ".Length..]);
            var delay = delays[n];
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
        // One turn of each kind first, so the figures below measure the loop and not the first-call
        // compilation of the reply path.
        foreach (var n in new[] { 1, 5, 7 })
        {
            rig.Bot.ProcessInput(ChatRig.Input("turn " + n));
        }
        rig.StepUntilCallbacks(3);
        rig.Host.ClearCalls();
        while (server.Requests.TryDequeue(out _))
        {
        }
        var errors = 0;
        rig.Client.ResponseError += _ => errors++;

        for (var n = 0; n < Turns; n++)
        {
            rig.Bot.ProcessInput(ChatRig.Input("turn " + n));
        }
        Assert.Equal(Turns, rig.Client.Service!.InFlight);

        // The frames run on the real clock at 60 per second, as the app runs them, so the figures
        // show whether the loop keeps its rate while the replies pour in.
        rig.Engine.Clock = new RealClock(60);
        var timing = new FrameTiming();
        rig.Engine.AddSystem(timing);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (rig.ChatCallbacks.Count < Turns)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {rig.ChatCallbacks.Count} of {Turns} outcomes arrived");
            rig.Engine.Step();
        }
        rig.Engine.RemoveSystem(timing);
        rig.Engine.Clock = new ManualClock();
        rig.Engine.StepFrames(30);

        var calls = rig.ChatCallbacks;
        Assert.Equal(Turns, calls.Count);
        Assert.Equal(Turns, server.Requests.Count);
        Assert.Equal(0, rig.Client.Service.InFlight);
        var expectedErrors = Enumerable.Range(0, Turns).Count(n => n % 5 == 0);
        Assert.Equal(expectedErrors, errors);
        Assert.Equal(expectedErrors, calls.Count(c => c.Method == "onChatError"));
        var spoken = calls.Where(c => c.Method == "onTextToSpeech").Select(c => (string)c.Args[0]!).Order().ToList();
        var searched = calls.Where(c => c.Method == "onSearchVideo").Select(c => (string)c.Args[0]!).Order().ToList();
        Assert.Equal(Enumerable.Range(0, Turns).Where(n => n % 5 != 0 && n % 7 != 0).Select(n => "turn " + n).Order(), spoken);
        Assert.Equal(Enumerable.Range(0, Turns).Where(n => n % 5 != 0 && n % 7 == 0).Select(n => "video " + n).Order(), searched);

        output.WriteLine(timing.Report());
    }

    /// <summary>Frame intervals and the work inside each frame, from the frame loop's own hooks.</summary>
    private sealed class FrameTiming : IEngineSystem
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private readonly List<double> _intervals = [];
        private readonly List<double> _work = [];
        private double _start = double.NaN;

        public void FrameStart(Lilypad.Engine.GameEngine engine)
        {
            var now = _watch.Elapsed.TotalMilliseconds;
            if (!double.IsNaN(_start))
            {
                _intervals.Add(now - _start);
            }
            _start = now;
        }

        public void FrameEnd(Lilypad.Engine.GameEngine engine) => _work.Add(_watch.Elapsed.TotalMilliseconds - _start);

        public string Report() =>
            $"{_work.Count} frames at a 60 fps target; interval ms {Figures(_intervals)}; work ms {Figures(_work)}";

        private static string Figures(List<double> values)
        {
            var v = values.Order().ToList();
            return $"median {v[v.Count / 2]:F3}, p99 {v[(int)((v.Count - 1) * 0.99)]:F3}, max {v[^1]:F3}";
        }
    }
}
