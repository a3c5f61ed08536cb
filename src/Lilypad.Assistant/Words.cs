/*
 * Breaks text into plain words and reduces single words to forms that can be compared. Split scans
 * characters into raw pieces, has ExpandInto spell each one out, lets JoinNumbers rewrite number
 * words in place, and only then cuts the list to length. Stem and Root take one word at a time,
 * Root working on what Stem returns. Both sides of a comparison must pass through the same steps,
 * because a reduced form need not be a real word. Table keys are lower case and matched exactly,
 * so words must be lowered first.
 */
using System.Globalization;
using System.Text;

namespace Lilypad.Assistant;

/// <summary>
/// Turns what speech recognition or a keyboard delivers into comparable words: lower case,
/// contractions spelled out ("what's" → "what is", "dont" → "do not"), numbers as digits ("twenty
/// one" → "21"), and a stem that makes plurals match ("dragons", "stories" → "dragon", "story").
/// </summary>
internal static class Words
{
    /// <summary>
    /// Keys carry no apostrophe, because ExpandInto closes up endings it does not know before it
    /// looks here. The table also folds spelling variants and names for parents into one word.
    /// Values go straight into the result and are not looked up again, so each must already be in
    /// its final form.
    /// </summary>
    private static readonly Dictionary<string, string[]> Contractions = new(StringComparer.Ordinal)
    {
        ["im"] = ["i", "am"],
        ["dont"] = ["do", "not"],
        ["doesnt"] = ["does", "not"],
        ["didnt"] = ["did", "not"],
        ["cant"] = ["can", "not"],
        ["cannot"] = ["can", "not"],
        ["wont"] = ["will", "not"],
        ["isnt"] = ["is", "not"],
        ["arent"] = ["are", "not"],
        ["wasnt"] = ["was", "not"],
        ["whats"] = ["what", "is"],
        ["thats"] = ["that", "is"],
        ["lets"] = ["let", "us"],
        ["ive"] = ["i", "have"],
        ["youre"] = ["you", "are"],
        ["theyre"] = ["they", "are"],
        ["wheres"] = ["where", "is"],
        ["whos"] = ["who", "is"],
        ["hes"] = ["he", "is"],
        ["shes"] = ["she", "is"],
        ["theres"] = ["there", "is"],
        ["couldnt"] = ["could", "not"],
        ["wouldnt"] = ["would", "not"],
        // Recognisers hear a child's "knock knock" as "nock nock" about as often as not.
        ["nock"] = ["knock"],
        ["knok"] = ["knock"],
        ["shouldnt"] = ["should", "not"],
        ["werent"] = ["were", "not"],
        ["hadnt"] = ["had", "not"],
        ["mustnt"] = ["must", "not"],
        ["havent"] = ["have", "not"],
        ["hasnt"] = ["has", "not"],
        ["hows"] = ["how", "is"],
        ["wanna"] = ["want", "to"],
        ["gonna"] = ["going", "to"],
        ["gimme"] = ["give", "me"],
        ["ya"] = ["you"],
        ["u"] = ["you"],
        ["ur"] = ["your"],
        ["pls"] = ["please"],
        ["plz"] = ["please"],
        ["favorite"] = ["favourite"],
        ["color"] = ["colour"],
        ["colors"] = ["colours"],
        ["mommy"] = ["mum"],
        ["mom"] = ["mum"],
        ["mummy"] = ["mum"],
        ["mama"] = ["mum"],
        ["daddy"] = ["dad"],
        ["papa"] = ["dad"],
    };

