using System.Numerics;
using Lilypad.App.Companion;
using Lilypad.Engine.Desktop.Graphics;
using Raylib_cs;

namespace Lilypad.App.Window;

/// <summary>
/// The frog's words in a speech bubble near the top of the window while it says them, large enough
/// to read from the sofa, and the child's own words, typed or heard, echoed for a moment above the
/// talk bar. A long line shows the lines of it the voice has reached.
/// </summary>
public static class Captions
{
    public const int MaxBubbleLines = 4;
    public static readonly Color Paper = new(255, 252, 240, 245);
    public static readonly Color Ink = new(40, 62, 38, 255);
    private static readonly Color EchoPaper = new(215, 240, 200, 240);

    /// <summary>The caption's font size for a window this wide: about 31 pixels in the default 540-wide window.</summary>
    public static int FontSize(int width) => Math.Clamp(width / 17, 18, 48);

    /// <summary>The bubble's rectangle for the frog's line, or null when it says nothing.</summary>
    public static Rectangle? Draw(DesktopCompanion companion, int width, int height, float top, float echoBottom)
    {
        Rectangle? bubble = null;
        var font = FontSize(width);
        if (companion.SpokenText is { } said)
            bubble = DrawFrogLine(said, companion.SpokenShare, width, Math.Max(height * 0.05f, top + 8), font);
        if (companion.ChildEcho is { } echo) DrawEcho(echo, width, echoBottom, Math.Max(16, font * 4 / 5));
        return bubble;
    }

    private static Rectangle DrawFrogLine(string text, double share, int width, float top, int font)
    {
        var maxWidth = width - 64;
        var lines = Wrap(text, font, maxWidth);
        // The voice's progress picks which lines of a long reply are on screen.
        var first = 0;
        if (lines.Count > MaxBubbleLines)
        {
            var reached = (int)(share * lines.Count);
            first = Math.Clamp(reached - 1, 0, lines.Count - MaxBubbleLines);
            lines = lines.GetRange(first, MaxBubbleLines);
        }
        var lineHeight = font * 1.2f;
        var textWidth = lines.Max(l => UiFont.Measure(l, font));
        var box = new Rectangle((width - textWidth) / 2 - 20, top, textWidth + 40, lines.Count * lineHeight + 24);
        // A soft shadow and a tail pointing down to the frog make it read as the frog's words.
        Raylib.DrawRectangleRounded(box with { Y = box.Y + 3 }, 0.3f, 10, new Color(0, 0, 0, 60));
        Raylib.DrawRectangleRounded(box, 0.3f, 10, Paper);
        var tip = new Vector2(width / 2f, box.Y + box.Height + font * 0.8f);
        Raylib.DrawTriangle(new Vector2(width / 2f - font * 0.6f, box.Y + box.Height - 1), tip, new Vector2(width / 2f + font * 0.2f, box.Y + box.Height - 1), Paper);
        var y = box.Y + 12;
        foreach (var line in lines)
        {
            UiFont.Draw(line, (width - UiFont.Measure(line, font)) / 2, y, font, Ink);
            y += lineHeight;
        }
        return box;
    }

    private static void DrawEcho(string text, int width, float bottom, int font)
    {
        var lines = Wrap("You: " + text, font, width - 80);
        if (lines.Count > 2) lines = [lines[0], lines[1].TrimEnd() + "..."];
        var lineHeight = font * 1.2f;
        var textWidth = lines.Max(l => UiFont.Measure(l, font));
        var box = new Rectangle(width - textWidth - 44, bottom - lines.Count * lineHeight - 20, textWidth + 32, lines.Count * lineHeight + 14);
        Raylib.DrawRectangleRounded(box, 0.4f, 10, EchoPaper);
        var y = box.Y + 7;
        foreach (var line in lines)
        {
            UiFont.Draw(line, box.X + 16, y, font, Ink);
            y += lineHeight;
        }
    }

    /// <summary>The text broken at spaces into lines no wider than <paramref name="maxWidth"/> (a longer word gets a line of its own).</summary>
    public static List<string> Wrap(string text, float font, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && UiFont.Measure(tried, font) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = tried;
        }
        if (line.Length > 0 || lines.Count == 0) lines.Add(line);
        return lines;
    }
}
