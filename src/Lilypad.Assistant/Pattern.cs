namespace Lilypad.Assistant;

/// <summary>
/// A phrase from the content file: words that must follow one another, where "..." lets other words
/// come between ("why ... sky ... blue" matches "why is the sky so blue"). Words compare by stem.
/// </summary>
internal sealed class Pattern
{
    private const int MaxGap = 6;
    private readonly string[][] _segments;

    private Pattern(string text, string[][] segments)
    {
        Text = text;
        _segments = segments;
        WordCount = segments.Sum(s => s.Length);
    }

    public string Text { get; }

    /// <summary>How many words the pattern asks for; more means a more specific match.</summary>
    public int WordCount { get; }

    public bool IsAnything => _segments.Length == 1 && _segments[0] is ["*"];

    /// <summary>The pattern, or null when it holds no word at all.</summary>
    public static Pattern? Parse(string text) => Parse(text, Words.Stem);

    /// <summary>
    /// The pattern with its words made comparable by <paramref name="normalise"/>, which must be
    /// what the words it is compared with went through (stems, or the safety checks' roots).
    /// </summary>
    public static Pattern? Parse(string text, Func<string, string> normalise)
    {
        if (text.Trim() == "*")
        {
            return new Pattern(text, [["*"]]);
        }
        var segments = new List<string[]>();
        foreach (var part in text.Split("...", StringSplitOptions.RemoveEmptyEntries))
        {
            var words = Words.Split(part).Where(w => w != "?").Select(normalise).ToArray();
            if (words.Length > 0)
            {
                segments.Add(words);
            }
        }
        return segments.Count == 0 ? null : new Pattern(text, [.. segments]);
    }

    public static List<Pattern> ParseAll(IEnumerable<string> texts) => [.. texts.Select(t => Parse(t)).OfType<Pattern>()];

    public static List<Pattern> ParseAll(IEnumerable<string> texts, Func<string, string> normalise) =>
        [.. texts.Select(t => Parse(t, normalise)).OfType<Pattern>()];

    /// <summary>Where the match starts in <paramref name="stems"/>, or -1.</summary>
    public int Find(IReadOnlyList<string> stems)
    {
        if (IsAnything)
        {
            return stems.Count > 0 ? 0 : -1;
        }
        for (var start = 0; start <= stems.Count - _segments[0].Length; start++)
        {
            if (At(stems, _segments[0], start) && Rest(stems, start + _segments[0].Length, 1))
            {
                return start;
            }
        }
        return -1;
    }

    public bool Matches(IReadOnlyList<string> stems) => Find(stems) >= 0;

    private bool Rest(IReadOnlyList<string> stems, int from, int segment)
    {
        if (segment == _segments.Length)
        {
            return true;
        }
        var words = _segments[segment];
        for (var at = from; at <= Math.Min(from + MaxGap, stems.Count - words.Length); at++)
        {
            if (At(stems, words, at) && Rest(stems, at + words.Length, segment + 1))
            {
                return true;
            }
        }
        return false;
    }

    private static bool At(IReadOnlyList<string> stems, string[] words, int at)
    {
        for (var i = 0; i < words.Length; i++)
        {
            if (stems[at + i] != words[i])
            {
                return false;
            }
        }
        return true;
    }
}
