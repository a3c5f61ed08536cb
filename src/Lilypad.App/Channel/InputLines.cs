/*
 * Turns one JSON object from the host into calls on an InputState. Apply walks the object's
 * properties, validates each one and stores the matching call as a closure instead of making it.
 * The first problem returns its error text and abandons the list; only when the loop ends cleanly
 * do the stored calls run, in the order the properties appeared. TryVec and TryPhase do the checks
 * on number arrays and phase words.
 */
using System.Text.Json;
using Lilypad.Engine;

namespace Lilypad.App.Channel;

/// <summary>
/// The "input" line: <c>{"tap":[x,y]}</c>, <c>{"touch":{"phase":"began|moved|stationary|ended","pos":[x,y]}}</c>,
/// <c>{"key":"Escape","down":true}</c>, <c>{"gyro":[x,y,z]}</c> (kept until changed),
/// <c>{"axis":{"Horizontal":0.5}}</c>, <c>{"button":{"Jump":true}}</c>. Several may share one line;
/// the whole line is checked before any of it takes effect.
/// </summary>
public static class InputLines
{
    /// <summary>Applies the input; returns an error text (and applies nothing) when any part is malformed.</summary>
    public static string? Apply(InputState input, JsonElement value)
    {
        // EnumerateObject throws on anything but an object, so the kind is tested first.
        if (value.ValueKind != JsonValueKind.Object) return "\"input\" must be an object";
        var actions = new List<Action>();
        var any = false;
        foreach (var p in value.EnumerateObject())
        {
            any = true;
            switch (p.Name)
            {
                case "tap":
                    if (!TryVec(p.Value, 2, out var tap)) return "\"tap\" must be [x, y]";
                    actions.Add(() => input.QueueTap(new Vec2(tap[0], tap[1])));
                    break;
                case "touch":
                    // The order of these tests matters: TryGetProperty throws on a non-object and
                    // GetString on a number or boolean, while a failed test here short-circuits to
                    // the error text.
                    if (p.Value.ValueKind != JsonValueKind.Object
                        || !p.Value.TryGetProperty("phase", out var ph) || ph.ValueKind != JsonValueKind.String
                        || !TryPhase(ph.GetString()!, out var phase))
                        return "\"touch\" needs \"phase\": began, moved, stationary, ended or canceled";
                    if (!p.Value.TryGetProperty("pos", out var pos) || !TryVec(pos, 2, out var at)) return "\"touch\" needs \"pos\": [x, y]";
                    actions.Add(() => input.QueueTouch(phase, new Vec2(at[0], at[1])));
                    break;
                case "key":
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.Value.GetString())) return "\"key\" must be a key name";
                    var key = p.Value.GetString()!;
                    var down = true;
                    // Looked up on the whole object, so "down" may stand before or after "key".
                    // Without it the key counts as pressed: {"key":"A"} gives SetKey("A", true).
                    if (value.TryGetProperty("down", out var d))
                    {
                        if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "\"down\" must be true or false";
                        down = d.GetBoolean();
                    }
                    actions.Add(() => input.SetKey(key, down));
                    break;
                // The "key" case reads and checks the value; this case only keeps "down" from
                // being reported as unknown and rejects it when it stands alone.
                case "down":
                    if (!value.TryGetProperty("key", out _)) return "\"down\" goes with \"key\"";
                    break;
                case "gyro":
                    if (!TryVec(p.Value, 3, out var g)) return "\"gyro\" must be [x, y, z] in radians per second";
                    actions.Add(() => input.SetGyro(new Vec3(g[0], g[1], g[2])));
                    break;
                case "axis":
                    if (p.Value.ValueKind != JsonValueKind.Object) return "\"axis\" must be an object of axis values";
                    foreach (var a in p.Value.EnumerateObject())
                    {
                        if (!a.Value.TryGetFloatSafe(out var v)) return $"axis \"{a.Name}\" must be a number";
                        var name = a.Name;
                        actions.Add(() => input.SetAxis(name, v));
                    }
                    break;
                case "button":
                    if (p.Value.ValueKind != JsonValueKind.Object) return "\"button\" must be an object of button states";
                    foreach (var b in p.Value.EnumerateObject())
                    {
                        if (b.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"button \"{b.Name}\" must be true or false";
                        var name = b.Name;
                        var state = b.Value.GetBoolean();
                        actions.Add(() => input.SetButton(name, state));
                    }
                    break;
                default:
                    return $"unknown input \"{p.Name}\": expected tap, touch, key, gyro, axis or button";
            }
        }
        // Counts properties, not actions: {} is an error, but {"axis":{}} passes and changes
        // nothing.
        if (!any) return "\"input\" is empty";
        foreach (var a in actions) a();
        return null;
    }

    /// <summary>
    /// Demands exactly the given length, with each element a finite number within float range. On
    /// failure v may be partly filled: [1,"a"] leaves [1,0], so callers must use it only after
    /// true.
    /// </summary>
    private static bool TryVec(JsonElement e, int length, out float[] v)
    {
        v = new float[length];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != length) return false;
        for (var i = 0; i < length; i++)
            if (!e[i].TryGetFloatSafe(out v[i])) return false;
        return true;
    }

    /// <summary>
    /// Matching is case-sensitive, so "Began" fails. An unknown word becomes -1, which the final
    /// sign test turns into false; named phases must therefore keep non-negative values.
    /// </summary>
    private static bool TryPhase(string text, out TouchPhase phase)
    {
        phase = text switch
        {
            "began" => TouchPhase.Began,
            "moved" => TouchPhase.Moved,
            "stationary" => TouchPhase.Stationary,
            "ended" => TouchPhase.Ended,
            "canceled" or "cancelled" => TouchPhase.Canceled,
            _ => (TouchPhase)(-1),
        };
        return (int)phase >= 0;
    }
}
