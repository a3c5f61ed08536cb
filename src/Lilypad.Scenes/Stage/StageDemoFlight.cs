using Lilypad.Engine;
using Lilypad.Game.Bridge;
using Lilypad.Game.Stage;

namespace Lilypad.Scenes.Stage;

/// <summary>Plans the camera flight when the demo starts and advances it every frame until it has arrived.</summary>
public sealed class StageDemoFlight : Component
{
    public CameraTransection? flight;
    public bool Arrived { get; private set; }

    protected override void Start()
    {
        StaticDataController.Of(Engine).parallaxStatus = 0;
        flight?.PositionCalculation();
    }

    protected override void Update()
    {
        if (Arrived || flight == null) return;
        flight.CameraSmoothTransection();
        if (StaticDataController.Of(Engine).parallaxStatus == 1) Arrived = true;
    }
}
