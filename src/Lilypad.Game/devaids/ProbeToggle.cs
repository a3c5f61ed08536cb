using Lilypad.Engine;
using Lilypad.Game.Locomotion;

namespace Lilypad.Game.DevAids;

/// <summary>A key that shows or hides the ground probes and the wall detectors of a character.</summary>
public sealed class ProbeToggle : Component
{
    public string toggleKey = "F6";
    public PlayerController? controller;

    protected override void Update()
    {
        if (!Engine.Input.GetKeyDown(toggleKey) || !controller.Exists()) return;
        bool show = !controller!.grounded.showGroundDetectionRays;
        controller.grounded.showGroundDetectionRays = show;
        controller.wallJumping.showWallJumpDetectors = show;
    }
}
