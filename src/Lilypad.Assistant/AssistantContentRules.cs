/*
 * Checks a deserialised content file for blank texts, empty lists, wordless patterns and overlong
 * replies, and hands AssistantContent.Parse the first problem found. FirstProblem walks Check and
 * then the kind registry's problems; Check passes each field to small helpers that yield problems
 * lazily. Since only the first problem is taken, the order of the sections decides which one is
 * reported. Every problem carries a JSON path that the caller turns into a line number, so the
 * paths must spell the fields as the file does.
 */
using System.Text.RegularExpressions;

namespace Lilypad.Assistant;

/// <summary>
/// The checks a content file must pass beyond its shape: nothing empty, every pattern has a word,
/// and replies stay short enough for a small child (stories may be longer).
/// </summary>
public static partial class AssistantContentRules
{
    /// <summary>
    /// Counted in UTF-16 chars, and applied to whatever goes through Text, so names, hints and
    /// prompts obey it as well as replies.
    /// </summary>
    public const int MaxReplyLength = 300;
    public const int MaxStoryLength = 1500;
    public const int MaxSentences = 3;

    /// <summary>
    /// Path is rooted at "$" with zero-based indexes, such as "$.games[2].rounds[0].right".
    /// </summary>
    internal readonly record struct Problem(string Path, string Message);

    /// <summary>
    /// With no problem, FirstOrDefault gives a default struct whose Path is null, not a null
    /// Problem. The pattern on Path turns that into null, so a real problem must always have a
    /// path.
    /// </summary>
    internal static Problem? FirstProblem(AssistantContent c)
    {
        return Check(c).Concat(Kinds.KindRegistry.Default.Problems(c)).FirstOrDefault() is { Path: not null } p ? p : null;
    }

    /// <summary>Sentences, not counting the frog's closing "Ribbit!".</summary>
    public static int Sentences(string text)
    {
        var t = text.TrimEnd();
        if (t.EndsWith(FrogBrain.SignOff, StringComparison.Ordinal))
        {
            t = t[..^FrogBrain.SignOff.Length];
        }
        if (t.StartsWith(FrogBrain.SignOff, StringComparison.Ordinal))
        {
            t = t[FrogBrain.SignOff.Length..];
        }
        // The added space lets the regex see whitespace after the last mark, so "Hi. Hop on!"
        // counts 2. Text without an end mark counts 0 and passes any limit.
        return SentenceEnd().Count(t.Trim() + " ");
    }

    private static IEnumerable<Problem> Check(AssistantContent c)
    {
        // Comes first, so a file of another version is told so before its texts are judged.
        if (c.Version != 1)
        {
            yield return new("$.version", $"version {c.Version} is not known; this program reads version 1.");
        }
        foreach (var p in Texts("$.greetings", c.Greetings, MaxSentences))
        {
            yield return p;
        }
        foreach (var p in Texts("$.fallbacks", c.Fallbacks, 1))
        {
            yield return p;
        }
        foreach (var p in Text("$.offer", c.Offer, 1).Concat(Text("$.topicOffer", c.TopicOffer, 1)))
        {
            yield return p;
        }
        // The match is case-sensitive: "{Topic}" is refused.
        if (!c.TopicOffer.Contains("{topic}", StringComparison.Ordinal))
        {
            yield return new("$.topicOffer", "must contain {topic}, where the story's topic goes.");
        }
        foreach (var p in Texts("$.jokes", c.Jokes, MaxSentences))
        {
            yield return p;
        }
        // No NonEmpty here, unlike the other lists: these jokes are optional, and an empty list
        // passes.
        foreach (var p in c.KnockKnocks.SelectMany((k, i) => Text($"$.knockKnocks[{i}].who", k.Who, 1).Concat(Text($"$.knockKnocks[{i}].punchline", k.Punchline, MaxSentences))))
        {
            yield return p;
        }
        foreach (var p in NonEmpty("$.intents", c.Intents).Concat(c.Intents.SelectMany((x, i) =>
            Text($"$.intents[{i}].name", x.Name, 99).Concat(Patterns($"$.intents[{i}].patterns", x.Patterns)).Concat(Texts($"$.intents[{i}].replies", x.Replies, x.Offers ? 2 : MaxSentences)))))
        {
            yield return p;
        }
        foreach (var p in NonEmpty("$.riddles", c.Riddles).Concat(c.Riddles.SelectMany((x, i) =>
            Text($"$.riddles[{i}].question", x.Question, 1).Concat(Text($"$.riddles[{i}].answer", x.Answer, 1))
                .Concat(Patterns($"$.riddles[{i}].accept", x.Accept)).Concat(x.Hint is null ? [] : Text($"$.riddles[{i}].hint", x.Hint, 1)))))
        {
            yield return p;
        }
        // The topic is appended to the words before the check, so a story without words of its own
        // still passes if its topic holds a word.
        foreach (var p in NonEmpty("$.stories", c.Stories).Concat(c.Stories.SelectMany((x, i) =>
            Text($"$.stories[{i}].topic", x.Topic, 99).Concat(Patterns($"$.stories[{i}].words", x.Words.Append(x.Topic).ToList()))
                .Concat(Story($"$.stories[{i}].text", x.Text)))))
        {
            yield return p;
        }
        foreach (var p in NonEmpty("$.games", c.Games).Concat(c.Games.SelectMany(GameProblems)))
        {
            yield return p;
        }
        foreach (var p in NonEmpty("$.facts", c.Facts).Concat(c.Facts.SelectMany((x, i) =>
            Patterns($"$.facts[{i}].patterns", x.Patterns).Concat(Text($"$.facts[{i}].answer", x.Answer, MaxSentences)))))
        {
            yield return p;
        }
        foreach (var p in NonEmpty("$.feelings", c.Feelings).Concat(c.Feelings.SelectMany((x, i) =>
            Text($"$.feelings[{i}].name", x.Name, 99).Concat(Patterns($"$.feelings[{i}].words", x.Words))
                .Concat(Texts($"$.feelings[{i}].replies", x.Replies, MaxSentences)).Concat(Text($"$.feelings[{i}].notReply", x.NotReply, MaxSentences)))))
        {
            yield return p;
        }
        foreach (var p in NonEmpty("$.limits", c.Limits).Concat(c.Limits.SelectMany((x, i) =>
            Text($"$.limits[{i}].name", x.Name, 99).Concat(Patterns($"$.limits[{i}].patterns", x.Patterns)).Concat(Text($"$.limits[{i}].reply", x.Reply, MaxSentences)))))
        {
            yield return p;
        }
    }

