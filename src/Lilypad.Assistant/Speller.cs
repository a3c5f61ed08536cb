/*
 * Mends a misspelt stem by finding the nearest known word that begins with the same letter. The
 * constructor files the vocabulary by first letter; Mend then rejects stems that need no help,
 * runs Distance against the candidates in one bucket, and uses IsSwap to hold short words to a
 * stricter rule. When nothing is near enough the stem comes back unchanged, so a caller can pass
 * every word through without checking first. The sets are filled once and only read afterwards.
 */
namespace Lilypad.Assistant;

/// <summary>
/// Mends the spelling slips of a child typing or a recogniser guessing ("stroy", "dinasaur", "jok")
/// towards the words the frog's content knows. Ordinary English words are left as they are, so
/// "small" never becomes "smell". Nothing is remembered between calls.
/// </summary>
internal sealed class Speller
{
    /// <summary>
    /// Checked by Mend before any distance is measured, so a word here is never altered, even when
    /// a known word is one letter away. Repeated entries do no harm, because adding to a set a
    /// second time is ignored. Matching is ordinal, so only lower-case stems are found.
    /// </summary>
    private static readonly HashSet<string> Common = new(StringComparer.Ordinal)
    {
        "about", "above", "after", "again", "all", "also", "always", "and", "another", "any", "are", "around", "ask",
        "away", "back", "bad", "because", "been", "before", "being", "best", "better", "big", "bit", "both", "bring",
        "but", "buy", "call", "called", "came", "can", "come", "could", "day", "did", "does", "doing", "done", "down",
        "each", "even", "ever", "every", "far", "fast", "feel", "few", "find", "first", "for", "found", "from", "fun",
        "gave", "get", "give", "going", "gone", "good", "got", "great", "had", "has", "have", "her", "here", "him",
        "his", "hold", "home", "how", "into", "just", "keep", "kind", "knew", "know", "last", "later", "left", "less",
        "like", "little", "long", "look", "lot", "made", "make", "many", "may", "maybe", "mine", "more", "most", "much",
        "must", "near", "need", "never", "new", "next", "nice", "night", "not", "now", "off", "old", "once", "only",
        "open", "other", "our", "out", "over", "own", "part", "play", "please", "pretty", "put", "real", "really",
        "right", "said", "same", "saw", "say", "says", "see", "seen", "shall", "she", "should", "show", "small",
        "smaller", "some", "something", "sometimes", "soon", "sorry", "start", "still", "stop", "such", "sure", "take",
        "talk", "tall", "tell", "than", "thank", "that", "the", "their", "them", "then", "there", "these", "they",
        "thing", "things", "think", "this", "those", "though", "thought", "through", "time", "today", "together",
        "told", "tomorrow", "too", "took", "try", "turn", "under", "until", "upon", "use", "very", "want", "wanted",
        "was", "way", "well", "went", "were", "what", "when", "where", "which", "while", "who", "whole", "why", "will",
        "with", "without", "word", "work", "would", "yeah", "year", "yes", "yesterday", "you", "your", "yours",
        "shell", "smell", "spell", "still", "stone", "store", "storm", "start", "stare", "star", "sting", "wall",
        "ball", "hall", "fall", "tail", "tale", "tell", "toll", "doll", "dell", "game", "gave", "gate", "came", "name",
        "same", "joke", "poke", "woke", "coke", "fun", "sun", "run", "bun", "gun", "none", "nine", "mine", "line",
        "fine", "wine", "dine", "fire", "hire", "tire", "wire", "house", "horse", "mouse", "moose", "goose", "loose",
        "cute", "cut", "cat", "hat", "bat", "rat", "mat", "sat", "fat", "pat", "dog", "log", "fog", "hog", "frog",
        "school", "friend", "friends", "mum", "dad", "brother", "sister", "baby", "teacher", "class", "lunch",
        "dinner", "breakfast", "bed", "bath", "toy", "toys", "book", "books", "car", "cars", "park", "garden",
        "swing", "swings", "slide", "sand", "bike", "kite", "scooter", "ride", "climb", "hide", "seek", "tag", "race", "jump", "skip",
        "beach", "pool", "pond", "puddle", "mud", "tree", "grass", "sing", "sang", "song", "wing", "king", "ring", "thing",
    };

    private readonly HashSet<string> _known;
    /// <summary>
    /// Mend looks in one bucket only, which keeps the search short but means a slip in the first
    /// letter is never mended: "ztory" cannot reach "story".
    /// </summary>
    private readonly Dictionary<char, List<string>> _byFirstLetter = [];

