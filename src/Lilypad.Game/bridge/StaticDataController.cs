using Lilypad.Engine;

namespace Lilypad.Game.Bridge;

/// <summary>
/// The flags shared by the bridge, the frog, the stage camera and the parallax. They are class-level
/// on purpose: they must outlive every scene load, so the engine holds them (one set per game) and
/// <see cref="Of"/> hands them out.
/// </summary>
[ClassLevelState(typeof(StaticDataController))]
public sealed class StaticDataController
{
    /// <summary>The game's flags, at their start values until something writes them.</summary>
    public static StaticDataController Of(GameEngine engine) => engine.Services.GetOrAdd<StaticDataController>();

    /// <summary>Stage mode asked for by a command that arrived in the camera scene (0 zoom in, 1 conversation, 2 zoom out, 3 picture); -1 none.</summary>
    public int modeController = -1;
    /// <summary>Whether the device supports the camera scene: the app sets it from its arSupport setting (--ar-support; off unless asked for).</summary>
    public bool arCoreSupport;
    /// <summary>Set once the host has been told the scene started; it is told only once per game.</summary>
    public bool onUnitySceneFirstTimeStart;
    /// <summary>Whether the camera's gyroscope parallax is on.</summary>
    public bool parallaxEffect = true;
    /// <summary>The gyro orbit: 0 held still, 1 follows the gyroscope, 2 returns to rest in front of the frog, 3 looks at its target once then 1.</summary>
    public int parallaxStatus = 1;
}
