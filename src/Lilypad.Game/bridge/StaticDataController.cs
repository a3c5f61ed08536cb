namespace Lilypad.Game.Bridge;

/// <summary>
/// Process-wide flags shared by the bridge, the frog, the stage camera and the parallax. They are
/// class-level on purpose: they must outlive every scene load.
/// </summary>
public static class StaticDataController
{
    /// <summary>Stage mode asked for by a command that arrived in the camera scene (0 zoom in, 1 conversation, 2 zoom out, 3 picture); -1 none.</summary>
    public static int modeController = -1;
    /// <summary>Whether the device supports the camera scene. Nothing detects it yet, so the host hears false.</summary>
    public static bool arCoreSupport;
    /// <summary>Set once the host has been told the scene started; it is told only once per process.</summary>
    public static bool onUnitySceneFirstTimeStart;
    /// <summary>Whether the camera's gyroscope parallax is on.</summary>
    public static bool parallaxEffect = true;
    /// <summary>The gyro orbit: 0 held still, 1 follows the gyroscope, 2 returns to rest in front of the frog, 3 looks at its target once then 1.</summary>
    public static int parallaxStatus = 1;

    /// <summary>Puts every flag back to its process-start value, as a new process would see them.</summary>
    internal static void Reset()
    {
        modeController = -1;
        arCoreSupport = false;
        onUnitySceneFirstTimeStart = false;
        parallaxEffect = true;
        parallaxStatus = 1;
    }
}
