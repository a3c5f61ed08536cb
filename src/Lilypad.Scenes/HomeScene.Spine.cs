using Lilypad.Engine;
using Lilypad.Game.AR;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;

namespace Lilypad.Scenes;

public static partial class HomeScene
{
    /// <summary>Host-facing objects: the bridge with its back key and audio focus, the registry, the scene switcher.</summary>
    private static void BuildSpine(HomeRig rig)
    {
        var switcher = rig.Scene.Create("SceneController");
        switcher.AddComponent<SceneController>();
        SpineContent.AddBridge(rig.Bridge, switcher);

        var registry = rig.GlobalData.AddComponent<GlobalDataController>();
        registry.player = rig.Player;
        registry.cameraGO = rig.MainCamera;
        registry.tracObjectPointer = rig.TrackingPoint.Transform;
    }
}

/// <summary>The bridge object as both scenes carry it.</summary>
internal static class SpineContent
{
    public static AndroidNativeBridge AddBridge(SceneObject bridgeObject, SceneObject sceneController)
    {
        var bridge = bridgeObject.AddComponent<AndroidNativeBridge>();
        bridge.sceneController = sceneController;
        bridgeObject.AddComponent<InputHandler>();
        bridgeObject.AddComponent<AndroidAudioFocusManager>();
        return bridge;
    }
}
