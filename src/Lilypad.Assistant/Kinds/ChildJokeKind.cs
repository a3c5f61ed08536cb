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

    internal override FrogReply? Answer(FrogTurn turn)
    {
        var (c, t) = (turn.C, turn.T);
        switch (c.Awaiting)
        {
            case Awaiting.ChildJoke when !t.HasAny(FrogBrain.KnockKnock):
                c.Expect(Awaiting.ChildPunchline);
                return FrogBrain.Say("Hmm, let me think… I don't know! What is it?", "child-joke");
            case Awaiting.ChildPunchline:
                c.Expect(Awaiting.Nothing);
                c.KnockKnockWho = "";
                return FrogBrain.Say("Ha ha ha! That's a good one, {name}! You're a brilliant joke teller.", "child-joke");
        }
        if (t.HasAny(Offers) && t.HasAny(JokeOrRiddle) && !t.IsQuestion)
        {
            c.Expect(Awaiting.ChildJoke);
            return FrogBrain.Say("Ooh yes please, I love your jokes! Go on, I'm listening.", "child-joke");
        }
        return null;
    }
}
