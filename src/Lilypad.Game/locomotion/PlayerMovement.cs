using Lilypad.Engine;

namespace Lilypad.Game.Locomotion;

/// <summary>
/// A minimal walker: while "MoveForward" is held it walks forward at 4 units per second, it takes the
/// orientation of <see cref="cameraObj"/>, and it carries <see cref="cameraPlayer"/> along 0.563 above it.
/// </summary>
public sealed class PlayerMovement : Component
{
    private const float Speed = 4f;
    private const float CarryHeight = 0.563f;

    public SceneObject? cameraObj;
    public SceneObject? cameraPlayer;

    protected override void Update()
    {
        // The step uses last frame's heading; the new one counts from the next frame on.
        if (Engine.Input.GetButton("MoveForward")) Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
        if (cameraObj.Exists()) Transform.EulerAngles = cameraObj!.Transform.EulerAngles;
        if (cameraPlayer.Exists()) cameraPlayer!.Transform.Position = Transform.Position + new Vec3(0, CarryHeight, 0);
    }
}
