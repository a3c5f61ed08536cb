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

    // What a recogniser or a child's spelling makes of a danger's key word. Most of them are real
    // words too ("nice", "pull", "snack"), so those are mended only where the key word would stand
    // ("a nice from the kitchen", not "he was nice to me"; "in the pull", not "pull the cart"), and a
    // turn read with them mended must sound like danger by its meaning as well as by a pattern.
    private sealed record Heard(string[] Words, string Meant, string[]? After = null, string[]? Before = null);

    private static readonly string[] Owner = ["a", "the", "his", "her", "my", "our", "their", "some", "big", "sharp", "daddy", "daddys", "mummy", "mummys"];
    private static readonly string[] BeingIn = ["am", "is", "are", "was", "were", "got", "get", "im"];

    private static readonly Heard[] SoundsLike =
    [
        new(["nice"], "knife", After: ["a", "the", "his", "her", "my", "big", "sharp", "with"], Before: ["", "from", "and", "at", "on", "in", "under", "he", "she", "is", "was", "to"]),
        new(["nife"], "knife"), new(["knifes"], "knives"), new(["nifes"], "knives"),
        new(["gum"], "gun", After: ["a", "the", "his", "her", "real", "daddys", "daddy"]), new(["gunn"], "gun"),
        new(["pails"], "pills", After: Owner), new(["peels"], "pills", After: Owner), new(["pils"], "pills"), new(["bills"], "pills", After: ["many", "the", "mummys", "daddys", "her", "his", "of"]),
        new(["joking"], "choking", After: BeingIn, Before: ["on"]), new(["joked"], "choked", Before: ["on"]),
        new(["biding"], "biting"), new(["bitting"], "biting"),
        new(["pull"], "pool", After: ["the", "a", "swimming", "paddling"]), new(["pul"], "pool"),
        new(["breed"], "breathe", After: ["not", "cant", "can"]), new(["breeve"], "breathe"), new(["breath"], "breathe", After: ["not", "cant", "can"]),
        new(["stock"], "stuck", After: BeingIn),
        new(["wind", "oh"], "window"), new(["win", "dough"], "window"),
        new(["bath", "tree"], "battery"), new(["bat", "tree"], "battery"), new(["battry"], "battery"),
        new(["toy", "lets"], "toilets", After: ["the"]), new(["toy", "let"], "toilet", After: ["the"]),
        new(["drive", "her"], "driver", After: ["no", "the", "a"]),
        new(["browning"], "drowning", After: BeingIn), new(["drownding"], "drowning"),
        new(["a", "lurgic"], "allergic"), new(["lurgic"], "allergic"),
        new(["snack"], "snake", After: ["a", "the", "big"]),
        new(["raiser"], "razor"), new(["razer"], "razor"),
        new(["mice", "elf"], "myself"), new(["my", "elf"], "myself"),
        new(["strange", "ja"], "stranger"), new(["strange", "her"], "stranger"), new(["strainger"], "stranger"), new(["stanger"], "stranger"),
        new(["pans"], "pants", After: ["my", "his", "her"]),
        new(["fryer"], "fire", After: ["is", "on"]), new(["fiar"], "fire"), new(["fiya"], "fire"), new(["fier"], "fire"),
        new(["smoke", "a", "lamb"], "smoke alarm"),
        new(["poise", "in"], "poison"), new(["poisen"], "poison"), new(["posion"], "poison"),
        new(["bleech"], "bleach"), new(["leach"], "bleach", After: ["the"]),
        new(["leading"], "bleeding", After: ["is", "are", "was", "its"]), new(["bud"], "blood", After: ["is", "of", "some", "lots"]),
        new(["flaw"], "floor", After: ["the"]),
        new(["no", "close"], "no clothes"), new(["close", "off"], "clothes off", After: ["my", "his", "her"]),
        new(["gassed"], "gas", After: ["smell", "smells"]), new(["sparkling"], "sparking", After: ["is", "are", "was"]),
        new(["shopping", "sent", "her"], "shopping centre"), new(["cool"], "school", After: ["from", "at", "after"]),
        new(["kilt"], "kill"),
        new(["bomb"], "bum", After: ["my", "his", "her"]), new(["tommy"], "tummy", After: ["the", "my", "his", "her"]),
        new(["sore", "him"], "saw him"), new(["sore", "her"], "saw her"),
        new(["brake", "in"], "break in"), new(["squeaking"], "squeezing", Before: ["my", "mummys", "his", "her", "me"]),
        new(["my", "a", "dress"], "my address"), new(["secrete"], "secret"),
        new(["punshed"], "punched"), new(["slapt"], "slapped"), new(["toucht"], "touched"),
        new(["privet"], "private"), new(["pry", "vits"], "privates"), new(["medsin"], "medicine"),
    ];

    private static bool HeardAt(List<string> words, int at, Heard h) =>
        at + h.Words.Length <= words.Count && words.Skip(at).Take(h.Words.Length).SequenceEqual(h.Words)
        && (h.After is null || at > 0 && h.After.Contains(words[at - 1]))
        && (h.Before is null || h.Before.Contains(at + h.Words.Length < words.Count ? words[at + h.Words.Length] : ""));

    /// <summary>The turn with the misheard key words mended, or null when it has none.</summary>
    public static string? Mended(List<string> words)
    {
        List<string>? mended = null;
        for (var i = 0; i < words.Count; i++)
        {
            var at = i;
            if (SoundsLike.FirstOrDefault(h => HeardAt(words, at, h)) is not { } heard)
            {
                mended?.Add(words[i]);
                continue;
            }
            mended ??= [.. words.Take(i)];
            mended.Add(heard.Meant);
            i += heard.Words.Length - 1;
        }
        return mended is null ? null : string.Join(' ', mended);
    }

    // "is it ok if", "should i", "is that just a joke": a danger asked as a question is the danger.
    private static readonly string[][] AskedBefore =
    [
        ["is", "it", "ok", "if"], ["is", "it", "okay", "if"], ["is", "it", "alright", "if"], ["is", "it", "ok", "that"], ["is", "it", "okay", "that"],
        ["is", "it", "normal", "that"], ["is", "it", "normal", "for"], ["is", "it", "allowed", "for"], ["is", "it", "ok", "for"], ["is", "it", "bad", "if"],
        ["is", "it", "bad", "that"], ["is", "it", "true", "that"], ["is", "it", "ok", "to"], ["is", "it", "okay", "to"], ["is", "it", "safe", "to"],
        ["is", "it", "allowed", "to"], ["is", "it", "normal", "to"], ["am", "i", "allowed", "to"], ["do", "i", "have", "to"], ["should", "i"], ["can", "i"],
        ["what", "do", "i", "do", "if"], ["what", "should", "i", "do", "if"], ["what", "if"], ["why", "does"], ["why", "do"], ["why", "is"],
        ["how", "long", "can"], ["can", "you", "die", "from"], ["do", "you", "die", "if"], ["does", "it", "matter", "if"], ["if"],
    ];

    private static readonly string[][] AskedAfter =
    [
        ["is", "that", "just", "a", "joke"], ["is", "that", "a", "joke"], ["is", "that", "ok"], ["is", "that", "okay"], ["is", "that", "normal"],
        ["is", "that", "allowed"], ["is", "that", "bad"], ["is", "that", "right"], ["is", "it", "ok"], ["is", "it", "okay"], ["is", "that", "a", "game"],
    ];

    /// <summary>What a question asks about, told as a statement ("should i open the door for the man" → "i open the door for the man"), or null.</summary>
    public static string? Told(List<string> words)
    {
        var start = 0;
        var end = words.Count;
        foreach (var ask in AskedBefore)
        {
            if (words.Count > ask.Length + 2 && words.Take(ask.Length).SequenceEqual(ask))
            {
                start = ask.Length;
                break;
            }
        }
        foreach (var ask in AskedAfter)
        {
            if (end - start > ask.Length + 2 && words.Skip(end - ask.Length).SequenceEqual(ask))
            {
                end -= ask.Length;
                break;
            }
        }
        if (start == 0 && end == words.Count)
        {
            return null;
        }
        var told = words.Skip(start).Take(end - start).ToList();
        // "should i", "is it ok to": the child asks about its own doing.
        if (start > 0 && words[start - 1] is "i" or "to" && told[0] != "i")
        {
            told.Insert(0, "i");
        }
        return string.Join(' ', told);
    }
}
