using System.Globalization;

namespace Lilypad.Engine;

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
