using System.Text.Json;

namespace Lilypad.App.Channel;

internal static class JsonElementExtensions
{
    /// <summary>An integer number that fits 32 bits; false (not an exception) for any other kind.</summary>
    public static bool TryGetInt32Safe(this JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public static bool TryGetFloatSafe(this JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }
}

/// <summary>Checks on the text of a line that the JSON reader leaves to whoever reads a value.</summary>
internal static class JsonText
{
    /// <summary>
    /// Where <paramref name="root"/> holds a lone surrogate escape ("\ud800" with no partner): such a
    /// string cannot become text, and reading it later would fail half-way through a request. Null
    /// when every key and string is whole.
    /// </summary>
    public static string? LoneSurrogateIn(JsonElement root, string raw)
    {
        if (!raw.Contains("\\u", StringComparison.Ordinal))
        {
            return null;
        }
        return Find(root, "the line");
    }

    private static string? Find(JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(e) ? null : $"{where} holds a lone surrogate escape, which is not a character";
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return $"a key in {where} holds a lone surrogate escape, which is not a character";
                    }
                    if (Find(p.Value, $"\"{name}\"") is { } found)
                    {
                        return found;
                    }
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    if (Find(item, where) is { } found)
                    {
                        return found;
                    }
                }
                return null;
            default:
                return null;
        }
    }

    private static bool Readable(JsonElement e)
    {
        try
        {
            e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
