namespace Lilypad.Engine.Rendering;

/// <summary>
/// A developer aid: lines in world space that every camera draws over the scene. Scenes and
/// components add lines; each lasts for the given seconds of real time, or one frame when 0.
/// </summary>
public sealed class DebugLines
{
    public readonly record struct Line(Vec3 From, Vec3 To, Color Color, double Until);

    readonly List<Line> _lines = [];

    public bool Visible { get; set; } = true;
    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>The engine's line drawer, made on first use.</summary>
    public static DebugLines Of(GameEngine engine)
    {
        var lines = engine.Services.Get<DebugLines>();
        if (lines is null) { lines = new DebugLines(); engine.Services.Set(lines); }
        return lines;
    }

    public void Add(GameEngine engine, Vec3 from, Vec3 to, Color color, float seconds = 0) =>
        _lines.Add(new Line(from, to, color, engine.Time.RealtimeSinceStartup + Math.Max(0, seconds)));

    /// <summary>Drops lines whose time has passed; one-frame lines go after the frame that drew them.</summary>
    public void Expire(double now) => _lines.RemoveAll(l => l.Until <= now);

    public void Clear() => _lines.Clear();
}

/// <summary>
/// A developer aid: draws a line through marked scene points (in list order, optionally closing
/// the loop) every frame, through the engine's <see cref="DebugLines"/>.
/// </summary>
public sealed class DebugLineDrawer : Component
{
    public List<Transform> Points { get; } = [];
    public Color Color { get; set; } = Color.Yellow;
    public bool Loop { get; set; }

    protected internal override void LateUpdate()
    {
        var lines = DebugLines.Of(Engine);
        Transform? previous = null;
        foreach (var p in Points)
        {
            if (!p.Exists()) continue;
            if (previous is not null) lines.Add(Engine, previous.Position, p.Position, Color);
            previous = p;
        }
        if (Loop && previous is not null && Points.FirstOrDefault(p => p.Exists()) is { } first && first != previous)
            lines.Add(Engine, previous.Position, first.Position, Color);
    }
}
