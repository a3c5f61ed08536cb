namespace Lilypad.Assistant.Kinds;

/// <summary>A sentence that asks for a kind of answer, with the content record it points to (-1: the kind as a whole).</summary>
public readonly record struct KindExample(string Phrase, int Record = -1)
{
    /// <summary>A content pattern as a plain phrase: "why ... sky ... blue" → "why sky blue".</summary>
    public static KindExample FromPattern(string pattern, int record = -1) =>
        new(string.Join(' ', pattern.Replace("...", " ", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries)), record);
}

/// <summary>
/// One kind of answer the frog gives. A kind names the content it answers from, checks those
/// records, gives the phrases a child would say to get it (matched by meaning, and fed to the
/// recogniser's grammar), and answers a turn by its exact rules or, when the turn's meaning came
/// nearest its phrases, by meaning. Where it stands in <see cref="KindRegistry.Default"/> is its
/// place in the order of answers.
/// </summary>
public abstract class AnswerKind
{
    public abstract string Name { get; }

    /// <summary>What a child says to get this answer.</summary>
    public abstract IEnumerable<KindExample> Examples(AssistantContent content);

    /// <summary>False for kinds that match by meaning on their own terms (safety) or not at all.</summary>
    public virtual bool MatchedByMeaning => true;

    internal virtual IEnumerable<AssistantContentRules.Problem> Problems(AssistantContent content) => [];

    /// <summary>The answer by exact rules, or null to let the next kind try.</summary>
    internal abstract FrogReply? Answer(FrogTurn turn);

    /// <summary>The answer when the turn meant one of this kind's examples (<paramref name="record"/> from it).</summary>
    internal virtual FrogReply? AnswerByMeaning(FrogTurn turn, int record) => null;
}
