using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.App.Host;

/// <summary>
/// The host activity on a desktop: the game's host activity (<see cref="HostProtocol.Callbacks"/>), whose calls reach the host
/// channel, the on-screen panel and the log through <see cref="HostActivity.Called"/>; "onGameQuit"
/// closes the app.
/// </summary>
public sealed class DesktopHostActivity : HostActivity
{
    private readonly Action _quit;

    /// <param name="stamp">The frame and game time a call happens at.</param>
    /// <param name="quit">Closes the app (onGameQuit).</param>
    public DesktopHostActivity(Func<(long, double)> stamp, Action quit) : base(HostProtocol.Callbacks, stamp)
    {
        _quit = quit;
    }

    protected override void Answer(HostCall call)
    {
        if (call.Method == HostProtocol.OnGameQuit.Name) _quit();
    }
}
