using System.Numerics;
using Lilypad.App.Companion;
using Lilypad.Engine.Desktop;
using Lilypad.Engine.Desktop.Graphics;
using Raylib_cs;

namespace Lilypad.App.Window;

/// <summary>
/// The companion's part of the window: the talk bar along the bottom (typed text, the microphone
/// button held to talk, the repeat button) in scenes with someone to chat with, the frog's words
/// and the child's in captions, a bubble with what failed, and the leave prompt.
/// The keyboard belongs to the game until the child clicks the bar or presses Enter; Escape or
/// sending gives it back. The overlay's own buttons and the prompt keep the clicks they get.
/// </summary>
public sealed class CompanionOverlay(DesktopCompanion companion, DesktopRuntime runtime, bool captions)
{
    private static readonly Color Leaf = new(70, 150, 70, 255);
    private static readonly Color LeafDark = new(40, 100, 45, 255);
    private static readonly Color Cream = new(255, 250, 235, 240);
    private static readonly Color Ink = new(45, 60, 40, 255);
    private static readonly Color Berry = new(220, 80, 90, 255);
    private bool _micHeld;
    private Layout _layout;

    private readonly record struct Layout(Rectangle Bar, Rectangle Text, Vector2 Mic, Vector2 Repeat, float Radius, Rectangle Prompt, Rectangle Yes, Rectangle No, int Font);

    /// <summary>True while the talk bar has the keyboard (typing goes to the frog, not the game).</summary>
    public bool Typing { get; private set; }

    /// <summary>The talk bar is shown: the companion is there and the scene has a chat bot.</summary>
    public bool BarShown => companion.CanChat;

    /// <summary>Whether the keyboard is the overlay's this frame (the game then sees only Escape).</summary>
    public bool HoldsKeyboard => Typing || companion.LeavePromptVisible;

