namespace Lilypad.Assistant.Kinds;

/// <summary>
/// Every kind of answer, in the order the frog tries them each turn: safety first, whatever game is
/// open; then what the open game or question waits for; then what the child asks for; small talk
/// and the fallback last.
/// </summary>
public sealed class KindRegistry
{
    public static readonly KindRegistry Default = new(
    [
        new UrgentKind(),
        new WorryKind(),
        new LimitKind(),
        new StopKind(),
        new OpenActivityKind(),
        new MemoryKind(),
        new VideoKind(),
        new FollowUpKind(),
        new ChildJokeKind(),
        new StoryKind(),
        new JokeKind(),
        new RiddleKind(),
        new GameKind(),
        new SongKind(),
        new FactRequestKind(),
        new FeelingKind(),
        new SumKind(),
        new RhymeKind(),
        new FactKind(),
        new SmallTalkKind(),
        new ChatterKind(),
    ]);

    public KindRegistry(IReadOnlyList<AnswerKind> kinds)
    {
        Kinds = kinds;
    }

    public IReadOnlyList<AnswerKind> Kinds { get; }

    public AnswerKind? Find(string name) => Kinds.FirstOrDefault(k => k.Name == name);

    /// <summary>Every kind's example phrases, by kind name, in the order of answers.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> ExamplePhrases(AssistantContent content)
    {
        var phrases = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var kind in Kinds)
        {
            phrases[kind.Name] = [.. kind.Examples(content).Select(e => e.Phrase).Where(p => p.Length > 0).Distinct(StringComparer.Ordinal)];
        }
        return phrases;
    }

    /// <summary>All example phrases of every kind, once each.</summary>
    public IEnumerable<string> AllPhrases(AssistantContent content) =>
        ExamplePhrases(content).Values.SelectMany(p => p).Distinct(StringComparer.Ordinal);

    internal IEnumerable<AssistantContentRules.Problem> Problems(AssistantContent content) => Kinds.SelectMany(k => k.Problems(content));
}
