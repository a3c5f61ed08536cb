using Lilypad.App.Host;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Graphics;
using Lilypad.Engine.Desktop.Platform;
using Raylib_cs;

namespace Lilypad.App.Window;

/// <summary>
/// The scene in a desktop window, with the host's view drawn over it: the latest callbacks
/// (F2 shows and hides them) and a command bar (F1 opens and closes it, Enter sends). Escape stays
/// the back key, so it never closes the command bar. A focus gain of the window is the app's focus gain.
/// Everything drawn here goes on after the game's own screen reads, so no photo the game keeps holds it.
/// </summary>
public sealed class WindowFrontEnd : IFrontEnd
{
    public const KeyboardKey CommandBarKey = KeyboardKey.F1;
    public const KeyboardKey PanelKey = KeyboardKey.F2;
    private const int MaxFontSize = 18;
    private const int MinFontSize = 10;

    /// <summary>Seconds the key hint stays on screen after start, before it fades out.</summary>
    public const double HintSeconds = 10;

    private readonly FrontEndContext _context;
    private readonly double _startedAt;
    private readonly DesktopRuntime _runtime;
    private readonly CompanionOverlay? _companion;
    private bool _focused = true;

    public WindowFrontEnd(FrontEndContext context)
    {
        _context = context;
        var size = context.Options.Size is { } s ? new ScreenSize(s.Width, s.Height) : ScreenSize.Default;
        _runtime = DesktopRuntime.Attach(context.Engine, new DesktopOptions { Size = size });
        _runtime.Overlay += Draw;
        _startedAt = Raylib.GetTime();
        if (context.Companion != null) _companion = new CompanionOverlay(context.Companion, _runtime, context.Options.Captions);
    }

    public bool ShouldClose => _runtime.ShouldClose;

    public void Frame()
    {
        HandleKeys();
        _context.Engine.Step();
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            AppFocus.Notify(_context.Engine, focused);
        }
    }

    public string? Resize(int width, int height)
    {
        var wanted = new ScreenSize(width, height);
        _runtime.Resize(wanted);
        var now = DesktopWindow.Size;
        if (now != wanted) return $"the window could not be resized to {width} x {height} (it is {now.Width} x {now.Height})";
        _context.Engine.Screen.SetSize(width, height);
        return null;
    }

    public string? SaveScreenshot(string path)
    {
        try { _runtime.SaveScreenshot(path); return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            return "the screenshot could not be written: " + ex.Message;
        }
    }

    private void HandleKeys()
    {
        var bar = _context.CommandBar;
        if (Raylib.IsKeyPressed(PanelKey)) _context.Panel.Toggle();
        if (Raylib.IsKeyPressed(CommandBarKey))
        {
            if (bar.Open) bar.Hide(); else bar.Show();
            // What is typed into the bar must not also move the game.
            _runtime.KeyboardCaptured = bar.Open || (_companion?.HoldsKeyboard ?? false);
            FlushTypedCharacters();
            return;
        }
        _companion?.HandleInput(bar.Open);
        _runtime.KeyboardCaptured = bar.Open || (_companion?.HoldsKeyboard ?? false);
        if (!bar.Open)
        {
            if (_companion == null) FlushTypedCharacters();
            return;
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            bar.Type(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) bar.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) bar.Complete();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) bar.Submit(_context.Engine);
        _runtime.KeyboardCaptured = bar.Open || (_companion?.HoldsKeyboard ?? false);
    }

    private static void FlushTypedCharacters()
    {
        while (Raylib.GetCharPressed() != 0) { }
    }

    private void Draw(int width, int height)
    {
        // A phone-shaped window is narrow: the longest callback line should still fit.
        var fontSize = Math.Clamp(width / 26, MinFontSize, MaxFontSize);
        var panel = _context.Panel;
        var boxHeight = 28 + Math.Max(1, panel.Lines.Count) * (fontSize + 4);
        // The captions go below the developer's panel when it shows, so neither hides the other.
        _companion?.Draw(width, height, panel.Visible ? 8 + boxHeight : 0);
        if (panel.Visible)
        {
            var lines = panel.Lines;
            Raylib.DrawRectangle(8, 8, width - 16, boxHeight, new Raylib_cs.Color(0, 0, 0, 160));
            UiFont.Draw("Host callbacks (F2)", 16, 12, fontSize, new Raylib_cs.Color(180, 220, 180, 255));
            var y = 12 + fontSize + 6;
            if (lines.Count == 0) UiFont.Draw("none yet", 16, y, fontSize, Raylib_cs.Color.LightGray);
            foreach (var line in lines)
            {
                UiFont.Draw(line, 16, y, fontSize, Raylib_cs.Color.RayWhite);
                y += fontSize + 4;
            }
        }
        var bar = _context.CommandBar;
        if (bar.Problem is { } problem && Environment.TickCount64 - bar.ProblemSince < CommandBar.ProblemSeconds * 1000)
        {
            var top = height - 2 * fontSize - 52;
            Raylib.DrawRectangle(0, top, width, fontSize + 20, new Raylib_cs.Color(120, 30, 30, 220));
            UiFont.Draw(problem, 12, top + 10, fontSize, Raylib_cs.Color.RayWhite);
        }
        if (bar.Open)
        {
            var top = height - fontSize - 24;
            Raylib.DrawRectangle(0, top, width, fontSize + 24, new Raylib_cs.Color(20, 20, 20, 220));
            var caret = (int)(Raylib.GetTime() * 2) % 2 == 0 ? "_" : " ";
            UiFont.Draw("> " + bar.Text + caret, 12, top + 12, fontSize, Raylib_cs.Color.RayWhite);
        }
        else if (_companion == null)
        {
            // Shown only at first, on its own dark pill, so it is readable on every backdrop and then
            // leaves the picture to the child.
            var shown = Raylib.GetTime() - _startedAt;
            var fade = Math.Clamp(HintSeconds + 1 - shown, 0, 1);
            if (fade > 0 || panel.Visible)
            {
                var alpha = panel.Visible ? 1 : fade;
                const string hint = "F1 command  F2 callbacks  Esc back";
                var w = UiFont.Measure(hint, 16);
                Raylib.DrawRectangleRounded(new Rectangle(width - w - 18, height - 30, w + 12, 24), 0.5f, 6, new Raylib_cs.Color(0, 0, 0, (int)(150 * alpha)));
                UiFont.Draw(hint, width - w - 12, height - 26, 16, new Raylib_cs.Color(255, 255, 255, (int)(235 * alpha)));
            }
        }
    }

    public void Dispose()
    {
        _runtime.Overlay -= Draw;
        _runtime.Dispose();
        DesktopWindow.Close();
    }
}
