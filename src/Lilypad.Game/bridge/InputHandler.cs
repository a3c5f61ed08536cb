using Lilypad.Engine;

namespace Lilypad.Game.Bridge;

/// <summary>Hands the back key to the host: the device's back button arrives as the escape key.</summary>
public class InputHandler : Component
{
    public const string BackKey = "Escape";

    protected override void Update()
    {
        // Released, not pressed: holding the key sends nothing. An error is left to the engine's log.
        if (Engine.Input.GetKeyUp(BackKey)) HostProtocol.OnGameQuit.Call(Engine);
    }
}
