using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Lilypad.App.Assistant;
using Lilypad.App.Channel;
using Lilypad.App.Companion;
using Lilypad.App.Configuration;
using Lilypad.App.Host;
using Lilypad.Assistant;
using Lilypad.Engine;
using Lilypad.Game.AR;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Scenes;
using OpenAIChat;

namespace Lilypad.App;

/// <summary>
/// The running app: the engine with its clock, the desktop host activity, the chat address, the
/// scenes, the front end and, when asked for, the host channel. Its loop hands channel lines to the
/// main thread between frames.
/// </summary>
public sealed class LilypadApp : IDisposable
{
    private readonly AppOptions _options;
    private readonly TextReader _stdin;
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private volatile OfflineAssistant? _assistant;
    private ChannelTransport? _transport;
    private IFrontEnd? _frontEnd;
    private readonly CancellationTokenSource _interrupted = new();
    private readonly List<PosixSignalRegistration> _signals = [];
    private volatile bool _hostDeaf;

    public LilypadApp(AppOptions options, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        _options = options;
        _stdin = stdin;
        _stdout = stdout;
        _stderr = stderr;
        Engine = new GameEngine(options.Clock == ClockKind.Manual ? new ManualClock() : new RealClock());
        // With the companion, the back key asks the child first (the companion hears onGameQuit too).
        Host = new DesktopHostActivity(() => (Engine.Time.FrameCount, Engine.Time.TimeExact), () => { if (Companion == null) Engine.RequestQuit(); });
        Panel = new CallbackPanel();
        CommandBar = new CommandBar();
    }

    public GameEngine Engine { get; }
    public DesktopHostActivity Host { get; }
    public CallbackPanel Panel { get; }
    public CommandBar CommandBar { get; }
    /// <summary>The host's part played for a person at the window: on without --host, or with --companion.</summary>
    public DesktopCompanion? Companion { get; private set; }

