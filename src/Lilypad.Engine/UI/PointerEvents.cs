namespace Lilypad.Engine.UI;

/// <summary>One pointer's state as the interface sees it; positions in screen pixels, y up.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vec2 Position { get; internal set; }
    public Vec2 Delta { get; internal set; }
    public Vec2 PressPosition { get; internal set; }
    /// <summary>The object that received the press (the handler's object), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The interface's ray cast: which elements lie under a screen point.</summary>
public static class UIRaycast
{
    /// <summary>
    /// Elements under <paramref name="screen"/> that take pointer hits, topmost first: later canvases
    /// above earlier ones, and within a canvas later-drawn (deeper, later sibling) above earlier.
    /// </summary>
    public static List<UIGraphic> RaycastAll(GameEngine engine, Vec2 screen)
    {
        var hits = new List<UIGraphic>();
        foreach (var canvas in Canvas.AllInDrawOrder(engine))
            foreach (var g in DrawOrder(canvas))
                if (g.RaycastTarget && g.DrawColor.A > 0 && g.Rect.ContainsScreenPoint(screen)) hits.Add(g);
        hits.Reverse();
        return hits;
    }

    /// <summary>True when the point is over any element that takes pointer hits.</summary>
    public static bool IsPointerOverControl(GameEngine engine, Vec2 screen) => RaycastAll(engine, screen).Count > 0;

    /// <summary>The graphics of a canvas in drawing order (depth first, siblings in order); active and enabled only.</summary>
    public static List<UIGraphic> DrawOrder(Canvas canvas)
    {
        var list = new List<UIGraphic>();
        DrawOrder(canvas, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with <see cref="DrawOrder(Canvas)"/>'s graphics, for a caller that draws every frame.</summary>
    public static void DrawOrder(Canvas canvas, List<UIGraphic> into)
    {
        into.Clear();
        Walk(canvas.Transform, into);
    }

    static void Walk(Transform t, List<UIGraphic> into)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UIGraphic g && !g.IsDestroyed && g.IsActiveAndEnabled) into.Add(g);
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into);
    }
}

/// <summary>
/// Turns the first touch (the mouse on a desktop) into interface events each frame: press on the
/// topmost element under the pointer (the nearest handler up its hierarchy receives it), drags and
/// the release to the pressed element, and a click when released over it. Put one in a scene.
/// </summary>
public sealed class UIEventSystem : Component
{
    readonly PointerEventData _pointer = new();
    SceneObject? _downTarget, _dragTarget, _clickTarget;

    /// <summary>Pixels the pointer moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 5;

    /// <summary>True while the pointer is over an element that takes hits.</summary>
    public bool IsPointerOverControl() =>
        UIRaycast.IsPointerOverControl(Engine, Engine.Input.TouchCount > 0 ? Engine.Input.GetTouch(0).Position : Engine.Input.MousePosition);

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        _pointer.PointerId = touch.FingerId;
        _pointer.Delta = touch.Phase == TouchPhase.Began ? Vec2.Zero : touch.Position - _pointer.Position;
        _pointer.Position = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began: Press(); break;
            case TouchPhase.Moved: Move(); break;
            case TouchPhase.Ended or TouchPhase.Canceled: Release(touch.Phase == TouchPhase.Ended); break;
        }
    }

    void Press()
    {
        _pointer.PressPosition = _pointer.Position;
        _pointer.Dragging = false;
        var hit = UIRaycast.RaycastAll(Engine, _pointer.Position).FirstOrDefault();
        _downTarget = hit is null ? null : FindHandler<IPointerDownHandler>(hit.SceneObject);
        _dragTarget = hit is null ? null : FindHandler<IDragHandler>(hit.SceneObject);
        _clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit.SceneObject);
        _pointer.PointerPress = _downTarget ?? _clickTarget ?? _dragTarget;
        if (_downTarget is { } d) Send<IPointerDownHandler>(d, h => h.OnPointerDown(_pointer));
    }

    void Move()
    {
        if (_dragTarget is not { } target || !target.Exists()) return;
        if (!_pointer.Dragging)
        {
            if (Vec2.Distance(_pointer.Position, _pointer.PressPosition) < DragThreshold) return;
            _pointer.Dragging = true;
            Send<IBeginDragHandler>(target, h => h.OnBeginDrag(_pointer));
        }
        Send<IDragHandler>(target, h => h.OnDrag(_pointer));
    }

    void Release(bool ended)
    {
        if (_downTarget is { } d && d.Exists())
            Send<IPointerUpHandler>(FindHandler<IPointerUpHandler>(d) ?? d, h => h.OnPointerUp(_pointer));
        if (_pointer.Dragging && _dragTarget is { } drag && drag.Exists())
            Send<IEndDragHandler>(drag, h => h.OnEndDrag(_pointer));
        if (ended && _clickTarget is { } click && click.Exists())
        {
            var over = UIRaycast.RaycastAll(Engine, _pointer.Position).FirstOrDefault();
            if (over is not null && FindHandler<IPointerClickHandler>(over.SceneObject) == click)
                Send<IPointerClickHandler>(click, h => h.OnPointerClick(_pointer));
        }
        _downTarget = _dragTarget = _clickTarget = null;
        _pointer.Dragging = false;
        _pointer.PointerPress = null;
    }

    static SceneObject? FindHandler<T>(SceneObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.GetComponents<Component>())
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        return null;
    }

    void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        foreach (var c in target.GetComponents<Component>())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler); }
            catch (Exception ex) { Log.Error($"{c} failed handling a pointer event: {ex}"); }
        }
    }
}
