using Lilypad.Engine;
using Lilypad.Engine.UI;

namespace Lilypad.Game.Stage;

/// <summary>Cross-fades a full-screen overlay image to a pale blue and back, in real time.</summary>
public sealed class FadeImageEffect : Component
{
    private const float FadeSeconds = 0.05f;
    private static readonly Color FadeColor = Color.FromBytes(228, 245, 251);

    private UIImage? _img;

    protected override void Start()
    {
        _img = GetComponent<UIImage>();
        // The overlay starts invisible.
        _img?.CrossFadeAlpha(0, FadeSeconds, ignoreTimeScale: true);
    }

    public void FadeToBlack()
    {
        if (_img.Exists()) _img!.CrossFadeColor(FadeColor, FadeSeconds, ignoreTimeScale: true, useAlpha: true);
    }

    public void FadeFromBlack()
    {
        if (_img.Exists()) _img!.CrossFadeAlpha(0, FadeSeconds, ignoreTimeScale: true);
    }
}
