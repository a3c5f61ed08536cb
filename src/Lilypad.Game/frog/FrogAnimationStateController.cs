using Lilypad.Engine;
using Lilypad.Engine.Animation;
using Lilypad.Engine.Rendering;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Game.Frog;

/// <summary>
/// Drives the frog's body state machine with its talk and listen triggers, and blurs the island while
/// the frog listens. Each operation resets the opposite trigger first, so a stale one cannot undo it.
/// </summary>
public sealed class FrogAnimationStateController : Component
{
    public Animator? frogAnimator;
    /// <summary>Set by the scene; not used by code.</summary>
    public BlendShapeMeshRenderer? frogBodySkinnedMeshRenderer;
    /// <summary>Set by the scene; not used by code.</summary>
    public List<float> blendShapeValues = new();

    private BlurController? _blurController;

    public BlurController? BlurController => _blurController;

    protected override void Awake()
    {
        _blurController = Engine.Find(Globals.Camera.IslandCamera)?.GetComponent<BlurController>();
    }

    public void TalkStart() => Swap("TalkStop", "TalkStart");

    public void TalkStop() => Swap("TalkStart", "TalkStop");

    public void ListenStart(bool showBlurEffect)
    {
        if (showBlurEffect && _blurController.Exists()) StartRoutine(_blurController!.FadeInToFullBlurTalk());
        Swap("ListenStop", "ListenStart");
    }

    public void ListenStop(bool showBlurEffect)
    {
        if (showBlurEffect && _blurController.Exists()) StartRoutine(_blurController!.FullBlurToOriginalTalk());
        Swap("ListenStart", "ListenStop");
    }

    /// <summary>The body state machine's trigger for the frog's answer to a tap (a hop and a wiggle).</summary>
    public const string TickleTrigger = "Tickle";

    /// <summary>The frog was tapped: it hops and wiggles, then goes back to what it was doing.</summary>
    public void Tickle()
    {
        if (frogAnimator.Exists()) frogAnimator!.SetTrigger(TickleTrigger);
    }

    public void EnableAnimator(bool enable)
    {
        if (frogAnimator.Exists()) frogAnimator!.Enabled = enable;
    }

    private void Swap(string reset, string set)
    {
        if (!frogAnimator.Exists()) return;
        frogAnimator!.ResetTrigger(reset);
        frogAnimator.SetTrigger(set);
    }
}
