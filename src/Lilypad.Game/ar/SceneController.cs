using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Game.AR;

/// <summary>Switches between the island and the camera scene, telling the host before each load.</summary>
public class SceneController : Component
{
    public const string HomeSceneName = Globals.Scenes.Home;
    public const string ARSceneName = Globals.Scenes.AR;

    public void OnARBtnClick()
    {
        HostProtocol.OnARSceneCalled.Call(Engine);
        StaticDataController.Of(Engine).modeController = -1;
        Engine.Scenes.Load(ARSceneName);
    }

    public void OnHomeBtnClick()
    {
        HostProtocol.OnHomeSceneCalled.Call(Engine);
        Engine.Scenes.Load(HomeSceneName);
    }
}