    public Speller(IEnumerable<string> vocabulary)
    {
        // Empty entries must go before w[0] is read below, and entries that start with a digit or
        // sign could never be reached, since Mend turns away such stems.
        _known = new HashSet<string>(vocabulary.Where(w => w.Length > 0 && char.IsLetter(w[0])), StringComparer.Ordinal);
        foreach (var w in _known)
        {
            if (!_byFirstLetter.TryGetValue(w[0], out var list))
            {
                _byFirstLetter[w[0]] = list = [];
            }
            list.Add(w);
        }
        foreach (var list in _byFirstLetter.Values)
        {
            // Mend keeps the first of several equally close words, so a fixed order makes that
            // choice the same on every run, whatever order the set yields.
            list.Sort(StringComparer.Ordinal);
        }
    }

    /// <summary>The known stem closest to <paramref name="stem"/>, or the stem itself.</summary>
    public string Mend(string stem)
    {
        // Stems under three letters are too short to judge: one edit could turn them into almost
        // anything. The bucket lookup comes last because it also supplies the candidates, and a
        // letter with no bucket means there is nothing to mend towards.
        if (stem.Length < 3 || !char.IsLetter(stem[0]) || _known.Contains(stem) || Common.Contains(stem)
            || !_byFirstLetter.TryGetValue(stem[0], out var candidates))
        {
            return stem;
        }
        // Longer words can carry two slips and still be recognised. "stroy" has five letters and
        // gets one edit, "dinasaur" has eight and gets two.
        var allowed = stem.Length >= 7 ? 2 : 1;
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            // Known words under four letters are never offered as a correction. The length test is
            // a cheap shortcut: each letter of difference costs at least one edit, so such a word
            // could not come within the limit.
            if (c.Length < 4 || Math.Abs(c.Length - stem.Length) > allowed)
            {
                continue;
            }
            var d = Distance(stem, c, allowed);
            // Short words may only lose or swap a letter: a changed letter makes another real word.
            if (stem.Length <= 4 && d == 1 && c.Length == stem.Length && !IsSwap(stem, c))
            {
                // With four letters, "frig" is not turned into "frog", but "forg" is, as a swap.
                // "jok" still reaches "joke", because the lengths differ and this rule does not
                // apply.
                continue;
            }
            // Strictly less, so on a tie the word that sorts first stays.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        // The limit is tested again because Distance reports allowed + 1 for a word that is too
        // far, and that can still be the smallest value seen.
        return best is not null && bestDistance <= allowed ? best : stem;
    }

    /// <summary>
    /// True when the words differ only by two neighbouring letters changing places. Both must have
    /// the same length, which Mend checks before calling. Identical words give false, as no first
    /// difference is found.
    /// </summary>
    private static bool IsSwap(string a, string b)
    {
        var first = -1;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                first = i;
                break;
            }
        }
        return first >= 0 && first + 1 < a.Length && a[first] == b[first + 1] && a[first + 1] == b[first]
            && a.AsSpan(first + 2).SequenceEqual(b.AsSpan(first + 2));
    }

    // Optimal string alignment distance, giving up once it must exceed the limit.
    private static int Distance(string a, string b, int limit)
    {
        // Three rows are enough: a swap looks two rows back, everything else one. Their size
        // follows the candidate's length, which Mend has already kept within two letters of the
        // stem.
        Span<int> previous2 = stackalloc int[b.Length + 1];
        Span<int> previous = stackalloc int[b.Length + 1];
        Span<int> current = stackalloc int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            var rowMin = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                var v = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
                // For "stroy" and "story" this holds at i = 4, j = 4: "ro" against "or" costs
                // previous2[2] + 1 = 1, where two changed letters would have cost 2.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    v = Math.Min(v, previous2[j - 2] + 1);
                }
                current[j] = v;
                rowMin = Math.Min(rowMin, v);
            }
            // Later rows cannot drop below this row's minimum. That covers swaps too, since a swap
            // adds 1 to a cell two rows up and the row between is never more than 1 above that
            // cell.
            if (rowMin > limit)
            {
                return limit + 1;
            }
            // The rows trade places instead of being copied. The old previous2 becomes the next
            // current and is overwritten from column 0 on.
            var spare = previous2;
            previous2 = previous;
            previous = current;
            current = spare;
        }
        // After the last trade the finished row is in previous, not in current.
        return previous[b.Length];
    }
}
