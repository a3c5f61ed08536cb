namespace Lilypad.App.Companion;

/// <summary>
/// The line at the bottom of the window where the child types to the frog. It only holds the text;
/// the companion turns its changes into the frog's listening and the chat turn.
/// </summary>
public sealed class TalkBar
{
    public const int MaxLength = 200;

    public string Text { get; private set; } = "";

    /// <summary>Adds typed characters; returns true when the bar was empty before (the child began to talk).</summary>
    public bool Type(string characters)
    {
        var began = Text.Length == 0;
        foreach (var c in characters)
        {
            if (char.IsControl(c) || Text.Length >= MaxLength) continue;
            Text += c;
        }
        return began && Text.Length > 0;
    }

    /// <summary>Removes the last character; returns true when that emptied the bar.</summary>
    public bool Backspace()
    {
        if (Text.Length == 0) return false;
        Text = Text[..^1];
        return Text.Length == 0;
    }

    /// <summary>Takes what was typed (trimmed) and empties the bar; null when there was nothing to say.</summary>
    public string? Take()
    {
        var text = Text.Trim();
        Text = "";
        return text.Length == 0 ? null : text;
    }
}
