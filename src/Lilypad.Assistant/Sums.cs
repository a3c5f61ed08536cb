/*
 * Answers spoken arithmetic from a list of words by trying one sentence shape after another and
 * taking the first that fits. Answer repairs misheard numbers, then tries chains, halves and
 * doubles, two-number sums and comparisons, story problems, and last counting and neighbouring
 * numbers. Shapes that fail give null, which lets the next one try, so their order decides how an
 * ambiguous sentence is read. Say words every two-number sum and alone sets Total, which GoOn
 * takes as its starting value for a follow-up such as "plus 3".
 */
using System.Globalization;

namespace Lilypad.Assistant;

/// <summary>An answer about numbers, with the whole number it came to when there is one (for "and one more").</summary>
internal sealed record Sum(string Text, long? Total = null)
{
    /// <summary>
    /// Lets the helpers that only produce text return a plain string. A null string stays null, so
    /// "no answer" survives the conversion, and Total is left null.
    /// </summary>
    public static implicit operator Sum?(string? text) => text is null ? null : new Sum(text);
}

/// <summary>Simple sums and comparisons, with numbers as digits or words ("what is two plus 3", "is 7 bigger than 4").</summary>
internal static class Sums
{
    /// <summary>
    /// Several spoken forms share one sign, which Say switches on. "take" is missing because it may
    /// be followed by "away" and Answer handles it by itself; "lots" counts as times, so "3 lots of
    /// 4" is 12.
    /// </summary>
    private static readonly Dictionary<string, char> Operators = new(StringComparer.Ordinal)
    {
        ["plus"] = '+',
        ["+"] = '+',
        ["add"] = '+',
        ["added"] = '+',
        ["minus"] = '-',
        ["-"] = '-',
        ["subtract"] = '-',
        ["times"] = '*',
        ["x"] = '*',
        ["*"] = '*',
        ["multiply"] = '*',
        ["multiplied"] = '*',
        ["divided"] = '/',
        ["lot"] = '*',
        ["lots"] = '*',
        ["/"] = '/',
        ["divide"] = '/',
        ["shared"] = '/',
    };

    private static readonly HashSet<string> Bigger = new(StringComparer.Ordinal) { "bigger", "more", "greater", "larger", "higher", "biggest", "most" };
    private static readonly HashSet<string> Smaller = new(StringComparer.Ordinal) { "smaller", "less", "fewer", "lower", "littler", "smallest", "least" };

    /// <summary>The answer when <paramref name="words"/> hold a sum or a comparison, else null.</summary>
    public static Sum? Answer(IReadOnlyList<string> words)
    {
        // Must come first, since every later step recognises numbers only through Words.TryNumber.
        words = Misheard(words);
        // Tried before the two-number sums, which would stop at the first pair and answer "2 plus
        // 2 plus 2" with 4.
        if (Chain(words) is { } chained)
        {
            return chained;
        }
        // "half of 10", "double 4"
        for (var i = 0; i + 1 < words.Count; i++)
        {
            var at = words[i + 1] == "of" ? i + 2 : i + 1;
            if (words[i] is "half" && Number(words, at) is { } whole)
            {
                // Decimal keeps the half of an odd number: 7 gives 3.5. One decimal place is
                // enough for any half, and a whole result shows none.
                return $"Half of {Show(whole)} is {((decimal)whole / 2).ToString("0.#", CultureInfo.InvariantCulture)}! Hop hop hooray!";
            }
            if (words[i] is "double" && Number(words, at) is { } twice)
            {
                return $"Double {Show(twice)} is {Show(twice * 2)}! Hop hop hooray!";
            }
        }
        // Each number in turn is tried as the left side of a sum or comparison, so words before
        // it, such as "what is", do not matter.
        for (var i = 0; i < words.Count; i++)
        {
            if (!Words.TryNumber(words[i], out var a))
            {
                continue;
            }
            var j = i + 1;
            if (j < words.Count && words[j] == "take")
            {
                // Accepts both "5 take away 2" and "5 take 2".
                var k0 = j + 1 < words.Count && words[j + 1] == "away" ? j + 2 : j + 1;
                if (Number(words, k0) is { } b1)
                {
                    return Say(a, '-', b1);
                }
            }
            if (j < words.Count && Operators.TryGetValue(words[j], out var op))
            {
                var k = j + 1;
                // Steps over joining words between the operator and the second number, as in "6
                // divided by 2" or "3 lots of 4".
                while (k < words.Count && words[k] is "by" or "to" or "with" or "and" or "of")
                {
                    k++;
                }
                if (Number(words, k) is { } b)
                {
                    return Say(a, op, b);
                }
            }
            // Without a question word earlier in the sentence, "2 and 3" may be just a list, so it
            // is left for the later shapes.
            if (j < words.Count && words[j] == "and" && Number(words, j + 1) is { } c && AsksASum(words, i))
            {
                return Say(a, '+', c);
            }
            if (Comparison(words, i, a) is { } compared)
            {
                return compared;
            }
        }
        // Story problems come after the direct forms because they look at words anywhere in the
        // sentence and would otherwise claim sums that are spelled out.
        return WordProblem(words) ?? AfterOrBefore(words);
    }

