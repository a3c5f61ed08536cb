using System.Text.Json;

namespace Lilypad.Assistant;

/// <summary>
/// The line on which each value of a JSON text starts, by its path ("$.jokes[3]"), so that a
/// content problem found after parsing can still name the line a parent has to fix.
/// </summary>
internal sealed class JsonLineMap
{
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    private JsonLineMap()
    {
    }

    /// <summary>The 1-based line of the value at <paramref name="path"/>, or of its nearest parent.</summary>
    public int LineOf(string path)
    {
        while (true)
        {
            if (_lines.TryGetValue(path, out var line))
            {
                return line;
            }
            var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            if (cut <= 0)
            {
                return 1;
            }
            path = path[..cut];
        }
    }

    /// <summary>Maps a text that is already known to be valid JSON (comments and trailing commas allowed).</summary>
    public static JsonLineMap Build(byte[] utf8)
    {
        var map = new JsonLineMap();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open container: its path, and for arrays the index the next element gets.
        var stack = new Stack<(string Path, int NextIndex, bool IsArray)>();
        string? property = null;
        var line = 1;
        var counted = 0L;
        while (reader.Read())
        {
            var at = reader.TokenStartIndex;
            line += CountNewlines(utf8, counted, at);
            counted = at;
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                property = reader.GetString();
                continue;
            }
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                stack.Pop();
                continue;
            }
            var path = "$";
            if (stack.Count > 0)
            {
                var (parent, next, isArray) = stack.Pop();
                path = isArray ? $"{parent}[{next}]" : $"{parent}.{property}";
                stack.Push((parent, isArray ? next + 1 : next, isArray));
            }
            map._lines.TryAdd(path, line);
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                stack.Push((path, 0, reader.TokenType == JsonTokenType.StartArray));
            }
        }
        return map;
    }

    private static int CountNewlines(byte[] utf8, long from, long to)
    {
        var n = 0;
        for (var i = from; i < to; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>For messages: a path as a parent reads it, "jokes[3]" rather than "$.jokes[3]".</summary>
    public static string Readable(string path) => path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;
}
