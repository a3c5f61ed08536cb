using Lilypad.Engine;

namespace Lilypad.Game.Common;

/// <summary>The per-scene registry of the objects the camera, the frog and the camera-scene components need.</summary>
public class GlobalDataController : Component
{
    /// <summary>The registry found last, one per game.</summary>
    private sealed class Found
    {
        public GlobalDataController? _myInstance;
    }

    public bool planeDetectionComplete;
    public SceneObject? player;
    public SceneObject? arCameraGO;
    public SceneObject? cameraGO;
    public Transform? tracObjectPointer;

    /// <summary>The registry of the game's loaded scene; a registry whose scene was unloaded is replaced by the current one.</summary>
    public static GlobalDataController? MyInstance(GameEngine engine)
    {
        var last = engine.Services.GetOrAdd<Found>();
        if (!last._myInstance.Exists()) last._myInstance = engine.FindFirst<GlobalDataController>();
        return last._myInstance;
    }

    public SceneObject? Player { get => player; set => player = value; }
    public SceneObject? ARCameraGO { get => arCameraGO; set => arCameraGO = value; }
    public bool PlaneDetectionComplete { get => planeDetectionComplete; set => planeDetectionComplete = value; }
    public SceneObject? CameraGO { get => cameraGO; set => cameraGO = value; }
    public Transform? TracObjectPointer { get => tracObjectPointer; set => tracObjectPointer = value; }
}