    // What recognition makes of a number said next to "plus" or "take away": "to plus tree", "eight plus for".
    private static readonly Dictionary<string, string> SoundsLikeANumber = new(StringComparer.Ordinal)
    {
        ["to"] = "2",
        ["too"] = "2",
        ["tree"] = "3",
        ["free"] = "3",
        ["for"] = "4",
        ["fore"] = "4",
        ["fife"] = "5",
        ["sick"] = "6",
        ["sicks"] = "6",
        ["ate"] = "8",
        ["won"] = "1",
        ["tin"] = "10",
        ["nein"] = "9",
    };

    /// <summary>
    /// Replaces a sound-alike only when it stands beside an operator, so "to plus tree" becomes "2
    /// plus 3" while "a present for mum" keeps its "for". The caller's list is never changed: a
    /// copy is made at the first replacement, and without one the same list is returned.
    /// </summary>
    private static IReadOnlyList<string> Misheard(IReadOnlyList<string> words)
    {
        List<string>? mended = null;
        for (var i = 0; i < words.Count; i++)
        {
            if (!SoundsLikeANumber.TryGetValue(words[i], out var digit))
            {
                continue;
            }
            // Neighbours are read from the words as they came in, so one replacement does not
            // influence the next. "away" counts only on the left, where a number follows "take
            // away".
            var afterOperator = i > 0 && (Operators.ContainsKey(words[i - 1]) || words[i - 1] is "away" or "take");
            var beforeOperator = i + 1 < words.Count && (Operators.ContainsKey(words[i + 1]) || words[i + 1] == "take");
            if (afterOperator || beforeOperator)
            {
                mended ??= [.. words];
                mended[i] = digit;
            }
        }
        return mended ?? words;
    }

    /// <summary>
    /// Words for things going, which make WordProblem subtract. They are tested before MoreOf, so
    /// "4 frogs came and 1 flew off, how many now" gives 3 although "came" is in the other set.
    /// </summary>
    private static readonly HashSet<string> Fewer = new(StringComparer.Ordinal)
    {
        "left", "away", "eat", "ate", "eaten", "gave", "give", "lost", "lose", "took", "take", "popped", "pop", "broke", "fell", "flew", "ran", "hopped", "swam", "less", "fewer", "off",
    };

    private static readonly HashSet<string> MoreOf = new(StringComparer.Ordinal)
    {
        "more", "another", "altogether", "together", "total", "all", "get", "got", "gets", "found", "find", "bought", "buy", "came", "come", "join", "joined", "add",
    };

