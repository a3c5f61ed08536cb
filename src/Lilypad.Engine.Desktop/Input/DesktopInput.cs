using System.Numerics;
using Raylib_cs;

namespace Lilypad.Engine.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, keyboard and first gamepad into the engine's input state:
/// the left mouse button is the first touch; keys go by their names ("Escape" is the back key);
/// "Horizontal" and "Vertical" come from A/D, W/S, the arrow keys and the left stick; "Jump" is
/// Space or the gamepad's lower face button; "MoveForward" is W, the up arrow or the right trigger.
/// The gyroscope is simulated: drag with the right mouse button (100 pixels per second turn at
/// 1 radian per second; sideways about y, up and down about x), or hold J/L (y), I/K (x), U/O (z).
/// Only changes of the real devices are passed on, so state a host script sets over the host channel
/// (a held key, an axis, gyroscope rates) stays until the person at the window changes it.
/// </summary>
public sealed class DesktopInput
{
    static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    const float PixelsPerRadian = 100;
    const float StickDeadZone = 0.2f;

    Vector2 _lastMouse;
    readonly Dictionary<string, bool> _sentKeys = new();
    float _sentHorizontal, _sentVertical;
    Vec3 _sentGyro;

    /// <summary>While true every key but Escape reads as released (a text field has the keyboard).</summary>
    public bool KeyboardCaptured { get; set; }
    bool _pressed;
    bool _gyroDrag;
    bool _swallowPress;
    readonly HashSet<KeyboardKey> _swallowedKeys = [];

    /// <summary>
    /// The left button's press of this frame belongs to the front end (its own button, a dialog):
    /// the game sees no touch of it, from the press to the release. Call before <see cref="Poll"/>.
    /// </summary>
    public void SwallowPress() => _swallowPress = true;

    /// <summary>The key reads as released to the game until it is let go (the front end acted on it).</summary>
    public void SwallowKey(KeyboardKey key) => _swallowedKeys.Add(key);

    public void Poll(GameEngine engine)
    {
        var input = engine.Input;
        var height = Raylib.GetRenderHeight();
        var mouse = Raylib.GetMousePosition();
        var pos = new Vec2(mouse.X, height - mouse.Y);
        input.SetMousePosition(pos);

        var swallow = _swallowPress;
        _swallowPress = false;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !swallow) { input.QueueTouch(TouchPhase.Began, pos); _pressed = true; }
        else if (_pressed && Raylib.IsMouseButtonDown(MouseButton.Left) && mouse != _lastMouse) input.QueueTouch(TouchPhase.Moved, pos);
        if (_pressed && Raylib.IsMouseButtonReleased(MouseButton.Left)) { input.QueueTouch(TouchPhase.Ended, pos); _pressed = false; }

        var captured = KeyboardCaptured;
        // The back key stays the back key while a text field has the keyboard.
        if (_swallowedKeys.Count > 0) _swallowedKeys.RemoveWhere(static k => !Raylib.IsKeyDown(k));
        foreach (var (key, name) in Keys)
            SendKey(input, name, (!captured || key == KeyboardKey.Escape) && Raylib.IsKeyDown(key) && !_swallowedKeys.Contains(key));

        var pad = Raylib.IsGamepadAvailable(0);
        float Stick(GamepadAxis axis) { var v = pad ? Raylib.GetGamepadAxisMovement(0, axis) : 0; return MathF.Abs(v) < StickDeadZone ? 0 : v; }
        // Two keys, not a params array: this runs every frame and should allocate nothing.
        bool Down(KeyboardKey key, KeyboardKey other = KeyboardKey.Null) =>
            !captured && (Raylib.IsKeyDown(key) || (other != KeyboardKey.Null && Raylib.IsKeyDown(other)));
        var horizontal = (Down(KeyboardKey.D, KeyboardKey.Right) ? 1 : 0) - (Down(KeyboardKey.A, KeyboardKey.Left) ? 1 : 0) + Stick(GamepadAxis.LeftX);
        var vertical = (Down(KeyboardKey.W, KeyboardKey.Up) ? 1 : 0) - (Down(KeyboardKey.S, KeyboardKey.Down) ? 1 : 0) - Stick(GamepadAxis.LeftY);
        horizontal = Math.Clamp(horizontal, -1, 1);
        vertical = Math.Clamp(vertical, -1, 1);
        if (horizontal != _sentHorizontal) { input.SetAxis("Horizontal", horizontal); _sentHorizontal = horizontal; }
        if (vertical != _sentVertical) { input.SetAxis("Vertical", vertical); _sentVertical = vertical; }
        SendKey(input, "Jump", Down(KeyboardKey.Space) || (pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)));
        SendKey(input, "MoveForward", Down(KeyboardKey.W, KeyboardKey.Up) || (pad && Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f));

        var dt = Math.Max(engine.Time.UnscaledDeltaTime, 1e-3f);
        var gyro = Vec3.Zero;
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) _gyroDrag = true;
        if (!Raylib.IsMouseButtonDown(MouseButton.Right)) _gyroDrag = false;
        if (_gyroDrag)
        {
            var d = mouse - _lastMouse;
            gyro = new Vec3(-d.Y / PixelsPerRadian / dt, d.X / PixelsPerRadian / dt, 0);
        }
        gyro += new Vec3(
            (Down(KeyboardKey.I) ? 1 : 0) - (Down(KeyboardKey.K) ? 1 : 0),
            (Down(KeyboardKey.L) ? 1 : 0) - (Down(KeyboardKey.J) ? 1 : 0),
            (Down(KeyboardKey.O) ? 1 : 0) - (Down(KeyboardKey.U) ? 1 : 0));
        if (gyro != _sentGyro) { input.SetGyro(gyro); _sentGyro = gyro; }
        _lastMouse = mouse;
    }

    void SendKey(InputState input, string name, bool down)
    {
        if (_sentKeys.TryGetValue(name, out var was) ? was == down : !down) return;
        _sentKeys[name] = down;
        input.SetKey(name, down);
    }

    static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Space, "Space"), (KeyboardKey.Enter, "Return"),
            (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"),
            (KeyboardKey.Up, "UpArrow"), (KeyboardKey.Down, "DownArrow"), (KeyboardKey.Left, "LeftArrow"), (KeyboardKey.Right, "RightArrow"),
            (KeyboardKey.LeftShift, "LeftShift"), (KeyboardKey.RightShift, "RightShift"),
            (KeyboardKey.LeftControl, "LeftControl"), (KeyboardKey.RightControl, "RightControl"),
        };
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((k, k.ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, "Alpha" + (k - KeyboardKey.Zero)));
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++) list.Add((k, k.ToString()));
        return list.ToArray();
    }
}
