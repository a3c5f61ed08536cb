using Lilypad.Engine.Rendering;

namespace Lilypad.Engine.UI;

/// <summary>
/// Something an interface draws inside its <see cref="UIRect"/>. Its <see cref="Color"/> is the
/// authored colour; <see cref="DisplayedTint"/> multiplies it on screen and is what the timed
/// cross-fades animate, in real time (they ignore the game's time scale unless asked).
/// </summary>
public abstract class UIGraphic : Component
{
    Color _fadeFrom, _fadeTo;
    float _fadeDuration, _fadeElapsed;
    bool _fading, _fadeIgnoresTimeScale;

    public Color Color { get; set; } = Color.White;
    public Color DisplayedTint { get; private set; } = Color.White;
    /// <summary>Whether the UI ray cast (and so the pointer) can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
    public Color DrawColor => Color * DisplayedTint;

    protected internal override void Awake()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    /// <summary>Fades the displayed tint's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        StartFade(DisplayedTint.WithAlpha(alpha), duration, ignoreTimeScale);

    /// <summary>Fades the displayed tint to <paramref name="target"/>; with useAlpha false the alpha stays.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true) =>
        StartFade(useAlpha ? target : target.WithAlpha(DisplayedTint.A), duration, ignoreTimeScale);

    /// <summary>Sets the displayed tint at once and ends any fade.</summary>
    public void SetDisplayedTint(Color tint)
    {
        _fading = false;
        DisplayedTint = tint;
    }

    void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0) { SetDisplayedTint(target); return; }
        _fadeFrom = DisplayedTint;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0;
        _fadeIgnoresTimeScale = ignoreTimeScale;
        _fading = true;
    }

    protected internal override void Update()
    {
        if (!_fading) return;
        _fadeElapsed += _fadeIgnoresTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var t = _fadeElapsed / _fadeDuration;
        DisplayedTint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1) _fading = false;
    }
}

/// <summary>A sprite (or a plain coloured rectangle when it has none) stretched over its rectangle.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        Rect.SizeDelta = new Vec2(Sprite.Rect.Width, Sprite.Rect.Height);
        Rect.AnchorMax = Rect.AnchorMin;
    }
}

/// <summary>
/// A picture without a sprite, stretched over its rectangle: a video's frames, a capture, or what
/// a camera drew into a <see cref="RenderTarget"/> (the target wins when both are set).
/// </summary>
public sealed class UIRawImage : UIGraphic
{
    public Web.Picture? Texture { get; set; }
    public RenderTarget? Target { get; set; }
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A line or lines of text in the default font.</summary>
public sealed class UIText : UIGraphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public UIText() => RaycastTarget = false;
}
