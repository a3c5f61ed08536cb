using System.Collections.Concurrent;

namespace Lilypad.Engine;

public enum MessageOutcome { Pending, Delivered, NoObject, NoReceiver }

/// <summary>A message on its way to a scene object; <see cref="Outcome"/> says what became of it.</summary>
public sealed class Message
{
    public Message(string objectName, string operation, string? text, int? integer)
    {
        ObjectName = objectName; Operation = operation; Text = text; Integer = integer;
    }
    public string ObjectName { get; }
    public string Operation { get; }
    public string? Text { get; }
    public int? Integer { get; }
    public volatile MessageOutcome Outcome;
    public override string ToString() => Integer is { } i ? $"{ObjectName}.{Operation}({i})" : Text is null ? $"{ObjectName}.{Operation}()" : $"{ObjectName}.{Operation}(\"{Text}\")";
}

/// <summary>
/// Named commands sent to the components of a named scene object (see <see cref="ICommandReceiver"/>).
/// Sending is safe from any thread; delivery happens on the main thread at the start of the next frame, in the order sent.
/// </summary>
public sealed class MessageChannel
{
    private readonly GameEngine _engine;
    private readonly ConcurrentQueue<Message> _queue = new();

    internal MessageChannel(GameEngine engine) { _engine = engine; }

    public Message Send(string objectName, string operation, string? text = null)
    {
        var m = new Message(objectName, operation, text, null);
        _queue.Enqueue(m);
        return m;
    }

    public Message Send(string objectName, string operation, int value)
    {
        var m = new Message(objectName, operation, null, value);
        _queue.Enqueue(m);
        return m;
    }

    internal void DeliverQueued()
    {
        // Only what was queued before this frame began; messages sent by the handlers wait for the next frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var m); i++) Deliver(m);
    }

    /// <summary>
    /// Delivers at once (main thread only): every live component of the object whose command table
    /// has the operation runs it, in component order.
    /// </summary>
    public MessageOutcome Deliver(Message m)
    {
        var target = _engine.Find(m.ObjectName);
        if (target == null)
        {
            _engine.Log.Warning($"Message '{m.Operation}' not delivered: no active scene object named '{m.ObjectName}'.");
            return m.Outcome = MessageOutcome.NoObject;
        }
        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            var command = CommandTable.Of(c, m.Operation);
            if (command == null || !command.Accepts(m.Integer)) continue;
            delivered = true;
            try { command.Run(c, m.Text, m.Integer); }
            catch (Exception ex) { _engine.Log.Error(ex.ToString()); }
        }
        if (!delivered)
        {
            _engine.Log.Warning($"Message '{m.Operation}' has no receiver on '{m.ObjectName}'.");
            return m.Outcome = MessageOutcome.NoReceiver;
        }
        return m.Outcome = MessageOutcome.Delivered;
    }

    /// <summary>The commands of that name the live components of the object answer, in component order.</summary>
    public static IReadOnlyList<Command> CommandsOn(SceneObject target, string operation)
    {
        var found = new List<Command>();
        foreach (var c in target.Components)
            if (CommandTable.Of(c, operation) is { } command) found.Add(command);
        return found;
    }
}