    /// <summary>Runs until quit; returns the process exit code.</summary>
    public int Run()
    {
        var engine = Engine;
        engine.Log.AddSink(new ConsoleLogSink(_stderr));
        engine.Profile = FrameProfile.FromEnvironment(_stderr);
        // Ctrl+C, a closed terminal and a service manager's stop end the app the way a quit does:
        // after the current frame, with the components told and the temporary files removed.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                engine.RequestQuit();
                _interrupted.Cancel();
            }));
        }
        if (_options.Clock == ClockKind.Manual && _options.Host == null)
        {
            _stderr.WriteLine("--clock manual needs a host channel (--host stdio or --host tcp:PORT) to advance it.");
            return 2;
        }

        if (_options.Now is { } start)
        {
            // The device's clock starts at the given moment and runs on with the engine's real time.
            engine.LocalTime.Source = () => start.AddSeconds(engine.Time.UnscaledTimeExact);
        }
        Panel.Visible = _options.PanelShown;
        if (_options.Host == null)
        {
            // With nobody scripting the scene, the desktop host starts the island's life as the phone app does.
            engine.Scenes.SceneLoaded += (loaded, _) =>
            {
                if (loaded.Name == Scenes.HomeScene.Name)
                    engine.Messages.Send(AndroidNativeBridge.ObjectName, HostProtocol.EnableAllAnimations);
            };
        }
        engine.Host.ActivityProvider = () => Host;
        engine.Services.Set(_options.LoadLimits);
        // A child talking at the window with no host there: the log keeps the child's words out.
        engine.Services.Set(GameSamples() with { MaskChildWords = _options.Host == null && !_options.LogChildWords });
        // First, so the offline assistant comes up while the rest of the app is set up.
        ConfigureChat(engine);
        // Game time alone drives the manual clock: outcomes of work in flight must not land by wall time.
        if (_options.Clock == ClockKind.Manual) engine.WorkWait = TimeSpan.FromSeconds(_options.Limit("manualWaitSeconds"));
        var settings = (MemoryDeviceSettings)engine.Host.Settings;
        foreach (var (name, value) in _options.DeviceSettings) settings.Set(name, value);
        Host.Called += call =>
        {
            Panel.Add(call);
            lock (_stderr)
            {
                _stderr.WriteLine("[host] " + CallbackPanel.Describe(call));
                _stderr.Flush();
            }
        };

        if (_options.Host == null || _options.Companion)
        {
            var companionSettings = CompanionSettings.From(_options.Settings);
            Companion = new DesktopCompanion(engine, companionSettings, GameSettings.Of(engine).SampleMusicPath);
            Companion.Attach(Host);
            // While the window opens and the scene is built, not in the first frames after ready.
            Companion.LoadHearing();
        }

        ConfigureCameraScene(engine);
        SceneCatalog.RegisterAll(engine);
        var scene = _options.Scene ?? SceneCatalog.StartScene;
        if (!engine.Scenes.IsRegistered(scene))
        {
            _stderr.WriteLine($"Unknown scene \"{scene}\"; the scenes are {string.Join(", ", engine.Scenes.RegisteredNames)}.");
            return 2;
        }

        if (_options.Headless) _frontEnd = new HeadlessFrontEnd(engine);
        else
        {
            try { _frontEnd = new Window.WindowFrontEnd(new FrontEndContext(engine, _options, Panel, CommandBar, Companion)); }
            catch (InvalidOperationException ex)
            {
                _stderr.WriteLine(ex.Message + " Run with --headless to go without a window.");
                return 2;
            }
        }
        if (_options.Headless) engine.Screen.SetSize(_options.HeadlessSize.Width, _options.HeadlessSize.Height);

        HostChannel? channel = null;
        if (_options.Host != null)
        {
            _transport = OpenTransport();
            if (_interrupted.IsCancellationRequested) return 0;
            if (_transport == null) return 2;
            channel = new HostChannel(engine, Host, _transport, PacedFrame, _frontEnd.SaveScreenshot, paceUntil: _options.Clock == ClockKind.Manual)
            {
                MaxWatchesPerClient = (int)_options.Limit("maxWatches"),
                Resize = _frontEnd.Resize,
            };
        }

        engine.Scenes.LoadNow(scene);
        FinishChat(engine);
        _frontEnd.Frame(); // the scene has started once its components ran their first frame
        AppFocus.Notify(engine, true);
        Companion?.Begin();
        channel?.AnnounceReady();

        Loop(channel);
        engine.Quit();
        return _hostDeaf ? 1 : 0;
    }

    private void Loop(HostChannel? channel)
    {
        var engine = Engine;
        bool Done() => engine.QuitRequested || (channel?.QuitRequested ?? false) || _frontEnd!.ShouldClose;
        if (_options.Clock == ClockKind.Manual)
        {
            // Frames advance only when a line asks for them.
            while (!Done())
            {
                if (_transport!.TryTake(out var line, TimeSpan.FromMilliseconds(200))) channel!.Handle(line);
                else if (_transport.IsDrained || _interrupted.IsCancellationRequested) break;
            }
            return;
        }
        // Between frames the loop sleeps until the next one is due, and wakes at once for a host line
        // (answered there and then) or for work handed back (whose frame then runs straight away).
        var clock = engine.Clock as RealClock;
        if (clock != null) clock.PacedByCaller = true;
        var wake = engine.MainThread.Wake;
        if (_transport != null) _transport.Arrived = wake.Signal;
        while (!Done())
        {
            if (_transport != null)
            {
                var handled = 0;
                while (!Done() && _transport.TryTake(out var line, TimeSpan.Zero))
                {
                    channel!.Handle(line);
                    // A flood of lines does not hold the frames up: once the next one is due it runs,
                    // and the lines after it keep their order for the time between frames.
                    if (++handled >= MinLinesBetweenFrames && (clock?.SecondsUntilDue ?? 0) <= 0) break;
                }
                if (_transport.IsDrained && _transport is StdioTransport) break; // the host has gone
                if (Done()) break;
            }
            var wait = clock?.SecondsUntilDue ?? 0;
            if (wait > 0.0005 && engine.MainThread.Pending == 0 && _transport?.HasPending != true)
            {
                wake.Wait(TimeSpan.FromSeconds(wait));
                continue;
            }
            RunFrame();
        }
    }

    private readonly HeapSteward _heap = HeapSteward.ForThisProcess();

    private void RunFrame()
    {
        _frontEnd!.Frame();
        _heap.Tick();
    }

    /// <summary>How many waiting lines are taken between two frames at the least, however late the frame is.</summary>
    private const int MinLinesBetweenFrames = 16;

    /// <summary>A frame run for a host line ("step", "run", "until"): on the real clock it keeps the frame rate.</summary>
    private void PacedFrame()
    {
        (Engine.Clock as RealClock)?.SleepUntilDue();
        RunFrame();
    }

    private ChannelTransport? OpenTransport()
    {
        if (_options.Host == "stdio")
        {
            var stdio = new StdioTransport(_stdin, _stdout, text =>
            {
                // Standard output is the host's only ear: without it there is nobody to run for.
                lock (_stderr)
                {
                    _stderr.WriteLine(text + " lilypad stops.");
                    _stderr.Flush();
                }
                _hostDeaf = true;
                Engine.RequestQuit();
            });
            stdio.Start();
            return stdio;
        }
        var limits = new TcpLimits((int)_options.Limit("maxPendingClients"), (int)_options.Limit("maxClients"));
        var tcp = new TcpTransport(_options.TcpPort, text => Engine.Log.Warning(text), limits);
        try { tcp.Start(); }
        catch (System.Net.Sockets.SocketException ex)
        {
            _stderr.WriteLine($"Cannot listen on 127.0.0.1:{_options.TcpPort}: {ex.Message}");
            tcp.Dispose();
            return null;
        }
        var listen = new JsonObject { ["listen"] = tcp.Port, ["token"] = tcp.Token };
        _stdout.WriteLine(JsonValues.Write(listen));
        _stdout.Flush();
        // The scene starts once a host is there to hear its first callbacks.
        try { tcp.FirstClient.Wait(_interrupted.Token); }
        catch (OperationCanceledException) { }
        return tcp;
    }

    /// <summary>
    /// The chat service address: --chat-url, else LILYPAD_CHAT_URL, else the settings file, else the
    /// offline assistant. The assistant (its content and its service) starts on a worker while the
    /// window opens and the scene is built; <see cref="FinishChat"/> takes its address before the
    /// first frame, when the chat bot reads it.
    /// </summary>
    private void ConfigureChat(GameEngine engine)
    {
        // The chat records' code is set up on a worker, before the first chat command needs it on the main thread.
        Task.Run(static () =>
        {
            try { OpenAIChat.Chat.ChatJson.WarmUp(); }
            catch (Exception) { /* the command itself meets the fault and logs it */ }
        });
        if (_options.ChatUrl is { } address)
        {
            SetChatAddress(engine, address);
            return;
        }
        // The worker's log lines wait for the main thread, so they keep their place among the others;
        // on the real clock, later ones (the sentence model's) are posted to it once frames run.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<(bool Warning, string Text)>();
        _assistantLines = lines;
        void Line(bool warning, string text)
        {
            if (_assistantPost is { } post) post(warning, text);
            else lines.Enqueue((warning, text));
        }
        _assistantStart = Task.Run(() =>
        {
            var content = AssistantContent.Shipped(text => Line(true, text));
            var assistant = new OfflineAssistant(text => Line(false, text), content, _options.AssistantSeed);
            _assistant = assistant;
            assistant.Start();
            return assistant.BaseUrl;
        });
    }

    private Task<string>? _assistantStart;
    private System.Collections.Concurrent.ConcurrentQueue<(bool Warning, string Text)>? _assistantLines;
    private volatile Action<bool, string>? _assistantPost;

    /// <summary>Waits (bounded) for the offline assistant started by <see cref="ConfigureChat"/> and gives the game its address.</summary>
    private void FinishChat(GameEngine engine)
    {
        if (_assistantStart is not { } start) return;
        _assistantStart = null;
        string? address = null;
        try
        {
            if (start.Wait(TimeSpan.FromSeconds(30))) address = start.Result;
            else engine.Log.Warning("The offline chat assistant could not start: it did not come up within 30 s");
        }
        catch (AggregateException ex)
        {
            engine.Log.Warning("The offline chat assistant could not start: " + ex.InnerException?.Message);
        }
        // On the manual clock a line must not land at a frame wall time chose: those wait for the end.
        if (_options.Clock == ClockKind.Real)
        {
            _assistantPost = (warning, text) => engine.MainThread.Post(() =>
            {
                if (warning) engine.Log.Warning(text);
                else engine.Log.Info(text);
            });
        }
        FlushAssistantLines(engine);
        SetChatAddress(engine, address);
        if (address != null && _assistant is { } assistant)
        {
            engine.Services.Set(GameSettings.Of(engine) with { ChatServiceHeader = new(OfflineAssistant.SecretHeader, assistant.Secret) });
        }
    }

    private void FlushAssistantLines(GameEngine engine)
    {
        while (_assistantLines?.TryDequeue(out var line) == true)
        {
            if (line.Warning) engine.Log.Warning(line.Text);
            else engine.Log.Info(line.Text);
        }
    }

    private static void SetChatAddress(GameEngine engine, string? address)
    {
        if (ChatSettings.Problem(address) is { } problem) engine.Log.Warning("Chat: " + problem + "; chat commands will fail.");
        engine.Services.Set(GameSettings.Of(engine) with { ChatBaseUrl = address });
    }

    /// <summary>The camera scene's picture source, pictures folder, product name and whether it is offered.</summary>
    private void ConfigureCameraScene(GameEngine engine)
    {
        var settings = CameraSceneSettings.Of(engine);
        settings.Camera = _options.Camera;
        if (_options.ProductName is { } product) settings.ProductName = product;
        if (_options.PicturesDir is { } pictures) engine.Files.CameraFolder = pictures;
        // A desktop has no surface tracking; the scene is offered only when asked for.
        if (_options.ARSupport) StaticDataController.Of(engine).arCoreSupport = true;
    }

    /// <summary>The sample files the developer commands use, from the settings, else the repository's samples.</summary>
    private GameSettings GameSamples()
    {
        var settings = _options.Settings;
        var samples = new GameSettings();
        if (settings.Text(SettingsTable.Samples) is { } folder) samples = samples with { SampleFolder = Path.GetFullPath(folder) };
        return samples with
        {
            SampleVideo = settings.Text(SettingsTable.SampleVideo)?.Trim(),
            SamplePicture = settings.Text(SettingsTable.SamplePicture)?.Trim(),
        };
    }

    public void Dispose()
    {
        _transport?.Dispose();
        _frontEnd?.Dispose();
        // A start still under way (the app ended before its first frame) finishes, then stops.
        try { _assistantStart?.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
        _assistant?.Dispose();
        if (_assistantLines != null) FlushAssistantLines(Engine);
        Companion?.Dispose();
        foreach (var signal in _signals) signal.Dispose();
        _interrupted.Dispose();
    }
}
