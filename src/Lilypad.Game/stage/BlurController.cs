using System.Collections;
using Lilypad.Engine;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Stage;

/// <summary>
/// Blurs the island camera's image while the frog listens, in small steps so it reads as a soft
/// fade, and offers the short waits the stage transitions run before and after placing the stage.
/// </summary>
public sealed class BlurController : Component
{
    private float _fadeInterval = 0.02f;
    private BlurEffect? _blur;

    /// <summary>Spread added or removed at each step of the listening blur.</summary>
    public float BlurSpread = 0.05f;

    public BlurEffect? Blur => _blur;

    protected override void Awake() => _blur = GetComponent<BlurEffect>();

    /// <summary>The wait a mode transition runs before placing the stage; it leaves the effect alone.</summary>
    public IEnumerator FadeInToFullBlur()
    {
        yield return ShortWait;
    }

    /// <summary>The wait a mode transition runs after placing the stage.</summary>
    public IEnumerator FullBlurToOriginal()
    {
        yield return ShortWait;
    }

    /// <summary>Blurs in over nine steps (0.18 s at the defaults) and leaves the effect on.</summary>
    public IEnumerator FadeInToFullBlurTalk()
    {
        SetPassCount(0);
        if (_blur.Exists()) _blur!.Enabled = true;
        yield return FadeStep;
        SetSpread(BlurSpread);
        yield return FadeStep;
        for (var i = 0; i <= 6; i++)
        {
            SetPassCount(i);
            SetSpread(Spread + BlurSpread);
            yield return FadeStep;
        }
    }

    /// <summary>Steps the blur back down from wherever it stands, then switches the effect off (0.17 s).</summary>
    public IEnumerator FullBlurToOriginalTalk()
    {
        for (var i = 6; i >= 0; i--)
        {
            SetPassCount(i);
            SetSpread(Spread - BlurSpread);
            yield return FadeStep;
        }
        yield return FadeStep;
        SetSpread(0);
        if (_blur.Exists()) _blur!.Enabled = false;
        yield return SettleWait;
    }

    // Waits hold only their length, so one of each serves every step of every fade.
    private static readonly WaitSeconds ShortWait = new(0.001f);
    private static readonly WaitSeconds SettleWait = new(0.01f);
    private WaitSeconds? _fadeStep;
    private WaitSeconds FadeStep => _fadeStep is { } w && w.Seconds == _fadeInterval ? w : _fadeStep = new WaitSeconds(_fadeInterval);

    // Without an effect on the camera the steps keep their timing and change nothing.
    private float Spread => _blur.Exists() ? _blur!.Spread : 0;
    private void SetSpread(float value) { if (_blur.Exists()) _blur!.Spread = value; }
    private void SetPassCount(int value) { if (_blur.Exists()) _blur!.PassCount = value; }
}
