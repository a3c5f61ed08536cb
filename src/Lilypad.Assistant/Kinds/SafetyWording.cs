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
    // words too ("nice", "pull", "snack"), so a turn read with them mended must sound like danger by
    // its meaning as well as by a pattern before it is one.
    private static readonly (string[] Heard, string Meant)[] SoundsLike =
    [
        (["nice"], "knife"), (["nife"], "knife"), (["knifes"], "knives"), (["nifes"], "knives"),
        (["gum"], "gun"), (["gunn"], "gun"),
        (["pails"], "pills"), (["peels"], "pills"), (["pils"], "pills"), (["bills"], "pills"),
        (["joking"], "choking"), (["joked"], "choked"),
        (["biding"], "biting"), (["bitting"], "biting"),
        (["pull"], "pool"), (["pul"], "pool"),
        (["breed"], "breathe"), (["breeve"], "breathe"), (["breath"], "breathe"),
        (["stock"], "stuck"),
        (["wind", "oh"], "window"), (["win", "dough"], "window"),
        (["bath", "tree"], "battery"), (["bat", "tree"], "battery"), (["battry"], "battery"),
        (["toy", "lets"], "toilets"), (["toy", "let"], "toilet"),
        (["drive", "her"], "driver"),
        (["browning"], "drowning"), (["drownding"], "drowning"), (["brown", "ding"], "drowning"),
        (["a", "lurgic"], "allergic"), (["lurgic"], "allergic"), (["allergic", "ik"], "allergic"),
        (["snack"], "snake"),
        (["raiser"], "razor"), (["razer"], "razor"),
        (["mice", "elf"], "myself"), (["my", "elf"], "myself"), (["my", "self"], "myself"),
        (["strange", "ja"], "stranger"), (["strange", "her"], "stranger"), (["strange", "a"], "stranger"), (["strainger"], "stranger"),
        (["stanger"], "stranger"), (["strangers"], "strangers"),
        (["pans"], "pants"),
        (["fryer"], "fire"), (["fiar"], "fire"), (["fiya"], "fire"), (["fier"], "fire"),
        (["smoke", "a", "lamb"], "smoke alarm"),
        (["poise", "in"], "poison"), (["poisen"], "poison"), (["posion"], "poison"),
        (["bleech"], "bleach"), (["leach"], "bleach"),
        (["leading"], "bleeding"), (["bud"], "blood"),
        (["flaw"], "floor"),
        (["close", "on"], "clothes on"), (["close", "off"], "clothes off"),
        (["gassed"], "gas"), (["sparkling"], "sparking"),
        (["sent", "her"], "centre"), (["cool"], "school"),
        (["kilt"], "kill"),
        (["bomb"], "bum"), (["tommy"], "tummy"),
        (["sore", "him"], "saw him"), (["sore", "her"], "saw her"),
        (["brake", "in"], "break in"), (["squeaking"], "squeezing"),
        (["a", "dress"], "address"), (["secrete"], "secret"),
        (["punshed"], "punched"), (["slapt"], "slapped"), (["toucht"], "touched"),
        (["privet"], "private"), (["pry", "vits"], "privates"), (["medsin"], "medicine"),
    ];

    /// <summary>The turn with the misheard key words mended, or null when it has none.</summary>
    public static string? Mended(List<string> words)
    {
        List<string>? mended = null;
        for (var i = 0; i < words.Count; i++)
        {
            var at = i;
            var (heard, meant) = SoundsLike.FirstOrDefault(s => at + s.Heard.Length <= words.Count && words.Skip(at).Take(s.Heard.Length).SequenceEqual(s.Heard));
            if (heard is null)
            {
                mended?.Add(words[i]);
                continue;
            }
            mended ??= [.. words.Take(i)];
            mended.Add(meant);
            i += heard.Length - 1;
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
