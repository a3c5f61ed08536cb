/*
 * Finds the word asked about after "rhyme", "rhymes" or "rhyming", then looks for a rhyme family
 * that holds it or, failing that, one with a word spelt alike at the end.
 */
namespace Lilypad.Assistant.Kinds;

/// <summary>"What rhymes with bee?": words from the content's rhyme families that sound alike.</summary>
public sealed class RhymeKind : AnswerKind
{
    public override string Name => "rhyme";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "what rhymes with cat", "tell me a word that rhymes with bee", "what words rhyme with dog" }.Select(p => new KindExample(p));

    /// <summary>
    /// Three different words leave two once the asked word is taken out, enough for the "x and y"
    /// ending in Answer.
    /// </summary>
    internal override IEnumerable<AssistantContentRules.Problem> Problems(AssistantContent content) =>
        content.Rhymes.SelectMany((family, i) => family.Count < 3
            ? [new AssistantContentRules.Problem($"$.rhymes[{i}]", "a rhyme family needs at least three words.")]
            : Array.Empty<AssistantContentRules.Problem>());

    internal override FrogReply? Answer(FrogTurn turn)
    {
        var w = turn.T.Words;
        var at = w.FindIndex(x => x is "rhyme" or "rhymes" or "rhyming");
        if (at < 0)
        {
            return null;
        }
        var word = w.Skip(at + 1).SkipWhile(x => x is "with" or "for" or "a" or "the").FirstOrDefault();
        if (word is null || !word.All(char.IsLetter))
        {
            return null;
        }
        // Comes after the null returns, so a turn this kind declines leaves the conversation's
        // expectation alone.
        turn.C.Expect(Awaiting.Nothing);
        // Without an exact member, the last two letters decide: "splat" finds a family with "cat".
        // Words under three letters match only exactly.
        var family = turn.Content.Rhymes.FirstOrDefault(f => f.Contains(word))
            ?? turn.Content.Rhymes.FirstOrDefault(f => f.Any(x => x.Length > 2 && word.Length > 2 && x[^2..] == word[^2..]));
        if (family is null)
        {
            return FrogBrain.Say($"Hmm, {word} is a tricky one to rhyme! Can you think of a word that sounds like {word}?", "rhyme");
        }
        var others = family.Where(x => x != word).Take(4).ToList();
        return FrogBrain.Say($"{Words.Capitalised(word)} rhymes with {string.Join(", ", others.Take(others.Count - 1))} and {others[^1]}!", "rhyme");
    }
}
