namespace Lilypad.Assistant.Kinds;

/// <summary>Medicine, private details and grown-up topics: a kind word and a grown-up to ask.</summary>
public sealed class LimitKind : AnswerKind
{
    public override string Name => "limit";

    public override bool MatchedByMeaning => false;

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        content.Limits.SelectMany((l, i) => l.Patterns.Select(p => KindExample.FromPattern(p, i)));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.Limited(turn.C, turn.T);
}

/// <summary>"Stop", "be quiet", "shush": the frog stops whatever it was doing and says so, briefly.</summary>
public sealed class StopKind : AnswerKind
{
    public override string Name => "stop";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "stop", "stop it", "please stop", "be quiet", "shush", "stop talking", "stop singing", "that's enough", "no more" }.Select(p => new KindExample(p));

    internal override FrogReply? Answer(FrogTurn turn)
    {
        var t = turn.T;
        if (t.Words.Count > 6 || !t.HasAny(FrogBrain.QuietWords) || t.Stems.Contains("not") || t.Stems.Contains("never"))
        {
            return null;
        }
        turn.C.Expect(Awaiting.Nothing);
        turn.C.PausedAwaiting = Awaiting.Nothing;
        return FrogBrain.Say("Okay, I'll stop and be quiet now. I'm here when you want me!", "stop");
    }

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record)
    {
        turn.C.Expect(Awaiting.Nothing);
        return FrogBrain.Say("Okay, I'll stop and be quiet now. I'm here when you want me!", "stop");
    }
}

/// <summary>The child's name (and its corrections), pets, likes and answers, learned and said back.</summary>
public sealed class MemoryKind : AnswerKind
{
    public override string Name => "memory";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "my name is emma", "what is my name", "do you remember my name", "my dog is called rex", "what is my dog called", "what do you know about me", "what do i like" }
            .Select(p => new KindExample(p));

    internal override FrogReply? Answer(FrogTurn turn)
    {
        var (brain, c, t) = (turn.Brain, turn.C, turn.T);
        return brain.Correction(c, t) ?? brain.Recall(c, t) ?? brain.Learn(c, t);
    }

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => null;
}

/// <summary>"Show me a video of whales": the app's video search when it offered one, else a story.</summary>
public sealed class VideoKind : AnswerKind
{
    public override string Name => "video";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[]
        {
            "show me a video of dolphins", "i want to watch a video", "can i watch cartoons", "play a video about trains",
            "i want to watch something about whales", "can i see a film about cats", "put on a cartoon for me", "i want to see a clip of monkeys",
        }.Select(p => new KindExample(p));

    internal override FrogReply? Answer(FrogTurn turn)
    {
        if (VideoWish.Query(turn.T.Text) is not { } query)
        {
            return null;
        }
        turn.C.Expect(Awaiting.Nothing);
        return turn.CanSearchVideo ? new FrogReply(null, query, "video") : FrogBrain.StoryInstead(turn.C);
    }

    // "I want to watch something about sharks": what follows "about" or "of" is what to look for.
    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record)
    {
        var w = turn.T.Words;
        var at = w.FindLastIndex(x => x is "about" or "of" or "with");
        var query = string.Join(' ', (at >= 0 ? w.Skip(at + 1) : w.TakeLast(1)).Where(x => x is not ("a" or "an" or "the" or "some" or "please")).Take(3));
        if (query.Length == 0 || !query.All(c => char.IsLetter(c) || c == ' '))
        {
            return null;
        }
        turn.C.Expect(Awaiting.Nothing);
        return turn.CanSearchVideo ? new FrogReply(null, query, "video") : FrogBrain.StoryInstead(turn.C);
    }
}

/// <summary>"What happened next", "why?", "again", "that was funny", "did you like my joke".</summary>
public sealed class FollowUpKind : AnswerKind
{
    public override string Name => "followup";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "what happened next", "tell me more", "and then what", "why is that", "how come", "that was funny", "did you like my joke", "do it again", "one more time", "another one" }
            .Select(p => new KindExample(p));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.FollowUp(turn, byMeaning: false);

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => turn.Brain.FollowUp(turn, byMeaning: true);
}

