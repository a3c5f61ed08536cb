using Lilypad.Engine.Audio;
using Lilypad.Engine.Desktop.Audio;
using Lilypad.Engine.Desktop.Graphics;
using Lilypad.Engine.Desktop.Input;
using Lilypad.Engine.Desktop.Pictures;
using Lilypad.Engine.Desktop.Platform;
using Lilypad.Engine.Desktop.Video;
using Lilypad.Engine.Rendering;
using Lilypad.Engine.Web;
using Raylib_cs;

namespace Lilypad.Engine.Desktop;

/// <summary>How the desktop runtime opens its window and which keys its developer aids use.</summary>
public sealed class DesktopOptions
{
    public ScreenSize Size { get; set; } = ScreenSize.Default;
    public string Title { get; set; } = "Lilypad";
    public bool Resizable { get; set; } = true;
    /// <summary>Open the sound device (false: the engine's silent mixer).</summary>
    public bool Sound { get; set; } = true;
    public bool ShowFrameRate { get; set; }
    public KeyboardKey FrameRateKey { get; set; } = KeyboardKey.F3;
    public KeyboardKey RotateKey { get; set; } = KeyboardKey.F4;

    /// <summary>Reads "--size WxH"; a malformed value leaves the default and sets <paramref name="error"/>.</summary>
    public static DesktopOptions FromArgs(IReadOnlyList<string> args, out string? error) =>
        new() { Size = ScreenSize.FromArgs(args, out error) };
}

/// <summary>
/// Gives an <see cref="GameEngine"/> its desktop body: the window (its pixel size is the engine's
/// screen size), drawing, input, the sound device (or the silent mixer, with one warning),
/// pictures, video and screen capture. Attach once per engine; <see cref="Run"/> then loops until
/// the window's close button or <see cref="Engine.RequestQuit"/>.
/// </summary>
public sealed class DesktopRuntime : IEngineSystem, IDisposable
{
    readonly DesktopInput _input = new();
    readonly DesktopOptions _options;
    ScreenOrientation _lastOrientation;
    bool _disposed;
    IDisposable? _raylibLog;

    DesktopRuntime(GameEngine engine, DesktopOptions options)
    {
        Engine = engine;
        _options = options;
        Renderer = new SceneRenderer { ShowFrameRate = options.ShowFrameRate };
        _lastOrientation = engine.Screen.Orientation;
    }

    public GameEngine Engine { get; }
    public SceneRenderer Renderer { get; }
    public IAudioMixer Mixer { get; private set; } = null!;
    /// <summary>True when sound goes to a real device.</summary>
    public bool HasSoundDevice => Mixer is DeviceMixer;

    /// <summary>Opens (or reuses) the window and installs the desktop services and systems into the engine.</summary>
    public static DesktopRuntime Attach(GameEngine engine, DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        DesktopWindow.Open(options.Size, options.Title, options.Resizable);
        DesktopWindow.CheckThread();
        var runtime = new DesktopRuntime(engine, options);
        runtime._raylibLog = RaylibLog.RouteTo(engine);
        var decoder = new RaylibAudioDecoder();
        engine.Services.Set<IAudioDecoder>(decoder);
        engine.Services.Set<IPictureDecoder>(new StbPictureDecoder());
        engine.Services.Set<IScreenReader>(runtime.Renderer);
        engine.Services.Set<IVideoBackend>(new FfmpegVideoBackend(() => runtime.Mixer));
        IAudioMixer? mixer = null;
        string? why = "sound is switched off";
        if (options.Sound) mixer = DeviceMixer.TryOpen(decoder, out why);
        if (mixer is null)
        {
            engine.Log.Warning($"No sound device ({why}); audio plays silently.");
            mixer = new SilentMixer();
        }
        runtime.Mixer = mixer;
        engine.Services.Set(mixer);
        engine.AddSystem(runtime);
        engine.AddSystem(runtime.Renderer);
        engine.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return runtime;
    }

    /// <summary>
    /// While true the keyboard does not reach the game (keys, axes, buttons, the key gyroscope):
    /// for a front end's text field, so typing a command does not also move the game.
    /// </summary>
    public bool KeyboardCaptured { get => _input.KeyboardCaptured; set => _input.KeyboardCaptured = value; }

    /// <summary>The left button's press of this frame was the front end's own: no touch reaches the game.</summary>
    public void SwallowPress() => _input.SwallowPress();

