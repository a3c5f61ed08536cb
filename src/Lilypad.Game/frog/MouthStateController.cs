using Lilypad.Engine;
using Lilypad.Engine.Animation;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Frog;

/// <summary>
/// Shows a mouth shape by firing the mouth state machine's trigger of that name; the machine's clips
/// animate the nine weight fields, which are copied to the body mesh's blend shapes while talking.
/// </summary>
public sealed class MouthStateController : Component
{
    private BlendShapeMeshRenderer? _frogBodySkinnedMeshRenderer;
    private Animator? _frogAnimator;
    private MouthShape _currentShape = MouthShape.Idle;

    /// <summary>While true the weights below are copied to the mesh late in each frame.</summary>
    public bool IsTalking;

    // Animated by the mouth state machine's clips; code never writes them. The order is the
    // blend-shape order of the mesh below only through the table in LateUpdate.
    public float WeightA;
    public float WeightE;
    public float WeightF;
    public float WeightD;
    public float WeightB;
    public float WeightG;
    public float WeightH;
    public float WeightX;
    public float WeightC;

    /// <summary>The shape last shown.</summary>
    public MouthShape CurrentShape => _currentShape;

    protected override void Awake()
    {
        _frogBodySkinnedMeshRenderer = GetComponent<BlendShapeMeshRenderer>();
        _frogAnimator = GetComponent<Animator>();
        IsTalking = false;
    }

    public void ShowShape(MouthShape mouthShape)
    {
        if (mouthShape == _currentShape) return;
        if (_frogAnimator.Exists())
        {
            _frogAnimator!.ResetTrigger(TriggerName(_currentShape));
            _frogAnimator.SetTrigger(TriggerName(mouthShape));
        }
        _currentShape = mouthShape;
    }

    // The triggers are named after the shapes; the names are made once, not on every change of shape.
    private static readonly Dictionary<MouthShape, string> TriggerNames = Enum.GetValues<MouthShape>().ToDictionary(s => s, s => s.ToString());

    private static string TriggerName(MouthShape shape) => TriggerNames.TryGetValue(shape, out var name) ? name : shape.ToString();

    protected override void LateUpdate()
    {
        if (!IsTalking || !_frogBodySkinnedMeshRenderer.Exists()) return;
        var mesh = _frogBodySkinnedMeshRenderer!;
        mesh.SetBlendShapeWeight(0, WeightA);
        mesh.SetBlendShapeWeight(1, WeightE);
        mesh.SetBlendShapeWeight(2, WeightF);
        mesh.SetBlendShapeWeight(3, WeightD);
        mesh.SetBlendShapeWeight(4, WeightB);
        mesh.SetBlendShapeWeight(5, WeightG);
        mesh.SetBlendShapeWeight(6, WeightH);
        mesh.SetBlendShapeWeight(7, WeightX);
        mesh.SetBlendShapeWeight(8, WeightC);
    }
}
