/*
 * Subscribes to its own Called event on construction and appends each call to a list, which every
 * member locks because calls and checks may come from different threads.
 */
using Lilypad.Engine;
using Lilypad.Game.Bridge;

namespace Lilypad.Testing;

/// <summary>The game's host activity, keeping every call made so a test can look at them.</summary>
public sealed class RecordingHostActivity : HostActivity
{
    private readonly List<HostCall> _calls = new();

    public RecordingHostActivity(Func<(long, double)>? stamp = null) : base(HostProtocol.Callbacks, stamp)
    {
        Called += call => { lock (_calls) _calls.Add(call); };
    }

    /// <summary>
    /// A copy, so a test can walk it while further calls arrive.
    /// </summary>
    public IReadOnlyList<HostCall> Calls { get { lock (_calls) return _calls.ToArray(); } }
    public IReadOnlyList<string> Methods { get { lock (_calls) return _calls.Select(c => c.Method).ToArray(); } }
    public int Count(string method) { lock (_calls) return _calls.Count(c => c.Method == method); }
    public void ClearCalls() { lock (_calls) _calls.Clear(); }
}
