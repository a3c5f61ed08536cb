using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.App.Host;

/// <summary>The platform's focus notice: every bridge of the loaded scene hears it (the rotation check runs on a gain).</summary>
public static class AppFocus
{
    public static void Notify(GameEngine engine, bool hasFocus)
    {
        foreach (var bridge in engine.FindAll<AndroidNativeBridge>())
        {
            try { bridge.OnApplicationFocus(hasFocus); }
            catch (Exception ex) { engine.Log.Error(ex.ToString()); }
        }
    }
}