    /// <summary>The front end acted on this key: the game sees it released until it is let go.</summary>
    public void SwallowKey(KeyboardKey key) => _input.SwallowKey(key);

    /// <summary>The person closed the window (its close button).</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>
    /// Drawn after the interface, before the frame is captured or presented, in window pixels
    /// (raylib's 2D calls, y down): for a front end's own panels (callback list, command bar).
    /// </summary>
    public event Action<int, int>? Overlay
    {
        add => Renderer.Overlay += value;
        remove => Renderer.Overlay -= value;
    }

    /// <summary>Steps the engine until the window is closed or the game asks to quit; then ends the game.</summary>
    public void Run()
    {
        while (!ShouldClose && !Engine.QuitRequested) Engine.Step();
        Engine.Quit();
    }

    /// <summary>Steps one frame and returns what it drew (screen size, rows from the top).</summary>
    public Picture StepAndCapture()
    {
        Renderer.CapturePresented = true;
        Renderer.Presented = null;
        try { Engine.Step(); }
        finally { Renderer.CapturePresented = false; }
        var picture = Renderer.Presented ?? throw new InvalidOperationException("the frame was not drawn");
        Renderer.Presented = null;
        return picture;
    }

    /// <summary>Steps one frame and writes it as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        // Refused before the frame runs: a FIFO or a device in its place would never take the file.
        if (RegularFile.WriteProblem(path) is { } problem) throw new IOException(problem);
        var picture = StepAndCapture();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        RegularFile.WriteAllBytes(path, PngEncoder.Encode(picture));
    }

    /// <summary>
    /// Turns the "device" between upright and landscape. The screen (the window) follows it as a
    /// phone's would: when the game allows automatic rotation to that orientation, or when the game
    /// fixes the screen's orientation itself; a portrait lock keeps the window upright.
    /// </summary>
    public void Rotate()
    {
        var screen = Engine.Screen;
        var landscape = screen.DeviceOrientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        screen.DeviceOrientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        Engine.Log.Info($"Device turned to {(landscape ? "landscape" : "portrait")}.");
        ApplyOrientation();
    }

    /// <summary>Whether the screen should be landscape now; null when the current shape stands.</summary>
    static bool? WantsLandscape(ScreenState s) => s.Orientation switch
    {
        ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => false,
        ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => true,
        _ => s.DeviceOrientation switch
        {
            ScreenOrientation.Portrait when s.AutorotateToPortrait => false,
            ScreenOrientation.PortraitUpsideDown when s.AutorotateToPortraitUpsideDown => false,
            ScreenOrientation.LandscapeLeft when s.AutorotateToLandscapeLeft => true,
            ScreenOrientation.LandscapeRight when s.AutorotateToLandscapeRight => true,
            _ => null,
        },
    };

    void ApplyOrientation()
    {
        if (WantsLandscape(Engine.Screen) is not { } landscape) return;
        var size = DesktopWindow.Size;
        if (size.Width > size.Height != landscape && size.Width != size.Height) DesktopWindow.Resize(size.Rotated);
    }

    /// <summary>Sets the window's size (the engine sees it from the next frame on).</summary>
    public void Resize(ScreenSize size) => DesktopWindow.Resize(size);

    void IEngineSystem.FrameStart(GameEngine engine)
    {
        if (Raylib.IsKeyPressed(_options.FrameRateKey)) Renderer.ShowFrameRate = !Renderer.ShowFrameRate;
        if (Raylib.IsKeyPressed(_options.RotateKey)) Rotate();
        // The game choosing an orientation turns the screen, as on a phone; a window the person
        // sized by hand (or with --size) is otherwise left as it is.
        if (engine.Screen.Orientation != _lastOrientation)
        {
            _lastOrientation = engine.Screen.Orientation;
            ApplyOrientation();
        }
        var w = Raylib.GetRenderWidth(); var h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0) engine.Screen.SetSize(w, h);
        Mixer.Tick(engine.Time.AudioTime);
    }

    void IEngineSystem.PollInput(GameEngine engine) => _input.Poll(engine);

    void IEngineSystem.Shutdown(GameEngine engine) => Dispose();

    /// <summary>Detaches from the engine and frees graphics and sound; the window stays open for the next runtime.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _raylibLog?.Dispose();
        Engine.RemoveSystem(this);
        Engine.RemoveSystem(Renderer);
        foreach (var v in Engine.FindAll<VideoPlayer>()) v.Stop();
        Renderer.Dispose();
        Mixer.Dispose();
    }
}
