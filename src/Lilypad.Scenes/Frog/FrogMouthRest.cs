using Lilypad.Engine;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Frog;

namespace Lilypad.Scenes.Frog;

/// <summary>
/// Closes the mouth softly once the frog has stopped talking: while the mouth controller does not copy
/// its weights, every blend shape eases back to 0 (the resting smile) within a tenth of a second.
/// </summary>
public sealed class FrogMouthRest : Component
{
    private const float SecondsToRest = 0.1f;

    private MouthStateController? _mouth;
    private BlendShapeMeshRenderer? _renderer;

    protected override void Awake()
    {
        _mouth = GetComponent<MouthStateController>();
        _renderer = GetComponent<BlendShapeMeshRenderer>();
    }

    protected override void LateUpdate()
    {
        if (!_renderer.Exists() || (_mouth.Exists() && _mouth!.IsTalking)) return;
        // Only the nine mouth shapes; the motion shapes after them belong to the body motion.
        var count = Math.Min(FrogMouthMesh.Shapes.Length, _renderer!.Mesh?.BlendShapeCount ?? 0);
        var step = 100f * Time.DeltaTime / SecondsToRest;
        for (var i = 0; i < count; i++)
        {
            var w = _renderer.GetBlendShapeWeight(i);
            if (w != 0) _renderer.SetBlendShapeWeight(i, MathF.Max(0f, w - step));
        }
    }
}
