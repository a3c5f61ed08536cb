namespace Lilypad.Assistant.Kinds;

/// <summary>"I have a riddle for you": the frog listens, has a guess, and laughs at the answer.</summary>
public sealed class ChildJokeKind : AnswerKind
{
    private static readonly List<Pattern> Offers = Pattern.ParseAll(
        ["i have a", "i have got a", "i know a", "i got a", "can i tell you", "let me tell you", "i want to tell you", "listen to my", "i made up a", "guess my", "my riddle", "my joke", "i have one"]);

    private static readonly List<Pattern> JokeOrRiddle = Pattern.ParseAll(["joke", "riddle", "one for you", "funny one"]);

    public override string Name => "child-joke";

    public override bool MatchedByMeaning => false;

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "i have a joke for you", "can i tell you a riddle", "i know a funny joke" }.Select(p => new KindExample(p));

    // Words every riddle has: what it shares with one of the frog's own riddles is the rest.
    private static readonly HashSet<string> RiddleFrame = new(StringComparer.Ordinal)
    {
        "what", "ha", "has", "have", "is", "are", "but", "not", "can", "a", "an", "the", "and", "it", "you", "do", "doe", "does", "no", "get", "got",
        "go", "goe", "goes", "never", "more", "lot", "of", "to", "before", "use", "up", "down", "i", "for", "riddle", "joke", "that", "in", "on", "with",
    };

    internal override FrogReply? Answer(FrogTurn turn)
    {
        var (c, t) = (turn.C, turn.T);
        switch (c.Awaiting)
        {
            case Awaiting.ChildJoke when !t.HasAny(FrogBrain.KnockKnock):
                return Guess(turn, t.Stems);
            case Awaiting.ChildPunchline:
                c.Expect(Awaiting.Nothing);
                c.KnockKnockWho = "";
                return FrogBrain.Say("Ha ha ha! That's a good one, {name}! You're a brilliant joke teller.", "child-joke");
        }
        if (t.HasAny(Offers) && t.HasAny(JokeOrRiddle))
        {
            // "I have a riddle for you: what has four legs and says moo": the riddle comes along.
            var at = t.Stems.FindIndex(s => s is "riddle" or "joke");
            var rest = t.Stems.Skip(at + 1).SkipWhile(s => s is "for" or "you" or "too").ToList();
            if (rest.Count >= 3 && rest[0] is "what" or "why" or "how" or "who" or "where" or "when" or "which")
            {
                return Guess(turn, rest);
            }
            if (!t.IsQuestion)
            {
                c.Expect(Awaiting.ChildJoke);
                return FrogBrain.Say("Ooh yes please, I love your jokes! Go on, I'm listening.", "child-joke");
            }
        }
        // "what has a face and two hands": a riddle the frog knows one like.
        if (c.Awaiting == Awaiting.Nothing && t.Stems is ["what", "ha" or "has", ..] && Like(turn, t.Stems) is { } known)
        {
            c.Expect(Awaiting.ChildPunchline);
            return FrogBrain.Say($"Ooh, a riddle! Is it {Answer(known)}? What is it?", "child-joke");
        }
        return null;
    }

    private static FrogReply Guess(FrogTurn turn, List<string> riddle)
    {
        turn.C.Expect(Awaiting.ChildPunchline);
        return Like(turn, riddle) is { } known
            ? FrogBrain.Say($"Hmm, let me think… is it {Answer(known)}? What is it?", "child-joke")
            : FrogBrain.Say("Hmm, let me think… I don't know! What is it?", "child-joke");
    }

    private static string Answer(Riddle r) => r.Answer.TrimEnd('!', '.').ToLowerInvariant();

    // The frog's riddle that shares the most telling words with the child's: a guess, right or wrong.
    private static Riddle? Like(FrogTurn turn, List<string> stems)
    {
        var words = stems.Where(s => !RiddleFrame.Contains(s)).ToHashSet(StringComparer.Ordinal);
        Riddle? best = null;
        var shared = 0;
        foreach (var r in turn.Content.Riddles)
        {
            var n = Words.Split(r.Question).Select(Words.Stem).Distinct(StringComparer.Ordinal).Count(words.Contains);
            if (n > shared)
            {
                (best, shared) = (r, n);
            }
        }
        return best;
    }
}
