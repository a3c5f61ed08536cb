using Lilypad.Engine;
using Lilypad.Game.Common;

namespace Lilypad.Game.AR;

/// <summary>
/// The desktop's stand-in for a phone's surface tracking. A phone finds the floor once it has seen
/// it from a little motion; here the floor counts as found when the simulated device has turned, or
/// after <see cref="scanSeconds"/> of game time at the latest. Until then the "move your device"
/// hint plays; then the hint goes, the floor surface appears and objects may be moved.
/// </summary>
public class SimulatedSurfaceScan : Component
{
    public float scanSeconds = 2f;
    public UIManager? uiManager;
    /// <summary>The floor surface: its collider on the surface layer is what touches are projected on.</summary>
    public SceneObject? surface;
    public SimulatedDeviceMotion? device;

    private float _elapsed;

    public bool IsComplete { get; private set; }

    protected override void Start()
    {
        surface.OrNull()?.SetActive(false);
        ShowHint(true);
    }

    protected override void Update()
    {
        if (IsComplete) return;
        _elapsed += Time.DeltaTime;
        var turned = device.Exists() && device!.HasTurned;
        if (_elapsed < scanSeconds && !turned) return;
        var registry = GlobalDataController.MyInstance(Engine);
        if (registry is null) return;
        IsComplete = true;
        registry.PlaneDetectionComplete = true;
        surface.OrNull()?.SetActive(true);
        ShowHint(false);
        Log.Info(turned ? "Floor found after the device moved." : "Floor found.");
    }

    private void ShowHint(bool show)
    {
        var animator = uiManager.OrNull()?.moveDeviceAnimation;
        animator.OrNull()?.SceneObject.SetActive(show);
    }
}
