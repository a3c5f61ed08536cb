using Lilypad.Engine.Desktop;
using Lilypad.Scenes;
using Lilypad.Testing;

namespace Lilypad.Desktop.Tests.Island;

/// <summary>
/// Base of a test class whose every case plays the home scene in the real window: before each case
/// a game is attached to the window and the scene loaded on the window's thread, and after it both
/// are ended there.
/// </summary>
public abstract class HomeSceneWindowTest : IDisposable
{
    /// <param name="beforeLoad">Runs on the new engine before the scene loads (class-level state the scene's start reads).</param>
    /// <param name="startFrames">Frames stepped once the scene is loaded.</param>
    protected HomeSceneWindowTest(WindowFixture window, int randomSeed, Action<Lilypad.Engine.GameEngine>? beforeLoad = null, int startFrames = 0)
    {
        Window = window;
        window.Run(() =>
        {
            (Game, Runtime) = window.NewGame(randomSeed);
            beforeLoad?.Invoke(Game.Engine);
            Engine.Scenes.LoadNow(SceneCatalog.StartScene);
            Engine.StepFrames(startFrames);
        });
    }

    protected WindowFixture Window { get; }
    protected GameHarness Game { get; private set; } = null!;
    protected DesktopRuntime Runtime { get; private set; } = null!;
    protected Lilypad.Engine.GameEngine Engine => Game.Engine;
    protected RecordingHostActivity Host => Game.Host;

    public void Dispose()
    {
        Window.Run(() =>
        {
            Runtime.Dispose();
            Game.Dispose();
        });
        GC.SuppressFinalize(this);
    }
}
