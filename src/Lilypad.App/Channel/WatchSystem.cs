using System.Text.Json.Nodes;
using Lilypad.Engine;

namespace Lilypad.App.Channel;

/// <summary>
/// Re-reads every watched target after each fixed step and each frame and reports a value that
/// changed to the client that asked for it.
/// </summary>
public sealed class WatchSystem : IEngineSystem
{
    private sealed class Watch(IChannelClient client, string target, Func<object?> read, string last)
    {
        public IChannelClient Client { get; } = client;
        public string Target { get; } = target;
        public Func<object?> Read { get; } = read;
        public string Last { get; set; } = last;
    }

    private readonly List<Watch> _watches = new();

    public int Count => _watches.Count;

    /// <summary>Adds a watch and returns the current value's line.</summary>
    public string Add(GameEngine engine, IChannelClient client, string target, Func<object?> read)
    {
        var value = Snapshot(read);
        _watches.RemoveAll(w => w.Client == client && w.Target == target);
        _watches.Add(new Watch(client, target, read, value));
        return Line(engine, target, value);
    }

    /// <summary>Whether the client may add a watch on <paramref name="target"/> within <paramref name="max"/> watches (a repeated target replaces its watch).</summary>
    public bool HasRoom(IChannelClient client, string target, int max)
    {
        var count = 0;
        foreach (var w in _watches)
        {
            if (w.Client != client || !w.Client.IsOpen) continue;
            if (w.Target == target) return true;
            count++;
        }
        return count < max;
    }

    public bool Remove(IChannelClient client, string target) => _watches.RemoveAll(w => w.Client == client && w.Target == target) > 0;

    public void AfterStep(GameEngine engine, bool fixedStep)
    {
        if (_watches.Count == 0) return;
        _watches.RemoveAll(w => !w.Client.IsOpen);
        foreach (var w in _watches)
        {
            var now = Snapshot(w.Read);
            if (now == w.Last) continue;
            w.Last = now;
            w.Client.WriteLine(Line(engine, w.Target, now));
        }
    }

    private static string Snapshot(Func<object?> read)
    {
        object? value;
        try { value = read(); }
        catch (Exception ex) { value = "error: " + ex.Message; }
        return JsonValues.From(value)?.ToJsonString(JsonValues.Compact) ?? "null";
    }

    private static string Line(GameEngine engine, string target, string valueJson)
    {
        var line = new JsonObject
        {
            ["watch"] = target,
            ["value"] = JsonNode.Parse(valueJson),
            ["frame"] = engine.Time.FrameCount,
            ["time"] = JsonValues.Time(engine.Time.TimeExact),
        };
        return JsonValues.Write(line);
    }
}
