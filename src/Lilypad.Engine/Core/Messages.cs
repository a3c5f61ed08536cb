using System.Collections.Concurrent;
using System.Globalization;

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

/// <summary>What a command takes besides its name.</summary>
public enum PayloadKind { None, Text, Integer }

/// <summary>One command a component type answers: its name, its payload and the operation it runs.</summary>
public sealed class Command
{
    private readonly Action<Component, string?, int?> _run;

    internal Command(string name, PayloadKind payload, Action<Component, string?, int?> run)
    {
        Name = name;
        Payload = payload;
        _run = run;
    }

    public string Name { get; }
    public PayloadKind Payload { get; }

    /// <summary>
    /// Whether a message with this payload can run the command: an integer command needs an integer,
    /// the others take any payload (a text command reads a missing one as "" and an integer as its digits).
    /// </summary>
    public bool Accepts(int? integer) => Payload != PayloadKind.Integer || integer != null;

    internal void Run(Component target, string? text, int? integer) => _run(target, text, integer);
}

/// <summary>
/// A component that answers commands sent to its object by name. Only what its table lists can be
/// reached that way: lifecycle methods and helpers never can.
/// </summary>
public interface ICommandReceiver
{
    CommandTable Commands { get; }
}

/// <summary>The commands of one component type.</summary>
public abstract class CommandTable
{
    private protected readonly Dictionary<string, Command> _byName = new(StringComparer.Ordinal);
    private protected readonly List<Command> _inOrder = new();

    public IReadOnlyList<Command> All => _inOrder;

    public Command? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The command of that name the component answers, or null.</summary>
    public static Command? Of(Component component, string name) =>
        component is ICommandReceiver receiver && !component.IsDestroyed ? receiver.Commands.Find(name) : null;
}

/// <summary>
/// The commands of one component type, written out next to the operations they run:
/// <c>new CommandTable&lt;Bridge&gt;().Add("ZoomIn", b =&gt; b.ZoomIn()).AddText("ChangeScene", (b, s) =&gt; b.ChangeScene(s))</c>.
/// </summary>
public sealed class CommandTable<T> : CommandTable where T : Component
{
    public CommandTable<T> Add(string name, Action<T> run) =>
        Put(name, PayloadKind.None, (c, _, _) => run((T)c));

    public CommandTable<T> AddText(string name, Action<T, string> run) =>
        Put(name, PayloadKind.Text, (c, text, integer) =>
            run((T)c, text ?? integer?.ToString(CultureInfo.InvariantCulture) ?? ""));

    public CommandTable<T> AddInteger(string name, Action<T, int> run) =>
        Put(name, PayloadKind.Integer, (c, _, integer) => run((T)c, integer!.Value));

    private CommandTable<T> Put(string name, PayloadKind payload, Action<Component, string?, int?> run)
    {
        var command = new Command(name, payload, run);
        if (!_byName.TryAdd(name, command)) throw new ArgumentException($"{typeof(T).Name} declares the command \"{name}\" twice.");
        _inOrder.Add(command);
        return this;
    }
}