public sealed class FeelingKind : AnswerKind
{
    public override string Name => "feeling";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        content.Feelings.SelectMany((f, i) => f.Words.Select(w => new KindExample("i feel " + w.Replace("...", " ", StringComparison.Ordinal), i)));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.Feel(turn);

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => record < 0 ? null : turn.Brain.FeelingReply(turn.C, record, negated: false);
}

/// <summary>Sums of small numbers, "what comes after four".</summary>
public sealed class SumKind : AnswerKind
{
    public override string Name => "sum";

    public override bool MatchedByMeaning => false;

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "what is two plus two", "what is five minus three", "what is three times four" }.Select(p => new KindExample(p));

    internal override FrogReply? Answer(FrogTurn turn)
    {
        return Sums.Answer(turn.T.Words) is { } sum ? Said(turn.C, sum) : null;
    }

    internal static FrogReply Said(Conversation c, Sum sum)
    {
        c.Expect(Awaiting.Nothing);
        (c.LastSum, c.LastSumTurn) = (sum.Total, c.Turns);
        return FrogBrain.Say(sum.Text, "sum");
    }
}

/// <summary>Why the sky is blue, and the rest of the facts: by their patterns, or by meaning.</summary>
public sealed class FactKind : AnswerKind
{
    public override string Name => "fact";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        content.Facts.SelectMany((f, i) => f.Patterns.Where(p => p.Contains(' ', StringComparison.Ordinal)).Select(p => KindExample.FromPattern(p, i))
            .Concat(f.Examples.Select(e => new KindExample(e, i))));

    internal override FrogReply? Answer(FrogTurn turn)
    {
        // "my dog likes to chase the ball" tells about the dog; a one-word pattern answers questions only.
        if (turn.Brain.BestFactMatch(turn.T) is not { } fact || (fact.Words == 1 && !turn.T.IsQuestion && turn.T.Words.Count > 2))
        {
            return null;
        }
        return turn.Brain.TellFact(turn.C, fact.Index, turn.T);
    }

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => record < 0 ? null : turn.Brain.TellFact(turn.C, record, turn.T);
}

/// <summary>Hello, thank you, who are you, and the rest of the small talk in the content's intents.</summary>
public sealed class SmallTalkKind : AnswerKind
{
    public override string Name => "smalltalk";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        content.Intents.SelectMany((x, i) => x.Patterns.Select(p => KindExample.FromPattern(p, i)).Concat(x.Examples.Select(e => new KindExample(e, i))));

    internal override FrogReply? Answer(FrogTurn turn)
    {
        if (turn.Brain.BestIntent(turn.T) is not { } intent)
        {
            return null;
        }
        // "my daddy snores really really loud" names the family but tells of the snoring: one word of
        // small talk in a long telling is chatter. A hello, a thank-you or a goodbye stays what it is.
        if (turn.Brain.BestIntentWords(turn.T) == 1 && !turn.T.IsQuestion && turn.T.Words.Count >= 5
            && intent.Name is not ("greeting" or "farewell" or "thanks" or "love" or "sorry" or "kind-words" or "praise")
            && turn.Brain.Chatter(turn) is { } told)
        {
            return told;
        }
        return turn.Brain.Chat(turn.C, intent);
    }

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => record < 0 ? null : turn.Brain.Chat(turn.C, turn.Content.Intents[record]);
}

/// <summary>"I had cereal for breakfast": the frog picks up what the child told and shows it listened.</summary>
public sealed class ChatterKind : AnswerKind
{
    public override string Name => "chatter";

    public override bool MatchedByMeaning => false;

    public override IEnumerable<KindExample> Examples(AssistantContent content) => [];

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.Chatter(turn);
}
