using System.Globalization;
using Lilypad.Engine;

namespace Lilypad.App.Host;

/// <summary>
/// The on-screen list of the latest host callbacks, newest last. The window draws it while it is
/// visible; a key toggles it. Every callback is also written to the app's log.
/// </summary>
public sealed class CallbackPanel
{
    public const int Capacity = 12;
    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();

    /// <summary>Hidden unless asked for (F2, --panel): it is a developer's view, not part of the picture.</summary>
    public bool Visible { get; set; }

    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void Toggle() => Visible = !Visible;

    public void Add(HostCall call)
    {
        var line = Describe(call);
        lock (_gate)
        {
            _lines.Enqueue(line);
            while (_lines.Count > Capacity) _lines.Dequeue();
        }
    }

    /// <summary>"frame 12  0.200s  onARSupportCalled(false)".</summary>
    public static string Describe(HostCall call)
    {
        var args = string.Join(", ", call.Args.Select(a => a switch
        {
            bool b => b ? "true" : "false",
            string s => "\"" + s + "\"",
            null => "null",
            _ => Convert.ToString(a, CultureInfo.InvariantCulture),
        }));
        return string.Create(CultureInfo.InvariantCulture, $"frame {call.Frame}  {call.Time:0.000}s  {call.Method}({args})");
    }
}
