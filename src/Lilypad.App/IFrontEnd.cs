using Lilypad.App.Host;
using Lilypad.Engine;

namespace Lilypad.App;

/// <summary>
/// What the app shows a person: nothing (headless) or a window with the scene, the callback panel
/// and the command bar. The app's loop steps the engine through <see cref="Frame"/>.
/// </summary>
public interface IFrontEnd : IDisposable
{
    /// <summary>The person closed the window.</summary>
    bool ShouldClose { get; }
    /// <summary>Runs one engine frame with whatever the front end adds around it (drawing, keys).</summary>
    void Frame();

    /// <summary>Runs one frame and writes what it drew as a PNG file; returns why it could not, or null.</summary>
    string? SaveScreenshot(string path);

    /// <summary>Changes the screen size (a window resizes); returns why it could not, or null.</summary>
    string? Resize(int width, int height);
}

/// <summary>
/// No window and no sound device: the engine's silent mixer plays, nothing is drawn, but pictures,
/// sounds and videos are decoded with the window's own decoders.
/// </summary>
public sealed class HeadlessFrontEnd : IFrontEnd
{
    private readonly GameEngine _engine;

    public HeadlessFrontEnd(GameEngine engine)
    {
        _engine = engine;
        Lilypad.Engine.Desktop.HeadlessServices.Install(engine);
    }

    public bool ShouldClose => false;
    public void Frame() => _engine.Step();
    public string? SaveScreenshot(string path) => "nothing is drawn in headless mode";

    public string? Resize(int width, int height)
    {
        _engine.Screen.SetSize(width, height);
        return null;
    }
    public void Dispose() { }
}

/// <summary>What a window front end needs from the app.</summary>
public sealed record FrontEndContext(GameEngine Engine, AppOptions Options, CallbackPanel Panel, CommandBar CommandBar, Companion.DesktopCompanion? Companion = null);