    // "i have 3 apples and i eat 1, how many are left", "5 frogs and 2 more come, how many is that":
    // a story with two numbers and "how many", taken away when something goes, added when more come.
    private static Sum? WordProblem(IReadOnlyList<string> words)
    {
        var asks = false;
        var numbers = new List<long>();
        for (var i = 0; i < words.Count; i++)
        {
            asks |= words[i] == "how" && i + 1 < words.Count && words[i + 1] is "many" or "much";
            if (Words.TryNumber(words[i], out var n))
            {
                numbers.Add(n);
            }
        }
        // With one number there is nothing to combine, and with three it is unclear which belong
        // together, so only exactly two are accepted. They are used in spoken order, the first
        // being what there was to begin with.
        if (!asks || numbers.Count != 2)
        {
            return null;
        }
        var (a, b) = (numbers[0], numbers[1]);
        // "how many are left" and "more" decide first; "ate" or "got" without them say the same.
        if (words.Contains("left") || words.Contains("away"))
        {
            return Say(a, '-', b);
        }
        if (words.Contains("more") || words.Contains("altogether") || words.Contains("together") || words.Contains("total"))
        {
            return Say(a, '+', b);
        }
        if (words.Any(Fewer.Contains))
        {
            return Say(a, '-', b);
        }
        return words.Any(MoreOf.Contains) ? Say(a, '+', b) : null;
    }

    // "2 plus 2 plus 2", "10 minus 3 plus 1": three numbers or more, added and taken away in turn.
    private static string? Chain(IReadOnlyList<string> words)
    {
        // Each number is tried as the start of a chain. For "10 minus 3 plus 1" the total runs 10,
        // 7, 8, and said collects five entries.
        for (var i = 0; i < words.Count; i++)
        {
            if (!Words.TryNumber(words[i], out var total))
            {
                continue;
            }
            var said = new List<string> { Show(total) };
            var j = i + 1;
            while (j + 1 < words.Count && Operators.TryGetValue(words[j], out var op) && op is '+' or '-' && Words.TryNumber(words[j + 1], out var next))
            {
                total = op == '+' ? total + next : total - next;
                // Signs are turned into words for the spoken answer; an operator that was already
                // a word is repeated as it was said.
                said.Add(words[j] is "+" ? "plus" : words[j] is "-" ? "minus" : words[j]);
                said.Add(Show(next));
                j += 2;
            }
            // Five entries are three numbers and two operators. A plain pair has three and is left
            // to Say, which also records the total. The total may dip below zero on the way, as in
            // "1 minus 2 plus 5", but must not end there.
            if (said.Count >= 5 && total >= 0)
            {
                return $"{string.Join(' ', said)} is {Show(total)}! Hop hop hooray!";
            }
        }
        return null;
    }

    /// <summary>
    /// Gives null both past the end of the list and for a word that is no number, so callers can
    /// look ahead without checking the length.
    /// </summary>
    private static long? Number(IReadOnlyList<string> words, int at) =>
        at < words.Count && Words.TryNumber(words[at], out var n) ? n : null;