    /// <summary>Keys and clicks of this frame; call before the engine steps.</summary>
    public void HandleInput(bool commandBarOpen)
    {
        var mouse = Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (!BarShown || commandBarOpen) Typing = false;
        if (companion.LeavePromptVisible)
        {
            Typing = false;
            // A dialog is modal: no click goes through it to the frog behind.
            if (pressed) runtime.SwallowPress();
            while (Raylib.GetCharPressed() != 0) { }
            if (Raylib.IsKeyReleased(KeyboardKey.Escape)) companion.BackKeyWithoutBridge();
            if (Raylib.IsKeyPressed(KeyboardKey.Y) || (pressed && Raylib.CheckCollisionPointRec(mouse, _layout.Yes))) companion.AnswerLeave(true);
            else if (Raylib.IsKeyPressed(KeyboardKey.N) || (pressed && Raylib.CheckCollisionPointRec(mouse, _layout.No))) companion.AnswerLeave(false);
            return;
        }
        if (BarShown) HandleBarPointer(mouse, pressed);
        if (commandBarOpen) return;
        if (!Typing && Raylib.IsKeyReleased(KeyboardKey.Escape)) companion.BackKeyWithoutBridge();
        if (!Typing)
        {
            // Characters typed while the game has the keyboard are the game's keys, not words for the frog.
            while (Raylib.GetCharPressed() != 0) { }
            if (BarShown && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)))
            {
                Typing = true;
                runtime.SwallowKey(KeyboardKey.Enter);
                runtime.SwallowKey(KeyboardKey.KpEnter);
            }
            return;
        }
        // The game does not see these keys while the bar has the keyboard, so the overlay passes them on.
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) companion.TalkPressed();
        if (Raylib.IsKeyReleased(KeyboardKey.Tab) && !_micHeld) companion.TalkReleased();
        if (Raylib.IsKeyPressed(KeyboardKey.F5)) companion.ToggleRepeatMode();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) companion.Typed(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) companion.Erased();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            // Escape leaves the bar; it is not also the back key.
            runtime.SwallowKey(KeyboardKey.Escape);
            LeaveBar();
        }
        else if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            companion.SubmitTyped();
            Typing = false;
        }
    }

    private void HandleBarPointer(Vector2 mouse, bool pressed)
    {
        var onMic = Vector2.Distance(mouse, _layout.Mic) <= _layout.Radius;
        var onRepeat = Vector2.Distance(mouse, _layout.Repeat) <= _layout.Radius;
        var onBar = Raylib.CheckCollisionPointRec(mouse, _layout.Bar);
        if (pressed && onBar) runtime.SwallowPress();
        if (pressed && onMic) { _micHeld = true; companion.TalkPressed(); }
        if (_micHeld && !Raylib.IsMouseButtonDown(MouseButton.Left)) { _micHeld = false; companion.TalkReleased(); }
        if (pressed && onRepeat) companion.ToggleRepeatMode();
        if (pressed && onBar && !onMic && !onRepeat) Typing = true;
        else if (pressed && !onBar && Typing) LeaveBar();
    }

    private void LeaveBar()
    {
        Typing = false;
        // Half a sentence left in the bar would keep the frog listening for ever.
        if (companion.TalkBar.Text.Length > 0)
        {
            while (companion.TalkBar.Text.Length > 0) companion.Erased();
        }
    }

    /// <param name="top">Where the overlay's area begins (below the developer's panel when it shows).</param>
    public void Draw(int width, int height, float top)
    {
        var font = Math.Clamp(width / 24, 14, 28);
        var barHeight = font * 2 + 20f;
        var radius = barHeight * 0.36f;
        var bar = new Rectangle(0, height - barHeight, width, barHeight);
        var mic = new Vector2(width - radius - 12, height - barHeight / 2);
        var repeat = new Vector2(mic.X - 2 * radius - 12, mic.Y);
        var text = new Rectangle(12, bar.Y + 10, repeat.X - radius - 24, barHeight - 20);
        var promptWidth = Math.Min(width - 40, font * 16f);
        var prompt = new Rectangle((width - promptWidth) / 2, height * 0.38f, promptWidth, font * 6f);
        var buttonWidth = promptWidth * 0.36f;
        var yes = new Rectangle(prompt.X + promptWidth * 0.1f, prompt.Y + font * 3.4f, buttonWidth, font * 1.9f);
        var no = new Rectangle(prompt.X + promptWidth * 0.9f - buttonWidth, yes.Y, buttonWidth, yes.Height);
        _layout = new Layout(bar, text, mic, repeat, radius, prompt, yes, no, font);

        if (captions) Captions.Draw(companion, width, height, top, BarShown ? bar.Y - 8 : height - 12);
        if (BarShown) DrawBar(bar, text, mic, repeat, radius, font);

        if (companion.Notice is { } notice)
        {
            var size = Math.Max(14, font - 2);
            var line = FitFromEnd(notice, size, width - 60);
            var w = UiFont.Measure(line, size) + 28;
            var bottom = BarShown ? bar.Y : height;
            var bubble = new Rectangle((width - w) / 2f, bottom - size - 34 - (companion.ChildEcho != null ? size * 2.6f : 0), w, size + 20);
            Raylib.DrawRectangleRounded(bubble, 0.6f, 8, Cream);
            UiFont.Draw(line, bubble.X + 14, bubble.Y + 10, size, Ink);
        }

        if (companion.LeavePromptVisible)
        {
            Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 110));
            Raylib.DrawRectangleRounded(prompt, 0.25f, 10, Cream);
            var q = DesktopCompanion.LeaveQuestion;
            UiFont.Draw(q, prompt.X + (prompt.Width - UiFont.Measure(q, font)) / 2, prompt.Y + font, font, Ink);
            DrawButton(yes, "Yes (Y)", Berry, font);
            DrawButton(no, "No (N)", Leaf, font);
        }
    }

    private void DrawBar(Rectangle bar, Rectangle text, Vector2 mic, Vector2 repeat, float radius, int font)
    {
        Raylib.DrawRectangleRec(bar, new Color(30, 80, 40, 200));
        Raylib.DrawRectangleRounded(text, 0.5f, 8, Cream);
        if (Typing) Raylib.DrawRectangleRoundedLinesEx(text, 0.5f, 8, 3, new Color(240, 170, 40, 255));
        var typed = companion.TalkBar.Text;
        var caret = Typing && (int)(Raylib.GetTime() * 2) % 2 == 0 ? "|" : "";
        var shown = typed.Length > 0 ? typed + caret
            : companion.Listening ? "Listening..." : companion.Hearing > 0 ? "Thinking..."
            : Typing ? "Type to the frog, Enter sends" + caret : "Click here or press Enter to type";
        var color = typed.Length > 0 ? Ink : new Color(120, 130, 110, 255);
        var size = Math.Max(12, font - 2);
        shown = FitFromEnd(shown, size, (int)text.Width - 24);
        UiFont.Draw(shown, text.X + 12, text.Y + (text.Height - size) / 2, size, color);

        DrawRoundButton(mic, radius, companion.Listening ? Berry : Leaf);
        DrawMicrophone(mic, radius);
        DrawRoundButton(repeat, radius, companion.RepeatMode ? new Color(240, 170, 40, 255) : LeafDark);
        DrawCentered("R", repeat, font, Color.White);
    }

    private static void DrawRoundButton(Vector2 centre, float radius, Color fill)
    {
        Raylib.DrawCircleV(centre + new Vector2(0, 2), radius, new Color(0, 0, 0, 70));
        Raylib.DrawCircleV(centre, radius, fill);
    }

    private static void DrawMicrophone(Vector2 c, float r)
    {
        var head = new Rectangle(c.X - r * 0.22f, c.Y - r * 0.6f, r * 0.44f, r * 0.8f);
        Raylib.DrawRectangleRounded(head, 1f, 8, Color.White);
        Raylib.DrawRing(new Vector2(c.X, c.Y - r * 0.05f), r * 0.34f, r * 0.44f, 0, 180, 16, Color.White);
        Raylib.DrawRectangleV(new Vector2(c.X - r * 0.05f, c.Y + r * 0.38f), new Vector2(r * 0.1f, r * 0.22f), Color.White);
    }

    private static void DrawButton(Rectangle r, string label, Color fill, int font)
    {
        Raylib.DrawRectangleRounded(r, 0.5f, 8, fill);
        DrawCentered(label, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), font, Color.White);
    }

    private static void DrawCentered(string label, Vector2 centre, int font, Color color) =>
        UiFont.Draw(label, centre.X - UiFont.Measure(label, font) / 2f, centre.Y - font / 2f, font, color);

    /// <summary>The end of a text that fits the width (the newest words stay visible).</summary>
    private static string FitFromEnd(string text, int font, int width)
    {
        while (text.Length > 1 && UiFont.Measure(text, font) > width) text = text[1..];
        return text;
    }
}