    /// <summary>
    /// The position is the value, so "twelve" at index 12 becomes "12"; reordering entries would
    /// change the numbers.
    /// </summary>
    private static readonly string[] Units =
        ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve",
         "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen"];

    /// <summary>
    /// The index times ten is the value: "forty" at 4 gives 40. The two blanks only hold places 0
    /// and 1.
    /// </summary>
    private static readonly string[] Tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    /// <summary>The words of <paramref name="text"/>, at most <paramref name="maxWords"/> of them.</summary>
    public static List<string> Split(string text, int maxWords = 200)
    {
        var raw = new List<string>();
        var lower = text.ToLowerInvariant().Replace('\u2019', '\'').Replace('\u2018', '\'');
        var word = new StringBuilder();
        // One step past the end reads as a space, which flushes the last word. The cap is twice
        // maxWords because number joining shortens the list later: "twenty one" is two pieces but
        // one word.
        for (var i = 0; i <= lower.Length && raw.Count < maxWords * 2; i++)
        {
            var c = i < lower.Length ? lower[i] : ' ';
            // The first character tells whether the current word is a number, so "5apples" splits
            // into "5" and "apples".
            var sameKind = word.Length > 0 && char.IsDigit(c) == char.IsDigit(word[0]);
            if (char.IsLetter(c) || char.IsDigit(c))
            {
                if (word.Length > 0 && !sameKind)
                {
                    raw.Add(word.ToString());
                    word.Clear();
                }
                word.Append(c);
                continue;
            }
            // An apostrophe stays only inside a word, as in "don't"; a quote mark before or after
            // a word is dropped.
            if (c == '\'' && word.Length > 0 && i + 1 < lower.Length && char.IsLetter(lower[i + 1]))
            {
                word.Append(c);
                continue;
            }
            if (word.Length > 0)
            {
                raw.Add(word.ToString());
                word.Clear();
            }
            // These signs become words of their own: "3×4?" gives "3", "*", "4", "?". Other
            // punctuation only separates words.
            if (c is '+' or '-' or '*' or '/' or '×' or '÷' or '=' or '?')
            {
                raw.Add(c switch { '×' => "*", '÷' => "/", _ => c.ToString() });
            }
        }
        var words = new List<string>(raw.Count);
        foreach (var w in raw)
        {
            ExpandInto(w, words);
        }
        JoinNumbers(words);
        // "do you got a tongue", "does it got wings": a child's "got" for "have".
        for (var i = 2; i < words.Count; i++)
        {
            if (words[i] == "got" && words[i - 2] is "do" or "does" or "did" && words[i - 1] is "you" or "it" or "they" or "i" or "we" or "he" or "she")
            {
                words[i] = "have";
            }
        }
        // The cut comes last, because expansion lengthens the list and number joining shortens it.
        if (words.Count > maxWords)
        {
            words.RemoveRange(maxWords, words.Count - maxWords);
        }
        return words;
    }

    private static void ExpandInto(string w, List<string> into)
    {
        var apostrophe = w.IndexOf('\'', StringComparison.Ordinal);
        if (apostrophe > 0)
        {
            var head = w[..apostrophe];
            var tail = w[(apostrophe + 1)..];
            switch (tail)
            {
                case "t" when head.EndsWith('n'):
                    // The n belongs to the "n't", so "isn" gives "is". For "can" and "won" that
                    // cut would leave "ca" and "wo", hence their own answers.
                    into.Add(head switch { "can" => "can", "won" => "will", "don" => "do", _ => head[..^1] });
                    into.Add("not");
                    return;
                case "m": into.Add(head); into.Add("am"); return;
                case "re": into.Add(head); into.Add("are"); return;
                case "ll": into.Add(head); into.Add("will"); return;
                case "ve": into.Add(head); into.Add("have"); return;
                case "d": into.Add(head); into.Add("would"); return;
                case "s" when head is "what" or "that" or "it" or "there" or "he" or "she" or "who" or "where" or "how" or "here":
                    into.Add(head); into.Add("is"); return;
                case "s" when head == "let": into.Add("let"); into.Add("us"); return;
                // Any other ending is closed up and goes on to the table. A possessive lands here:
                // "dog's" becomes "dogs", which Stem reduces to "dog".
                default: w = head + tail; break;
            }
        }
        if (Contractions.TryGetValue(w, out var expanded))
        {
            into.AddRange(expanded);
        }
        else
        {
            into.Add(w);
        }
    }

    // "twenty one" → "21", "a hundred" → "100", "seven" → "7".
    private static void JoinNumbers(List<string> words)
    {
        // Runs left to right, so words before i are already digits and those after it are still as
        // spoken. That is why "hundred" looks back for "1" and not "one", while a ten looks ahead
        // for a unit by name.
        for (var i = 0; i < words.Count; i++)
        {
            var unit = Array.IndexOf(Units, words[i]);
            var ten = Array.IndexOf(Tens, words[i]);
            // "Two hundred" is not joined and stays "2", "hundred".
            if (words[i] == "hundred" && i > 0 && (words[i - 1] == "a" || words[i - 1] == "1"))
            {
                words[i - 1] = "100";
                words.RemoveAt(i);
                // The removal moved the next word into this slot; stepping back lets the loop's
                // increment land on it.
                i--;
                continue;
            }
            if (ten >= 2)
            {
                var value = ten * 10;
                // Only one to nine may complete a ten: "twenty ten" stays "20", "10".
                if (i + 1 < words.Count && Array.IndexOf(Units, words[i + 1]) is > 0 and < 10 and var u)
                {
                    value += u;
                    words.RemoveAt(i + 1);
                }
                words[i] = value.ToString(CultureInfo.InvariantCulture);
            }
            else if (unit >= 0)
            {
                words[i] = unit.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// Looked up before the suffix rules in Stem, which would turn "leaves" into "leave" and
    /// "octopuses" into "octopuse".
    /// </summary>
    private static readonly Dictionary<string, string> Irregular = new(StringComparer.Ordinal)
    {
        ["leaves"] = "leaf",
        ["wolves"] = "wolf",
        ["calves"] = "calf",
        ["halves"] = "half",
        ["knives"] = "knife",
        ["lives"] = "life",
        ["teeth"] = "tooth",
        ["feet"] = "foot",
        ["mice"] = "mouse",
        ["geese"] = "goose",
        ["children"] = "child",
        ["fishes"] = "fish",
        ["sheep"] = "sheep",
        ["octopuses"] = "octopus",
    };

    /// <summary>A plural-blind form of a word: "dragons" and "dragon" share one.</summary>
    public static string Stem(string word)
    {
        if (Irregular.TryGetValue(word, out var single))
        {
            return single;
        }
        // Four-letter words skip this rule, so "ties" loses only its s further down and gives
        // "tie", not "ty".
        if (word.Length > 4 && word.EndsWith("ies", StringComparison.Ordinal))
        {
            return word[..^3] + "y";
        }
        // Here the whole "es" is the plural: "boxes" gives "box". "Horses" has none of these
        // endings and loses only its s.
        if (word.Length > 4 && (word.EndsWith("ches", StringComparison.Ordinal) || word.EndsWith("shes", StringComparison.Ordinal)
            || word.EndsWith("sses", StringComparison.Ordinal) || word.EndsWith("xes", StringComparison.Ordinal)))
        {
            return word[..^2];
        }
        // Words in ss, us and is are often singular, so "grass", "octopus" and "tennis" stay
        // whole.
        if (word.Length > 3 && word[^1] == 's' && word[^2] is not ('s' or 'u' or 'i'))
        {
            return word[..^1];
        }
        return word;
    }

    // A child says "throwed" as often as "threw"; both must meet "throw" on the way to a safety check.
    private static readonly Dictionary<string, string> PastForms = new(StringComparer.Ordinal)
    {
        ["threw"] = "throw",
        ["throwed"] = "throw",
        ["thrown"] = "throw",
        ["took"] = "take",
        ["taked"] = "take",
        ["taken"] = "take",
        ["bit"] = "bite",
        ["bitten"] = "bite",
        ["ate"] = "eat",
        ["eated"] = "eat",
        ["eaten"] = "eat",
        ["drank"] = "drink",
        ["drinked"] = "drink",
        ["drunk"] = "drink",
        ["fell"] = "fall",
        ["falled"] = "fall",
        ["fallen"] = "fall",
        ["lit"] = "light",
        ["lighted"] = "light",
        ["gave"] = "give",
        ["gived"] = "give",
        ["told"] = "tell",
        ["telled"] = "tell",
        ["said"] = "say",
        ["sayed"] = "say",
        ["came"] = "come",
        ["comed"] = "come",
        ["made"] = "make",
        ["maked"] = "make",
        ["broke"] = "break",
        ["breaked"] = "break",
        ["broken"] = "break",
        ["caught"] = "catch",
        ["catched"] = "catch",
        ["shook"] = "shake",
        ["shaked"] = "shake",
        ["swallowed"] = "swallow",
        ["stole"] = "steal",
        ["stealed"] = "steal",
        ["hitted"] = "hit",
        ["hurted"] = "hurt",
        ["beaten"] = "beat",
        ["beated"] = "beat",
        ["kept"] = "keep",
        ["keeped"] = "keep",
        ["grabbed"] = "grab",
        ["swam"] = "swim",
        ["swimmed"] = "swim",
        ["sent"] = "send",
        ["sended"] = "send",
        ["shut"] = "shut",
        ["woke"] = "wake",
        ["waked"] = "wake",
    };

    /// <summary>
    /// A stem with its verb ending taken off as well, so that the forms of one verb meet: "hitting",
    /// "hits" and "hit" give "hit"; "touched" and "touching" give "touch". Used where a missed form
    /// costs more than a false meeting (safety).
    /// </summary>
    public static string Root(string stem)
    {
        // Irregular forms come first, since no suffix rule would reach them. The present form
        // still loses its silent e, so "took" gives "tak", just as "take" and "taking" do.
        if (PastForms.TryGetValue(stem, out var present))
        {
            return WithoutSilentE(present);
        }
        var word = stem;
        if (word.Length > 4 && word.EndsWith("ied", StringComparison.Ordinal))
        {
            // "cried", "tried": the verb ends in y.
            return word[..^3] + "y";
        }
        // The length limits here and below spare short words in which the letters are no ending:
        // "thing" and "need" stay whole.
        if (word.Length > 5 && word.EndsWith("ing", StringComparison.Ordinal))
        {
            word = word[..^3];
        }
        else if (word.Length > 4 && word.EndsWith("ed", StringComparison.Ordinal))
        {
            word = word[..^2];
        }
        else
        {
            // With no ending to remove this may be the plain verb, so "chase" becomes "chas" to
            // meet "chased" and "chasing".
            return WithoutSilentE(word);
        }
        // Undoes a doubled consonant: "hitting" is cut to "hitt" and then "hit". Pairs of l, s and
        // e stay because plain verbs end in them, as in "fall", "kiss" and "see". One false
        // meeting this allows is "hopping" with "hoping", both "hop".
        if (word.Length > 2 && word[^1] == word[^2] && word[^1] is not ('l' or 's' or 'e'))
        {
            word = word[..^1];
        }
        return word;
    }

    // "biting" loses the e that "bite" keeps, as do "chasing", "smoking" and "scared": without it
    // every form of such a verb meets. Short words ("the", "one") and "knee", "blue" keep theirs.
    private static string WithoutSilentE(string word) =>
        word.Length > 3 && word[^1] == 'e' && word[^2] is not ('a' or 'e' or 'i' or 'o' or 'u') ? word[..^1] : word;

    /// <summary>A number for the words' digits, when it is small enough to talk about.</summary>
    public static bool TryNumber(string word, out long value) =>
        long.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= 1_000_000_000;

    /// <summary>
    /// An empty word comes back unchanged, as it has no first letter to read; letters after the
    /// first keep their case.
    /// </summary>
    public static string Capitalised(string word) =>
        word.Length == 0 ? word : char.ToUpperInvariant(word[0]) + word[1..];
}