    // "what is 2 and 3", "how much is 4 and 4": "and" is a plus only in a question about a sum.
    private static bool AsksASum(IReadOnlyList<string> words, int before)
    {
        for (var i = 0; i < before; i++)
        {
            if (words[i] is "what" or "how" or "add" or "much")
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The text and the total are worked out separately, so a new operator needs a case in both
    /// switches.
    /// </summary>
    private static Sum Say(long a, char op, long b)
    {
        var (sa, sb) = (Show(a), Show(b));
        // Null for a result below zero and for every division, so GoOn has nothing to continue
        // from after those.
        long? total = op switch { '+' => a + b, '-' when b <= a => a - b, '*' => a * b, _ => null };
        return new Sum(Text(), total);

        // The order of the cases matters. The below-zero case must precede plain minus, and the
        // zero test must precede the division, which would throw. Only division reaches the last
        // two cases; 10 divided by 3 shows as 3.33 and 6 divided by 2 as 3.
        string Text() => op switch
        {
            '+' => $"{sa} plus {sb} is {Show(a + b)}! Hop hop hooray!",
            '-' when b > a => $"{sa} minus {sb} is minus {Show(b - a)}! That's below zero, like a frog in a deep pond!",
            '-' => $"{sa} minus {sb} is {Show(a - b)}! Hop hop hooray!",
            '*' => $"{sa} times {sb} is {Show(a * b)}! Hop hop hooray!",
            _ when b == 0 => "Hmm, we can't share things into zero groups, even on a lily pad!",
            _ => $"{sa} divided by {sb} is {((decimal)a / b).ToString("0.##", CultureInfo.InvariantCulture)}! Hop hop hooray!",
        };
    }

    /// <summary>"And add one more", "take away 2", "plus 3" after a sum came to <paramref name="previous"/>.</summary>
    public static Sum? GoOn(IReadOnlyList<string> words, long? previous)
    {
        words = Misheard(words);
        var numbers = words.Where(w => Words.TryNumber(w, out _)).ToList();
        // A follow-up needs an earlier total, exactly one new number and at most six words;
        // anything longer is not taken as a continuation. A total of 0 counts as a total.
        if (previous is not { } total || numbers.Count != 1 || words.Count > 6)
        {
            return null;
        }
        var n = long.Parse(numbers[0], CultureInfo.InvariantCulture);
        // Taking away is tested before adding because "and" alone means plus: with a total of 5,
        // "and take away 2" must give 3, not 7.
        if (words.Any(w => w is "away" or "minus" or "less" or "fewer" or "subtract" or "-"))
        {
            return Say(total, '-', n);
        }
        if (words.Any(w => w is "times" or "*"))
        {
            return Say(total, '*', n);
        }
        return words.Any(w => w is "more" or "add" or "plus" or "+" or "and") ? Say(total, '+', n) : null;
    }

    private static string Show(long n) => n.ToString(CultureInfo.InvariantCulture);

    // "is 7 bigger than 3", "7 is more than 3", "which is bigger 4 or 9", "which is more, 4 or 9".
    private static string? Comparison(IReadOnlyList<string> words, int i, long a)
    {
        // Here i is the position of the first number, so the comparing word, "than" and the second
        // number must follow directly, as in "is 7 bigger than 4".
        if (i + 3 < words.Count && words[i + 2] == "than" && Number(words, i + 3) is { } b && (Bigger.Contains(words[i + 1]) || Smaller.Contains(words[i + 1])))
        {
            var askedBigger = Bigger.Contains(words[i + 1]);
            var yes = askedBigger ? a > b : a < b;
            // Equal numbers need their own answer: neither side is greater, so the text below
            // would say that 4 is smaller than 4.
            if (a == b)
            {
                return $"{Show(a)} and {Show(b)} are the same! They are equal, like two peas in a pod!";
            }
            return yes
                ? $"Yes! {Show(a)} is {words[i + 1]} than {Show(b)}!"
                : $"No, {Show(a)} is {(askedBigger ? "smaller" : "bigger")} than {Show(b)}!";
        }
        if (i + 2 < words.Count && words[i + 1] == "or" && Number(words, i + 2) is { } c)
        {
            // In this shape the comparing word comes before the numbers: "which is bigger 4 or 9"
            // gives 9. With no such word, "4 or 9" is not a question about size and gets null. If
            // both kinds occur, smaller wins.
            var asksSmaller = words.Take(i).Any(Smaller.Contains);
            var asksBigger = words.Take(i).Any(Bigger.Contains);
            if (!asksSmaller && !asksBigger)
            {
                return null;
            }
            if (a == c)
            {
                return $"They are both {Show(a)}, so they are the same!";
            }
            var pick = asksSmaller ? Math.Min(a, c) : Math.Max(a, c);
            return $"{Show(pick)} is {(asksSmaller ? "smaller" : "bigger")}!";
        }
        return null;
    }

    // "what comes after 7", "what number is before 10".
    private static string? AfterOrBefore(IReadOnlyList<string> words)
    {
        for (var i = 0; i + 1 < words.Count; i++)
        {
            // A question word must come earlier, so "we play after 3" is not answered. "what comes
            // after 7" gives 8.
            if (words[i] is "after" or "before" && Number(words, i + 1) is { } n && words.Take(i).Any(w => w is "what" or "which" or "come" or "comes" or "number"))
            {
                if (words[i] == "before" && n == 0)
                {
                    return "Before 0 comes minus 1, but that's a tricky one for a little frog!";
                }
                var m = words[i] == "after" ? n + 1 : n - 1;
                return $"{Show(m)} comes {words[i]} {Show(n)}!";
            }
            if (words[i] == "count" && i + 2 < words.Count && words[i + 1] == "to" && Number(words, i + 2) is { } top && top is >= 1 and <= 20)
            {
                return string.Join(", ", Enumerable.Range(1, (int)top)) + "! I counted them all!";
            }
        }
        return null;
    }
}
