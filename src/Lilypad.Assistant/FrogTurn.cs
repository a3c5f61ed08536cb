using Lilypad.Assistant.Meaning;

namespace Lilypad.Assistant;

/// <summary>The child's words three ways: as said, as comparable words, and as mended stems.</summary>
internal sealed record Turn(string Text, List<string> Words, List<string> Stems)
{
    private List<string>? _roots;

    /// <summary>
    /// The words' stems with verb endings taken off too ("hitting", "hits", "hit" alike), not mended
    /// towards the frog's vocabulary: "frame" must not become "flame" on the way to a safety check.
    /// </summary>
    public List<string> Roots => _roots ??= OneThing([.. Words.Select(RootOf)]);

    // "A fire truck", "the fire station": one thing, not a fire.
    private static List<string> OneThing(List<string> roots)
    {
        for (var i = roots.Count - 2; i >= 0; i--)
        {
            if (roots[i] == "fir" && roots[i + 1] is "truck" or "engin" or "station" or "fighter" or "man" or "men" or "drill")
            {
                roots[i] += roots[i + 1];
                roots.RemoveAt(i + 1);
            }
        }
        return roots;
    }

    /// <summary>A word's root as the safety checks compare it: "hitting" → "hit", "houses" → "hous".</summary>
    public static string RootOf(string word) => Assistant.Words.Root(Assistant.Words.Stem(word));

    private List<string>? _heard;

    /// <summary>The stems of the words as heard, not mended towards the frog's vocabulary.</summary>
    public List<string> HeardStems => _heard ??= [.. Words.Select(Assistant.Words.Stem)];

    public bool Has(Pattern p) => p.Matches(Stems);

    public bool HasAny(IEnumerable<Pattern> patterns) => patterns.Any(Has);

    public bool IsOnly(params string[] stems) => Stems.Count > 0 && Stems.All(s => stems.Contains(s));

    public bool IsQuestion => Stems.Count > 0 && (Stems[0] is "why" or "what" or "how" or "where" or "who" or "when" or "which"
        || Stems is ["tell", "me", "about", ..] or ["do", "you", "know", ..] or [_, "what", ..] or [_, "why", ..] or [_, "how", ..]
        || (Stems.Count > 1 && Stems[0] is "can" or "do" or "doe" or "is" or "are" or "will" && Stems[1] is "you" or "frog" or "fish" or "frogs" or "dog" or "cat" or "bird" or "the"));
}

/// <summary>One turn as the kinds see it: the brain, the conversation, the words, and their meaning once asked for.</summary>
internal sealed class FrogTurn(FrogBrain brain, Conversation conversation, Turn turn, bool canSearchVideo)
{
    private MeaningMatch? _meaning;
    private bool _meaningDone;

    public FrogBrain Brain { get; } = brain;
    public Conversation C { get; } = conversation;
    public Turn T { get; } = turn;
    public bool CanSearchVideo { get; } = canSearchVideo;
    public AssistantContent Content => Brain.Content;

    /// <summary>The turn's nearness to every kind's examples; null when the sentence model is not there.</summary>
    public MeaningMatch? Meaning
    {
        get
        {
            if (!_meaningDone)
            {
                _meaningDone = true;
                _meaning = Brain.Meaning?.Match(T.Text);
            }
            return _meaning;
        }
    }

    private IReadOnlyList<(MeaningMatch Meaning, int Words)>? _clauses;

    /// <summary>
    /// The meaning of each part of a long run-on turn ("we went to the park and then a man said ..."),
    /// and of each two parts side by side: a whole sentence's meaning is mostly its longest part, and
    /// the encoder reads only its first few dozen words. Empty for a short turn or without the model.
    /// </summary>
    public IReadOnlyList<(MeaningMatch Meaning, int Words)> ClauseMeanings
    {
        get
        {
            if (_clauses is null)
            {
                var parts = T.Words.Count >= MinRunOnWords && Brain.Meaning is not null ? Clauses(T.Words) : [];
                _clauses = parts.Count < 2 ? []
                    : [.. Brain.Meaning!.Match([.. parts.Select(p => string.Join(' ', p))]).Zip(parts, (m, p) => (m, p.Count))];
            }
            return _clauses;
        }
    }

    private const int MinRunOnWords = 9;
    private const int MinClauseWords = 3;
    private const int MaxClauses = 8;

    private static readonly HashSet<string> Joins = new(StringComparer.Ordinal) { "and", "then", "but", "because", "so", "when", "after", "cause" };

    /// <summary>A run-on's parts between "and", "then", "but", ... (a part of one or two words joins the next), and each two parts side by side.</summary>
    internal static List<List<string>> Clauses(List<string> words)
    {
        var parts = new List<List<string>>();
        var current = new List<string>();
        foreach (var w in words)
        {
            if (Joins.Contains(w))
            {
                if (current.Count >= MinClauseWords)
                {
                    parts.Add(current);
                    current = [];
                }
                else if (current.Count > 0)
                {
                    // "hide and seek", "mum and dad": too short to stand alone, so it stays with what follows.
                    current.Add(w);
                }
                continue;
            }
            current.Add(w);
        }
        if (current.Count >= MinClauseWords || (parts.Count == 0 && current.Count > 0))
        {
            parts.Add(current);
        }
        else if (current.Count > 0)
        {
            parts[^1].AddRange(current);
        }
        if (parts.Count < 2)
        {
            return parts;
        }
        var all = new List<List<string>>(parts);
        for (var i = 0; i + 1 < parts.Count; i++)
        {
            all.Add([.. parts[i], .. parts[i + 1]]);
        }
        return all.Count > MaxClauses ? all[^MaxClauses..] : all;
    }

    /// <summary>The same turn with other words (what is left after "ok, ..."), meaning worked out afresh.</summary>
    public FrogTurn With(Turn other) => new(Brain, C, other, CanSearchVideo);
}