    /// <summary>
    /// SelectMany supplies i, the game's position in the list, which goes into the paths. An empty
    /// round list is reported by NonEmpty, and the loop below then does nothing.
    /// </summary>
    private static IEnumerable<Problem> GameProblems(Game g, int i)
    {
        var at = $"$.games[{i}]";
        foreach (var p in Text(at + ".name", g.Name, 99).Concat(Patterns(at + ".patterns", g.Patterns))
            .Concat(Text(at + ".intro", g.Intro, 1)).Concat(Text(at + ".end", g.End, 2)).Concat(NonEmpty(at + ".rounds", g.Rounds)))
        {
            yield return p;
        }
        for (var r = 0; r < g.Rounds.Count; r++)
        {
            var round = g.Rounds[r];
            var ra = $"{at}.rounds[{r}]";
            foreach (var p in Text(ra + ".prompt", round.Prompt, 2).Concat(Patterns(ra + ".accept", round.Accept))
                .Concat(Text(ra + ".right", round.Right, 1)).Concat(round.Hint is null ? [] : Text(ra + ".hint", round.Hint, 1)))
            {
                yield return p;
            }
        }
    }

    internal static IEnumerable<Problem> NonEmpty<T>(string path, List<T> list)
    {
        if (list.Count == 0)
        {
            yield return new(path, "must hold at least one entry.");
        }
    }

    internal static IEnumerable<Problem> Texts(string path, List<string> texts, int maxSentences) =>
        NonEmpty(path, texts).Concat(texts.SelectMany((t, i) => Text($"{path}[{i}]", t, maxSentences)));

    /// <summary>
    /// Yields at most one problem per text: blank, else too long, else too many sentences. A
    /// maxSentences of 99 or more switches the sentence count off, as the names and story topics
    /// do; the length limit still holds for them.
    /// </summary>
    internal static IEnumerable<Problem> Text(string path, string text, int maxSentences)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            yield return new(path, "must not be empty.");
            yield break;
        }
        if (text.Length > MaxReplyLength)
        {
            yield return new(path, $"is {text.Length} characters long; a reply may have at most {MaxReplyLength}.");
        }
        else if (maxSentences < 99 && Sentences(text) > maxSentences)
        {
            yield return new(path, $"has {Sentences(text)} sentences; at most {maxSentences} fit here.");
        }
    }

    /// <summary>
    /// Stories have only a length limit; their sentences are not counted.
    /// </summary>
    internal static IEnumerable<Problem> Story(string path, string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            yield return new(path, "must not be empty.");
        }
        else if (text.Length > MaxStoryLength)
        {
            yield return new(path, $"is {text.Length} characters long; a story may have at most {MaxStoryLength}.");
        }
    }

    /// <summary>
    /// Pattern.Parse returning null marks a pattern without a word. The path gets the entry's
    /// index, so the second bad entry of a list is reported as "[1]" and not as the whole list.
    /// </summary>
    internal static IEnumerable<Problem> Patterns(string path, List<string> patterns)
    {
        foreach (var p in NonEmpty(path, patterns))
        {
            yield return p;
        }
        for (var i = 0; i < patterns.Count; i++)
        {
            if (Pattern.Parse(patterns[i]) is null)
            {
                yield return new($"{path}[{i}]", $"\"{patterns[i]}\" holds no word to listen for.");
            }
        }
    }

    /// <summary>
    /// A run of marks counts once, and only before whitespace: "Wait... what?" gives 2, while the
    /// point in "3.5" is not counted. A mark directly followed by a closing quote is not counted
    /// either.
    /// </summary>
    [GeneratedRegex(@"[.!?]+(?=\s)", RegexOptions.CultureInvariant)]
    private static partial Regex SentenceEnd();
}
