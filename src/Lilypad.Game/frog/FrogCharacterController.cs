using Lilypad.Engine;
using Lilypad.Game.Common;

namespace Lilypad.Game.Frog;

/// <summary>
/// In the camera scene, turns the frog to face along the line from the device camera to the frog,
/// easing in and never tilting it up or down.
/// </summary>
public sealed class FrogCharacterController : Component
{
    private const float TurnRate = 5f;

    public SceneObject? player;
    public SceneObject? arCameraGO;

    protected override void Awake()
    {
        var registry = GlobalDataController.MyInstance(Engine);
        player = registry?.Player;
        arCameraGO = registry?.ARCameraGO;
    }

    protected override void Update()
    {
        if (!player.Exists() || !player!.ActiveInHierarchy || !arCameraGO.Exists()) return;
        var d = player.Transform.Position - arCameraGO!.Transform.Position;
        var flat = new Vec3(d.X, 0f, d.Z);
        // Straight above or below the frog there is no heading to turn to: keep the one it has.
        if (flat.SqrLength < 1e-10f) return;
        var target = Quat.LookRotation(flat, Vec3.Up);
        player.Transform.Rotation = Quat.Slerp(player.Transform.Rotation, target, Time.DeltaTime * TurnRate);
    }
}
