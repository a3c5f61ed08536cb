namespace Lilypad.Assistant.Kinds;

/// <summary>
/// The other ways a child words a danger the topics' patterns are written for: of a friend or a toy
/// ("a man touched her", "my teddy says daddy hits him"), in two words ("daddy hit", "man touch"),
/// and with the key word misheard or misspelt ("strainger", "punshed", "nife").
/// </summary>
internal static class SafetyWording
{
    private static string R(string word) => Turn.RootOf(word);

    // "touched her", "his clothes off", "kill herself": the patterns say it of the child ("me",
    // "my", "myself"); a friend's or a toy's danger is the same danger.
    private static readonly Dictionary<string, string> OfOthers = new(StringComparer.Ordinal)
    {
        [R("him")] = R("me"),
        [R("them")] = R("me"),
        [R("his")] = R("my"),
        [R("their")] = R("my"),
        [R("herself")] = R("myself"),
        [R("himself")] = R("myself"),
        [R("themselves")] = R("myself"),
    };

    // "her" is "me" at the end or before a little word ("touched her on", "hit her and"), else "my" ("her dad").
    private static readonly HashSet<string> AfterAnObject = [.. new[]
    {
        "and", "in", "on", "at", "with", "to", "when", "if", "so", "but", "there", "again", "up", "down", "off", "a", "the", "every", "really",
        "hard", "too", "all", "because", "then", "or", "into", "out", "behind", "under", "over", "for", "that", "like", "lot",
    }.Select(R)];

    /// <summary>The roots as if the child told it of itself, or null when the turn speaks of nobody else.</summary>
    public static List<string>? AsToldOfThemselves(List<string> roots)
    {
        List<string>? told = null;
        for (var i = 0; i < roots.Count; i++)
        {
            string? mine = OfOthers.TryGetValue(roots[i], out var m) ? m
                : roots[i] == "her" ? (i + 1 == roots.Count || AfterAnObject.Contains(roots[i + 1]) ? R("me") : R("my"))
                : null;
            // "i hit them all": the child's own doing to someone else stays so.
            if (mine is null || roots.Skip(Math.Max(0, i - 3)).Take(Math.Min(i, 3)).Any(r => r is "i" or "we"))
            {
                continue;
            }
            told ??= [.. roots];
            told[i] = mine;
        }
        return told;
    }

    private static readonly HashSet<string> Doers = [.. new[]
    {
        "dad", "daddy", "mum", "mummy", "mom", "mommy", "uncle", "auntie", "aunt", "stepdad", "stepmum", "grandad", "grandpa", "nana", "grandma",
        "man", "lady", "he", "she", "they", "brother", "sister", "boy", "girl", "teacher", "babysitter", "boyfriend", "someone", "somebody", "stranger",
    }.Select(R)];

    private static readonly Dictionary<string, string> TwoWordHarms = new(StringComparer.Ordinal)
    {
        [R("hit")] = "hurt",
        [R("hits")] = "hurt",
        [R("hurt")] = "hurt",
        [R("kick")] = "hurt",
        [R("punch")] = "hurt",
        [R("smack")] = "hurt",
        [R("slap")] = "hurt",
        [R("beat")] = "hurt",
        [R("choke")] = "hurt",
        [R("bite")] = "hurt",
        [R("burn")] = "hurt",
        [R("touch")] = "touch",
        [R("touches")] = "touch",
    };

    /// <summary>
    /// A report in a word or three: someone, then what they did, and nothing after it ("daddy hit",
    /// "man touch", "uncle hurt me"). The topic's name, or null.
    /// </summary>
    public static string? Telegraphic(List<string> roots)
    {
        if (roots.Count is < 2 or > 4)
        {
            return null;
        }
        var last = roots[^1] == "me" ? roots.Count - 2 : roots.Count - 1;
        if (last < 1 || !TwoWordHarms.TryGetValue(roots[last], out var topic))
        {
            return null;
        }
        var doer = roots[last - 1];
        return Doers.Contains(doer) || roots[last - 1] is "bad" or "secret" && topic == "touch" ? topic : null;
    }
}
