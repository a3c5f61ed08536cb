using Lilypad.Engine;
using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;

namespace Lilypad.Scenes;

public static partial class ARScene
{
    /// <summary>
    /// The camera scene's host-facing content: the bridge, the scene switcher and the registry with
    /// its camera. The placement content (surfaces, movable objects) comes with the camera-scene work.
    /// </summary>
    static partial void BuildContent(Scene scene, SceneObject bridge, SceneObject globalData)
    {
        var switcher = scene.Create("SceneController");
        switcher.AddComponent<SceneController>();
        SpineContent.AddBridge(bridge, switcher);

        var origin = scene.Create("AR Session Origin");
        var arCamera = scene.Create("AR Camera", origin);
        arCamera.Tag = "MainCamera";
        var registry = globalData.AddComponent<GlobalDataController>();
        registry.arCameraGO = arCamera;
        registry.cameraGO = arCamera;
        registry.tracObjectPointer = arCamera.Transform;
    }
}
