using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Engine;
using Lilypad.App.Host;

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
}

/// <summary>No window and no sound device: the engine's silent mixer plays, nothing is drawn.</summary>
public sealed class HeadlessFrontEnd(GameEngine engine) : IFrontEnd
{
    public bool ShouldClose => false;
    public void Frame() => engine.Step();
    public string? SaveScreenshot(string path) => "nothing is drawn in headless mode";
    public void Dispose() { }
}

/// <summary>What a window front end needs from the app.</summary>
public sealed record FrontEndContext(GameEngine Engine, AppOptions Options, CallbackPanel Panel, CommandBar CommandBar, Companion.DesktopCompanion? Companion = null);
