/*
 * Turns pointer events into button clicks and slider values. The button finds the graphic on its
 * own object and changes only that graphic's tint, while clicks pass through the Interactable
 * check before the event is raised. The slider sends pointer positions and code assignments
 * through one setter path, which limits the value, moves the fill and handle by their anchors, and
 * then notifies.
 */
namespace Lilypad.Engine.UI;

/// <summary>A pressable control: tints its image while pressed and raises <see cref="Clicked"/>.</summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public event Action? Clicked;

    UIGraphic? Target => SceneObject.GetComponent<UIGraphic>();

    protected internal override void Start() => Target?.SetDisplayedTint(Interactable ? NormalTint : DisabledTint);

    public void OnPointerDown(PointerEventData e) { if (Interactable) Target?.CrossFadeColor(PressedTint, 0.05f); }
    /// <summary>
    /// Runs even when not interactable, so a button disabled during a press fades to DisabledTint
    /// instead of staying pressed.
    /// </summary>
    public void OnPointerUp(PointerEventData e) => Target?.CrossFadeColor(Interactable ? NormalTint : DisabledTint, 0.1f);

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) Clicked?.Invoke();
    }

    /// <summary>Clicks from code (a host command or a test).</summary>
    public void Click() { if (Interactable) Clicked?.Invoke(); }
}

/// <summary>
/// A horizontal slider: the pointer's x across the slider's rectangle sets <see cref="Value"/>
/// between <see cref="MinValue"/> and <see cref="MaxValue"/>. An optional fill rectangle grows with
/// the value and an optional handle follows it.
/// </summary>
public sealed class UISlider : Component, IPointerDownHandler, IDragHandler
{
    float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public UIRect? FillRect { get; set; }
    public UIRect? HandleRect { get; set; }
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Returns 0 for an empty or reversed range, which also avoids dividing by zero.
    /// </summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        var v = MathUtil.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        // Midpoints round to the even number, so 2.5 becomes 2.
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value still refreshes the layout, since the range or the rectangles may
        // have changed, but raises no event.
        if (v == _value) { Layout(); return; }
        _value = v;
        Layout();
        if (notify) ValueChanged?.Invoke(v);
    }

    void Layout()
    {
        var t = NormalizedValue;
        if (FillRect is { } fill) { fill.AnchorMin = new Vec2(0, 0); fill.AnchorMax = new Vec2(t, 1); fill.SizeDelta = Vec2.Zero; fill.AnchoredPosition = Vec2.Zero; }
        // Both x anchors meet at t, so the handle keeps the width in its SizeDelta, which is left
        // alone here.
        if (HandleRect is { } handle) { handle.AnchorMin = new Vec2(t, 0); handle.AnchorMax = new Vec2(t, 1); handle.AnchoredPosition = Vec2.Zero; }
    }

    protected internal override void Start() => Layout();

    public void OnPointerDown(PointerEventData e) => Follow(e);
    public void OnDrag(PointerEventData e) => Follow(e);

    void Follow(PointerEventData e)
    {
        if (!Interactable) return;
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect is null) return;
        var r = rect.ScreenRect;
        if (r.Width <= 0) return;
        // With r.X 100 and width 200, a pointer at 150 gives 0.25; a range of 0 to 8 then yields
        // 2.
        var t = MathUtil.Clamp01((e.Position.X - r.X) / r.Width);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}
