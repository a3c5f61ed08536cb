using System.Collections.Concurrent;
using System.Reflection;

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
/// Named operations sent to the components of a named scene object. Sending is safe from any thread;
/// delivery happens on the main thread at the start of the next frame, in the order sent.
/// </summary>
public sealed class MessageChannel
{
    private readonly GameEngine _engine;
    private readonly ConcurrentQueue<Message> _queue = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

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

    /// <summary>Delivers at once; main thread only.</summary>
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
            if (c.IsDestroyed) continue;
            var method = Pick(c.GetType(), m);
            if (method == null) continue;
            delivered = true;
            var ps = method.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>()
                : ps[0].ParameterType == typeof(int) ? new object?[] { m.Integer ?? 0 }
                : new object?[] { m.Text ?? (m.Integer?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "") };
            try { method.Invoke(c, args); }
            catch (TargetInvocationException ex) { _engine.Log.Error((ex.InnerException ?? ex).ToString()); }
        }
        if (!delivered)
        {
            _engine.Log.Warning($"Message '{m.Operation}' has no receiver on '{m.ObjectName}'.");
            return m.Outcome = MessageOutcome.NoReceiver;
        }
        return m.Outcome = MessageOutcome.Delivered;
    }

    private static MethodInfo? Pick(Type type, Message m)
    {
        var candidates = Methods.GetOrAdd((type, m.Operation), static key =>
        {
            var list = new List<MethodInfo>();
            for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (mi.Name != key.Item2 || mi.IsGenericMethodDefinition) continue;
                    var ps = mi.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int))))
                        list.Add(mi);
                }
            return list.ToArray();
        });
        if (candidates.Length == 0) return null;
        Type? wanted = m.Integer != null ? typeof(int) : m.Text != null ? typeof(string) : null;
        MethodInfo? best = null;
        foreach (var c in candidates)
        {
            var ps = c.GetParameters();
            if (wanted == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == wanted) return c;
            if (best == null && (ps.Length == 0 || ps[0].ParameterType == typeof(string))) best = c;
        }
        return best;
    }
}
