namespace Lilypad.Engine.UI;

/// <summary>
/// The root of a screen-space interface: its child objects with a <see cref="UIRect"/> are laid
/// out over the whole screen and drawn after every camera, canvases in ascending
/// <see cref="SortingOrder"/>. Canvas units are screen pixels divided by <see cref="ScaleFactor"/>.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }
    /// <summary>Fixed scale; used when <see cref="ReferenceResolution"/> is zero.</summary>
    public float ScaleFactor { get; set; } = 1;
    /// <summary>When set, the canvas scales so this size fits the screen, blending width and height by <see cref="MatchWidthOrHeight"/>.</summary>
    public Vec2 ReferenceResolution { get; set; }
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float EffectiveScale
    {
        get
        {
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return ScaleFactor > 0 ? ScaleFactor : 1;
            var w = MathF.Log2(Engine.Screen.Width / ReferenceResolution.X);
            var h = MathF.Log2(Engine.Screen.Height / ReferenceResolution.Y);
            return MathF.Pow(2, w + (h - w) * MathUtil.Clamp01(MatchWidthOrHeight));
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public Rect UnitRect
    {
        get
        {
            var s = EffectiveScale;
            return new Rect(0, 0, Engine.Screen.Width / s, Engine.Screen.Height / s);
        }
    }

    /// <summary>Enabled canvases on active objects, in drawing order.</summary>
    public static List<Canvas> AllInDrawOrder(GameEngine engine)
    {
        var list = new List<Canvas>();
        AllInDrawOrder(engine, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with <see cref="AllInDrawOrder(GameEngine)"/>'s canvases, allocating nothing once it has room.</summary>
    public static void AllInDrawOrder(GameEngine engine, List<Canvas> into)
    {
        engine.FindAll(into);
        into.RemoveAll(static c => !c.IsActiveAndEnabled);
        // Insertion sort keeps creation order among equal sorting orders; a scene has a handful of canvases.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }
}

/// <summary>
/// The rectangle of an interface element, relative to its parent's rectangle: anchors (0..1 of the
/// parent), an anchored position of the pivot from the anchors, a size delta and a pivot (0..1 of
/// itself). Units are canvas units with y up.
/// </summary>
public sealed class UIRect : Component
{
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchoredPosition { get; set; }
    public Vec2 SizeDelta { get; set; } = new(100, 100);
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Stretches over the whole parent.</summary>
    public void Fill()
    {
        AnchorMin = Vec2.Zero; AnchorMax = Vec2.One; AnchoredPosition = Vec2.Zero; SizeDelta = Vec2.Zero;
    }

    /// <summary>The canvas this element belongs to: the nearest on itself or an ancestor.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The element's rectangle in canvas units (y up from the canvas's lower-left).</summary>
    public Rect CanvasRect
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { } own) return own.UnitRect;
            var parent = Transform.Parent?.SceneObject.GetComponent<UIRect>();
            var p = parent?.CanvasRect ?? Canvas?.UnitRect ?? new Rect(0, 0, 0, 0);
            var ax0 = p.X + p.Width * AnchorMin.X; var ax1 = p.X + p.Width * AnchorMax.X;
            var ay0 = p.Y + p.Height * AnchorMin.Y; var ay1 = p.Y + p.Height * AnchorMax.Y;
            var w = ax1 - ax0 + SizeDelta.X; var h = ay1 - ay0 + SizeDelta.Y;
            var px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
            var py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
            return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
        }
    }

    /// <summary>The rectangle in screen pixels (y up from the screen's lower-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var s = Canvas?.EffectiveScale ?? 1;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    public Vec2 Size => CanvasRect.Size;

    /// <summary>
    /// A screen point (pixels, y up) in this rectangle's local space, measured from its pivot in
    /// canvas units. Always succeeds for screen-space canvases.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vec2 screen, out Vec2 local)
    {
        var s = Canvas?.EffectiveScale ?? 1;
        var r = CanvasRect;
        var pivot = new Vec2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
        local = screen / s - pivot;
        return true;
    }

    public bool ContainsScreenPoint(Vec2 screen) => ScreenRect.Contains(screen);
}
