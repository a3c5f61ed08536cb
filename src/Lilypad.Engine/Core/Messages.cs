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
    /// <summary>
    /// The typed payload a sender in the process handed over (<see cref="MessageChannel.Send{TPayload}"/>);
    /// <see cref="Text"/> then holds the same payload as a host would write it. Null for a host's line.
    /// </summary>
    public object? Value { get; init; }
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

    /// <summary>Sends a command that takes nothing.</summary>
    public Message Send(string objectName, Command command) => Send(objectName, command.Name);

    /// <summary>
    /// Sends a command with its typed payload: the operation gets the value as it is, and the message
    /// carries its host text too, so the log and the host channel show what a host would have sent.
    /// </summary>
    public Message Send<TPayload>(string objectName, Command<TPayload> command, TPayload payload) where TPayload : notnull
    {
        var m = command.Payload == PayloadKind.Integer && payload is int n
            ? new Message(objectName, command.Name, null, n) { Value = payload }
            : new Message(objectName, command.Name, command.Write(payload), null) { Value = payload };
        _queue.Enqueue(m);
        return m;
    }

    internal void DeliverQueued()
    {
        // Only what was queued before this frame began; messages sent by the handlers wait for the next frame.
        var count = _queue.Count;
        var profile = _engine.Profile;
        for (var i = 0; i < count && _queue.TryDequeue(out var m); i++)
        {
            var since = profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            Deliver(m);
            profile?.Note(m.Operation, since);
        }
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
            try { command.Run(c, m); }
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
public class Command
{
    private readonly Action<Component, Message> _run;

    private protected Command(string name, PayloadKind payload, Action<Component, Message> run)
    {
        Name = name;
        Payload = payload;
        _run = run;
    }

    internal static Command Plain(string name, Action<Component> run) => new(name, PayloadKind.None, (c, _) => run(c));

    public string Name { get; }
    public PayloadKind Payload { get; }

    /// <summary>
    /// Whether a message with this payload can run the command: an integer command needs an integer,
    /// the others take any payload (a text command reads a missing one as "" and an integer as its digits).
    /// </summary>
    public bool Accepts(int? integer) => Payload != PayloadKind.Integer || integer != null;

    internal void Run(Component target, Message message) => _run(target, message);
}

/// <summary>
/// A host's text read as a typed payload, or why it is not one: a refused payload logs its line and
/// a dropped one nothing, and in both cases the operation does not run.
/// </summary>
public readonly record struct PayloadReading<TPayload>(bool Accepted, TPayload? Value, string? Problem)
{
    public static PayloadReading<TPayload> Read(TPayload value) => new(true, value, null);
    public static PayloadReading<TPayload> Refuse(string problem) => new(false, default, problem);
    public static PayloadReading<TPayload> Drop() => new(false, default, null);
}

/// <summary>
/// A payload type of its own: how it reads from the host's text and how it is written back, so a
/// sender in the process hands over the value and a host sends the same thing as text.
/// </summary>
public interface IHostPayload<TSelf> where TSelf : IHostPayload<TSelf>
{
    static abstract PayloadReading<TSelf> ReadHostText(string text);
    string ToHostText();
}

/// <summary>A command with a typed payload: a text, an integer or a payload type of its own.</summary>
public sealed class Command<TPayload> : Command where TPayload : notnull
{
    private readonly Func<TPayload, string> _write;

    internal Command(string name, PayloadKind payload, Func<string?, int?, PayloadReading<TPayload>> read, Func<TPayload, string> write, Action<Component, TPayload> run)
        : base(name, payload, (c, m) =>
        {
            if (m.Value is TPayload typed)
            {
                run(c, typed);
                return;
            }
            var reading = read(m.Text, m.Integer);
            if (reading.Accepted) run(c, reading.Value!);
            else if (reading.Problem is { } problem) c.Log.Info(problem);
        })
    {
        _write = write;
    }

    /// <summary>The payload as a host writes it.</summary>
    public string Write(TPayload payload) => _write(payload);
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
/// The <c>Declare</c> forms hand the command back, for a catalog that keeps each one by name so
/// senders in the process can use it.
/// </summary>
public sealed class CommandTable<T> : CommandTable where T : Component
{
    public CommandTable<T> Add(string name, Action<T> run) { Declare(name, run); return this; }
    public CommandTable<T> AddText(string name, Action<T, string> run) { DeclareText(name, run); return this; }
    public CommandTable<T> AddInteger(string name, Action<T, int> run) { DeclareInteger(name, run); return this; }

    public Command Declare(string name, Action<T> run) => Put(Command.Plain(name, c => run((T)c)));

    public Command<string> DeclareText(string name, Action<T, string> run) =>
        Put(new Command<string>(name, PayloadKind.Text,
            static (text, integer) => PayloadReading<string>.Read(text ?? integer?.ToString(CultureInfo.InvariantCulture) ?? ""),
            static text => text, (c, text) => run((T)c, text)));

    public Command<int> DeclareInteger(string name, Action<T, int> run) =>
        Put(new Command<int>(name, PayloadKind.Integer,
            static (_, integer) => PayloadReading<int>.Read(integer!.Value),
            static n => n.ToString(CultureInfo.InvariantCulture), (c, n) => run((T)c, n)));

    /// <summary>A text command whose payload reads as <typeparamref name="TPayload"/>; text that does not is logged and goes no further.</summary>
    public Command<TPayload> Declare<TPayload>(string name, Action<T, TPayload> run) where TPayload : IHostPayload<TPayload> =>
        Put(new Command<TPayload>(name, PayloadKind.Text,
            static (text, integer) => TPayload.ReadHostText(text ?? integer?.ToString(CultureInfo.InvariantCulture) ?? ""),
            static payload => payload.ToHostText(), (c, payload) => run((T)c, payload)));

    private TCommand Put<TCommand>(TCommand command) where TCommand : Command
    {
        if (!_byName.TryAdd(command.Name, command)) throw new ArgumentException($"{typeof(T).Name} declares the command \"{command.Name}\" twice.");
        _inOrder.Add(command);
        return command;
    }
}
