namespace Lilypad.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// What the player is doing this frame. Backends and the host channel feed raw state through the
/// Set/Queue methods (any thread); the engine turns it into this frame's view at the input step.
/// Positions are screen pixels with y up from the bottom-left corner.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private readonly HashSet<string> _rawKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _heldKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _downKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _upKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _pressEvents = new();
    private readonly Dictionary<string, float> _rawAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Queue<(TouchPhase phase, Vec2 pos)> _touchEvents = new();
    private Touch? _touch;
    private Vec3 _rawGyro;
    private Vec2 _rawMouse;
    private readonly Touch[] _touchView = new Touch[1];

    public int TouchCount { get; private set; }
    public Touch GetTouch(int index) => index == 0 && TouchCount > 0 ? _touchView[0] : throw new ArgumentOutOfRangeException(nameof(index));
    public Vec2 MousePosition { get; private set; }
    /// <summary>Rotation rate of the device in radians per second about x, y and z.</summary>
    public Vec3 GyroRotationRate { get; private set; }
    public bool GyroEnabled { get; set; }

    public bool GetKey(string key) => _heldKeys.Contains(key);
    public bool GetKeyDown(string key) => _downKeys.Contains(key);
    public bool GetKeyUp(string key) => _upKeys.Contains(key);
    /// <summary>Named buttons ("Jump", "MoveForward") share the key table.</summary>
    public bool GetButton(string name) => GetKey(name);
    public bool GetButtonDown(string name) => GetKeyDown(name);
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    // --- feeding (any thread) ---
    public void SetKey(string key, bool down)
    {
        lock (_gate)
        {
            if (down) { if (_rawKeys.Add(key)) _pressEvents.Add("+" + key); }
            else if (_rawKeys.Remove(key)) _pressEvents.Add("-" + key);
        }
    }
    public void SetButton(string name, bool down) => SetKey(name, down);
    public void SetAxis(string name, float value) { lock (_gate) _rawAxes[name] = MathUtil.Clamp(value, -1, 1); }
    public void SetGyro(Vec3 ratesRadiansPerSecond) { lock (_gate) _rawGyro = ratesRadiansPerSecond; }
    public void SetMousePosition(Vec2 p) { lock (_gate) _rawMouse = p; }
    /// <summary>Queues one touch event; each frame takes at most one, so a tap (began, ended) spans two frames.</summary>
    public void QueueTouch(TouchPhase phase, Vec2 position) { lock (_gate) _touchEvents.Enqueue((phase, position)); }
    public void QueueTap(Vec2 position) { lock (_gate) { _touchEvents.Enqueue((TouchPhase.Began, position)); _touchEvents.Enqueue((TouchPhase.Ended, position)); } }

    /// <summary>Turns the raw state into this frame's view. Called once per frame by the engine.</summary>
    internal void Poll()
    {
        lock (_gate)
        {
            _downKeys.Clear(); _upKeys.Clear();
            foreach (var e in _pressEvents)
            {
                var key = e.Substring(1);
                if (e[0] == '+') { _downKeys.Add(key); _heldKeys.Add(key); }
                else { _upKeys.Add(key); _heldKeys.Remove(key); }
            }
            _pressEvents.Clear();
            _axes.Clear();
            foreach (var kv in _rawAxes) _axes[kv.Key] = kv.Value;
            GyroRotationRate = _rawGyro;

            if (_touch is { Phase: TouchPhase.Ended or TouchPhase.Canceled }) _touch = null;
            if (_touchEvents.Count > 0)
            {
                var (phase, pos) = _touchEvents.Dequeue();
                var prev = _touch?.Position ?? pos;
                if (phase == TouchPhase.Began || _touch != null) _touch = new Touch(0, pos, pos - prev, phase);
            }
            else if (_touch is { } t && t.Phase is TouchPhase.Began or TouchPhase.Moved)
                _touch = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vec2.Zero };
            if (_touch is { } cur) { _touchView[0] = cur; TouchCount = 1; MousePosition = cur.Position; }
            else { TouchCount = 0; MousePosition = _rawMouse; }
        }
    }
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>Screen size in pixels and the orientation rules the app sets.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 2340;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    /// <summary>How the device is physically held (the desktop rotates it with a key).</summary>
    public ScreenOrientation DeviceOrientation { get; set; } = ScreenOrientation.Portrait;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; }
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width}x{height}.");
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Resized?.Invoke(width, height);
    }
}
