using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Scenes.Frog;

/// <summary>
/// The frog's body motion as a few numbers that the body state machine's clips animate (bounce,
/// squash, sway, lean, tilt), turned late in each frame into the motion blend shapes of every frog
/// mesh, so all parts move as one about the feet.
/// </summary>
public sealed class FrogBodyPose : Component
{
    public float Bounce;
    public float Squash = 1f;
    public float Sway;
    public float Lean;
    public float Tilt;

    /// <summary>The meshes that carry the motion shapes.</summary>
    public List<BlendShapeMeshRenderer> Parts { get; } = new();

    protected override void LateUpdate()
    {
        var squash = float.IsFinite(Squash) ? Squash : 1f;
        foreach (var part in Parts)
        {
            if (!part.Exists() || part.Mesh is not { } mesh) continue;
            Set(part, mesh, FrogMotionShapes.Squash, (1f - squash) / FrogMotionShapes.SquashAmount);
            Set(part, mesh, FrogMotionShapes.Tilt, (Tilt + Sway) / FrogMotionShapes.AngleAmount);
            Set(part, mesh, FrogMotionShapes.Lean, Lean / FrogMotionShapes.AngleAmount);
            Set(part, mesh, FrogMotionShapes.Bounce, Bounce / FrogMotionShapes.BounceAmount);
        }
    }

    private static void Set(BlendShapeMeshRenderer part, Mesh mesh, string shape, float amount)
    {
        var index = mesh.GetBlendShapeIndex(shape);
        if (index >= 0 && float.IsFinite(amount)) part.SetBlendShapeWeight(index, amount * 100f);
    }
}
