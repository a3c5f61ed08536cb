using Lilypad.Engine;

namespace Lilypad.Scenes.Frog;

/// <summary>
/// The frog's body motion as a few numbers that the body state machine's clips animate (bounce,
/// squash, sway, lean, tilt), applied late in each frame to the frog's parts alike so they move as one
/// around the feet.
/// </summary>
public sealed class FrogBodyPose : Component
{
    public float Bounce;
    public float Squash = 1f;
    public float Sway;
    public float Lean;
    public float Tilt;

    public List<Transform> Parts { get; } = new();

    protected override void LateUpdate()
    {
        var squash = float.IsFinite(Squash) && Squash > 0.1f ? Squash : 1f;
        var widen = 1f + (1f - squash) * 0.5f;
        var rotation = Quat.Euler(Lean, 0f, Tilt + Sway);
        foreach (var part in Parts)
        {
            if (!part.Exists()) continue;
            part.LocalPosition = new Vec3(0f, Bounce, 0f);
            part.LocalRotation = rotation;
            part.LocalScale = new Vec3(widen, squash, widen);
        }
    }
}
