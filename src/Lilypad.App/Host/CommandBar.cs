using System.Globalization;
using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.App.Host;

/// <summary>
/// The window's command bar: a person types a command name and, after one space, its payload
/// (<c>ZoomOut</c>, <c>DynamicTalk /tmp/a.wav#/tmp/a.txt#1</c>, <c>OnSaveOrCancelBtnClick 0</c>).
/// The payload is kept as typed: hash payloads have no escaping and no trimming.
/// </summary>
public sealed class CommandBar
{
    /// <summary>How long a refusal stays on screen, in seconds of real time.</summary>
    public const double ProblemSeconds = 6;

    public bool Open { get; private set; }
    public string Text { get; private set; } = "";

    /// <summary>Why the last command typed was not sent ("unknown command …"), or null; shown in the window.</summary>
    public string? Problem { get; private set; }

    /// <summary>When <see cref="Problem"/> was set, on <see cref="Environment.TickCount64"/>.</summary>
    public long ProblemSince { get; private set; }

    public void Show() { Open = true; Text = ""; Problem = null; }
    public void Hide() { Open = false; Text = ""; }
    public void Type(string characters) { if (Open) Text += characters; }
    public void Backspace() { if (Open && Text.Length > 0) Text = Text[..^1]; }

    /// <summary>
    /// Tab: a command name being typed grows to the longest start the bridge's commands share (a
    /// single match gets its space too, ready for the payload). Matching is by case, as the names are.
    /// </summary>
    public void Complete()
    {
        if (!Open || Text.Contains(' ', StringComparison.Ordinal)) return;
        var typed = Text;
        var matches = HostProtocol.Bridge.All.Select(c => c.Name).Where(n => n.StartsWith(typed, StringComparison.Ordinal)).ToArray();
        if (matches.Length == 0) return;
        if (matches.Length == 1)
        {
            Text = matches[0] + (HostProtocol.Bridge.Find(matches[0])!.Payload == PayloadKind.None ? "" : " ");
            return;
        }
        var shared = matches[0];
        foreach (var m in matches)
        {
            var n = 0;
            while (n < shared.Length && n < m.Length && shared[n] == m[n]) n++;
            shared = shared[..n];
        }
        Text = shared;
    }

    /// <summary>Sends what was typed to the bridge (between frames) and closes the bar; returns what was sent, or null.</summary>
    public Message? Submit(GameEngine engine)
    {
        var text = Text;
        Hide();
        var message = Parse(text);
        if (message == null) return null;
        var command = HostProtocol.Bridge.Find(message.Operation);
        // A chat command typed without its space is all name: the token would be echoed with it.
        var problem = command == null ? $"unknown command \"{Lilypad.Game.Common.UserInput.MaskTokenLike(message.Operation)}\""
            : !command.Accepts(message.Integer) ? $"command \"{message.Operation}\" takes an integer"
            : null;
        if (problem != null)
        {
            // Said in the window, where the person typed it, as well as in the log.
            Problem = problem;
            ProblemSince = Environment.TickCount64;
            engine.Log.Warning("Command bar: " + problem);
            return null;
        }
        Problem = null;
        // The chat payloads carry the child's access token: it never reaches the log.
        engine.Log.Info("Command bar: " + (message.Text is { } payload ? $"{message.Operation} {Lilypad.Game.Common.UserInput.MaskToken(payload)}" : message.ToString()));
        if (message.Integer is { } n) engine.Messages.Send(message.ObjectName, message.Operation, n);
        else engine.Messages.Send(message.ObjectName, message.Operation, message.Text);
        return message;
    }

    /// <summary>
    /// "Name" or "Name payload". An integer-only operation (<c>OnSaveOrCancelBtnClick</c>) gets its
    /// payload as an integer when it parses as one.
    /// </summary>
    public static Message? Parse(string line)
    {
        var trimmed = line.TrimStart();
        if (trimmed.Length == 0) return null;
        var space = trimmed.IndexOf(' ');
        var name = space < 0 ? trimmed.TrimEnd() : trimmed[..space];
        var payload = space < 0 ? null : trimmed[(space + 1)..];
        if (string.IsNullOrWhiteSpace(payload)) payload = null; // trailing spaces after a bare name are not a payload
        if (payload != null && TakesInteger(name) && int.TryParse(payload, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return new Message(AndroidNativeBridge.ObjectName, name, null, n);
        return new Message(AndroidNativeBridge.ObjectName, name, payload, null);
    }

    private static bool TakesInteger(string name) => HostProtocol.Bridge.Find(name)?.Payload == PayloadKind.Integer;
}
