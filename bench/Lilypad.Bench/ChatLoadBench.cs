using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using OpenAIChat;

namespace Lilypad.Bench;

/// <summary>
/// The cost of one frame while chat turns wait for their answers: the sending routines poll their
/// requests every frame, so this is what a crowd of unanswered turns costs the frame loop. The
/// service accepts every connection and never answers, so the turns stay in flight for the run.
/// </summary>
[MemoryDiagnoser]
public class ChatLoadBench
{
    [Params(0, 200)]
    public int TurnsInFlight;

    private Lilypad.Engine.GameEngine _engine = null!;
    private TcpListener _silentService = null!;
    private readonly List<Socket> _held = [];
    private CancellationTokenSource _stop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _silentService = new TcpListener(IPAddress.Loopback, 0);
        _silentService.Start();
        _stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var socket = await _silentService.AcceptSocketAsync(_stop.Token);
                    lock (_held) _held.Add(socket);
                }
                catch (Exception)
                {
                    return;
                }
            }
        });

        _engine = new Lilypad.Engine.GameEngine(new ManualClock());
        _engine.Host.ActivityProvider = () => new HostActivity(HostProtocol.Callbacks);
        _engine.Services.Set(new GameSettings { ChatBaseUrl = $"http://127.0.0.1:{((IPEndPoint)_silentService.LocalEndpoint).Port}" });
        var holder = _engine.CreateObject("ChatBot");
        var client = holder.AddComponent<OpenAIChatClient>();
        var bot = holder.AddComponent<ChatBot>();
        bot._chatClient = client;
        _engine.Step();
        client.SetTimeout(3600);
        for (var i = 0; i < TurnsInFlight; i++)
        {
            bot.ProcessInput(new UserInput { text = "turn " + i, access_token = "t", profile_id = "p" });
        }
        _engine.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        _silentService.Stop();
        lock (_held)
        {
            foreach (var s in _held) s.Dispose();
        }
    }

    [Benchmark]
    public void Frame() => _engine.Step();
}
