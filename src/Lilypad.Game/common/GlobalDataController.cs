using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using Lilypad.Engine;
using EngineContext = Lilypad.Engine.GameEngine;

namespace Lilypad.Game.Common;

/// <summary>The per-scene registry of the objects the camera, the frog and the camera-scene components need.</summary>
public class GlobalDataController : Component
{
    private static GlobalDataController? _myInstance;

    public bool planeDetectionComplete;
    public SceneObject? player;
    public SceneObject? arCameraGO;
    public SceneObject? cameraGO;
    public Transform? tracObjectPointer;

    /// <summary>The registry of the loaded scene; a registry whose scene was unloaded is replaced by the current one.</summary>
    public static GlobalDataController? MyInstance
    {
        get
        {
            if (!_myInstance.Exists() || !ReferenceEquals(_myInstance!.Engine, EngineContext.CurrentOrNull))
                _myInstance = EngineContext.CurrentOrNull?.FindFirst<GlobalDataController>();
            return _myInstance;
        }
    }

    public SceneObject? Player { get => player; set => player = value; }
    public SceneObject? ARCameraGO { get => arCameraGO; set => arCameraGO = value; }
    public bool PlaneDetectionComplete { get => planeDetectionComplete; set => planeDetectionComplete = value; }
    public SceneObject? CameraGO { get => cameraGO; set => cameraGO = value; }
    public Transform? TracObjectPointer { get => tracObjectPointer; set => tracObjectPointer = value; }

    internal static void ResetInstance() => _myInstance = null;
}
