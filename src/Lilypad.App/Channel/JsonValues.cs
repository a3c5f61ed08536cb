using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lilypad.Engine;

namespace Lilypad.App.Channel;

/// <summary>Scene values as JSON: booleans, numbers, strings, enum member names, vectors as arrays, scene objects by name, absent as null.</summary>
public static class JsonValues
{
    public static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static JsonNode? From(object? value, int depth = 0)
    {
        switch (value)
        {
            case null: return null;
            case bool b: return JsonValue.Create(b);
            case string s: return JsonValue.Create(s);
            case char c: return JsonValue.Create(c.ToString());
            case Enum e: return JsonValue.Create(e.ToString());
            case int or long or short or byte or sbyte or ushort or uint or ulong: return JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            case float f: return Number(f);
            case double d: return Number(d);
            case decimal m: return JsonValue.Create(m);
            case Vec2 v: return new JsonArray(Number(v.X), Number(v.Y));
            case Vec3 v: return new JsonArray(Number(v.X), Number(v.Y), Number(v.Z));
            case Quat q: return new JsonArray(Number(q.X), Number(q.Y), Number(q.Z), Number(q.W));
            case Color c: return new JsonArray(Number(c.R), Number(c.G), Number(c.B), Number(c.A));
            case SceneObject o: return o.Exists() ? JsonValue.Create(o.Name) : null;
            case Transform t: return t.Exists() ? JsonValue.Create(t.Name) : null;
            case Component c: return c.Exists() ? JsonValue.Create(c.SceneObject.Name) : null;
        }
        // A value carrying a credential inside it (a record's text lists its members) shows the mask.
        if (SecretAttribute.IsHeldBy(value.GetType())) return JsonValue.Create(SecretAttribute.Mask);
        if (depth < 3 && value is IEnumerable items)
        {
            var array = new JsonArray();
            var n = 0;
            foreach (var item in items)
            {
                if (++n > 1000) break; // a watch on a huge list would flood the channel
                array.Add(From(item, depth + 1));
            }
            return array;
        }
        return JsonValue.Create(value.ToString());
    }

    /// <summary>JSON has no NaN or infinity: those travel as their names.</summary>
    private static JsonValue Number(double d) =>
        double.IsFinite(d) ? JsonValue.Create(Math.Round(d, 6)) : JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static JsonValue Number(float f) =>
        float.IsFinite(f) ? JsonValue.Create(Math.Round((double)f, 6)) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string Write(JsonNode node) => node.ToJsonString(Compact);

    /// <summary>Round to microseconds: game time is a sum of 1/60 steps and the last digits are noise.</summary>
    public static double Time(double seconds) => Math.Round(seconds, 6);
}
