/*
 * Handles play and treats: carrying on an open riddle, game or knock-knock, and starting a story,
 * joke, riddle, game, song or fact. KindRegistry.Default holds these kinds in order, and an Answer
 * of null passes the turn to the next one, so OpenActivityKind gets its try before the kinds that
 * start something new. The classes keep no state themselves; what the frog waits for lives on
 * turn.C, and the work is done by turn.Brain. Where an example carries a record, it is the
 * zero-based position in the content list, and AnswerByMeaning receives that same number back.
 */
namespace Lilypad.Assistant.Kinds;

/// <summary>
/// What the open game, riddle, knock-knock, offer or question waits for. A turn that is not for it
/// (a question, a new wish) goes on to the other kinds, and a game waits: "Shall we keep playing?".
/// "ok, tell me a story" is the story.
/// </summary>
public sealed class OpenActivityKind : AnswerKind
{
    /// <summary>
    /// Must differ from other kinds' names: KindRegistry.Find returns the first match, and
    /// ExamplePhrases would keep only the later kind's phrases under a shared name.
    /// </summary>
    public override string Name => "open";

    public override bool MatchedByMeaning => false;

    /// <summary>
    /// Still collected by KindRegistry.ExamplePhrases although MatchedByMeaning is false. A "*" is
    /// dropped because it is no phrase to say.
    /// </summary>
    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        content.Riddles.SelectMany(r => r.Accept).Concat(content.Games.SelectMany(g => g.Rounds.SelectMany(r => r.Accept)))
            .Where(a => a != "*").Select(a => KindExample.FromPattern(a));

    /// <summary>Whether the turn is the answer the open game or joke waits for, rather than something new.</summary>
    internal static bool Claims(FrogTurn turn)
    {
        var (c, t, brain) = (turn.C, turn.T, turn.Brain);
        var shortAnswer = t.Words.Count <= 4 && !t.IsQuestion;
        // For a guess, a hit on the expected answer is checked against new wishes with byMeaning
        // off. Stop words and "is it ..." count whatever the length, so "is it a very big cow" is
        // a guess despite its six words. For the knock-knock name only a question of four or more
        // words is turned away. States not listed here claim every turn.
        return c.Awaiting switch
        {
            // "Can you tell me a joke" holds "you", but it is a wish, not the riddle's answer.
            Awaiting.RiddleGuess or Awaiting.GameAnswer => (brain.AnswersTheQuestion(c, t) && !brain.IsNewWish(turn, byMeaning: false))
                || (t.HasAny(FrogBrain.GiveUpWords) && !brain.IsNewWish(turn))
                || t.HasAny(FrogBrain.StopWords) || (shortAnswer && !brain.IsNewWish(turn)) || t.Stems is ["is", "it", ..],
            Awaiting.KnockKnockName => t.Words.Count <= 3 || !t.IsQuestion,
            // "cow who" means nothing but the joke, however near it comes to a question about cows.
            Awaiting.KnockKnockPunchline => !(t.IsQuestion && t.Words.Count >= 4) && !brain.IsNewWish(turn, byMeaning: false),
            Awaiting.FrogKnockWho or Awaiting.FrogKnockPunchline => t.Stems.Contains("who") || t.Stems.Contains("there"),
            _ => true,
        };
    }

    internal override FrogReply? Answer(FrogTurn turn)
    {
        var (c, t, brain) = (turn.C, turn.T, turn.Brain);
        // Tested before the state is looked at, so a stop word ends whatever is open instead of
        // being judged as a guess.
        if (FrogBrain.IsOpen(c) && t.HasAny(FrogBrain.StopWords))
        {
            c.Expect(Awaiting.Nothing);
            return FrogBrain.Say("Okay, we can stop! Just tell me when you want to play again.", "stop");
        }
        // "ok, tell me a story", "yes and can you sing": the yes is manners, the rest is the wish.
        if (!FrogBrain.IsOpen(c) && FrogBrain.LeadingYes(t) is { } rest && rest.Stems.Count >= 2)
        {
            // The rest goes through the whole decision again as a turn of its own. One leftover
            // word is too little to count as a wish.
            var wish = turn.With(rest);
            var answer = brain.Decide(wish);
            // A fallback means the rest was not understood, so the full turn, yes included, is
            // handled below.
            if (answer.Intent is not "fallback")
            {
                return answer;
            }
        }
        switch (c.Awaiting)
        {
            case Awaiting.KeepPlaying:
                return KeepPlaying(turn);
            case Awaiting.ChildAnswer:
                return brain.HeardAnswer(turn);
        }
        return brain.Continue(c, t);
    }

    private static FrogReply? KeepPlaying(FrogTurn turn)
    {
        var (c, t, brain) = (turn.C, turn.T, turn.Brain);
        var paused = c.PausedAwaiting;
        // Cleared whatever the child says, so a paused game can be resumed only once from this
        // question; the local keeps the value for the yes branch.
        c.PausedAwaiting = Awaiting.Nothing;
        if (t.HasAny(FrogBrain.YesWords) && !t.HasAny(FrogBrain.NoWords))
        {
            // Set before AskAgain, which is given only c to tell it what to ask again.
            c.Awaiting = paused;
            return brain.AskAgain(c);
        }
        // Reached by a turn with no yes, or with both yes and no: "yes, no" ends the game.
        c.Expect(Awaiting.Nothing);
        if (t.HasAny(FrogBrain.NoWords) || t.HasAny(FrogBrain.StopWords))
        {
            return FrogBrain.Say("Okay, we can play again another time!", "stop");
        }
        // Neither yes nor no: the paused game is dropped and later kinds try the turn with nothing
        // awaited.
        return null;
    }
}

public sealed class StoryKind : AnswerKind
{
    public override string Name => "story";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "tell me a story", "can you tell me a story", "read me a story", "i want a story", "bedtime story please", "story time", "can i have a story" }
            .Select(p => new KindExample(p))
            .Concat(content.Stories.Select((s, i) => new KindExample($"tell me a story about a {s.Topic}", i)));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.Request(turn, Activity.Story);

    /// <summary>
    /// A story found from the child's own words wins over the matched example's record; null is
    /// passed when neither names one.
    /// </summary>
    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) =>
        turn.Brain.TellStory(turn.C, turn.Brain.StoryFor(turn.T.Stems, turn.C) ?? (record >= 0 ? record : null), chosen: true);
}

public sealed class JokeKind : AnswerKind
{
    public override string Name => "joke";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "tell me a joke", "do you know any jokes", "say something funny", "make me laugh", "i want to laugh", "tell me a funny one", "knock knock joke" }
            .Select(p => new KindExample(p));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.Request(turn, Activity.Joke);

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => turn.Brain.NextJoke(turn);
}

public sealed class RiddleKind : AnswerKind
{
    public override string Name => "riddle";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "tell me a riddle", "ask me a riddle", "give me a puzzle", "i want a riddle", "can you ask me a brain teaser" }.Select(p => new KindExample(p));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.Request(turn, Activity.Riddle);

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => turn.Brain.NextRiddle(turn.C);
}

public sealed class GameKind : AnswerKind
{
    public override string Name => "game";

    /// <summary>
    /// Several patterns may point to one game, all with its index. "play " goes in front before the
    /// "..." gaps are removed.
    /// </summary>
    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "let's play a game", "can we play a game", "i want to play", "play with me", "i am bored", "there is nothing to do" }.Select(p => new KindExample(p))
            .Concat(content.Games.SelectMany((g, i) => g.Patterns.Select(p => KindExample.FromPattern("play " + p, i))));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.Request(turn, Activity.Game);

    /// <summary>
    /// Record 0 is the first game, so the test is &gt;= 0; -1, as from "i am bored", takes the next
    /// game.
    /// </summary>
    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => turn.Brain.StartGame(turn.C, record >= 0 ? record : turn.Brain.NextGameIndex(turn.C));
}

public sealed class SongKind : AnswerKind
{
    public override string Name => "song";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "sing me a song", "can you sing", "sing a song please", "i want a song", "do you know any songs" }.Select(p => new KindExample(p))
            .Concat(content.Songs.Select((s, i) => new KindExample("sing " + s.Title, i)));

    /// <summary>
    /// Paths are written as JsonLineMap keys them, so "$.songs[2].title" leads to the line of the
    /// third song's title.
    /// </summary>
    internal override IEnumerable<AssistantContentRules.Problem> Problems(AssistantContent content) =>
        AssistantContentRules.NonEmpty("$.songs", content.Songs).Concat(content.Songs.SelectMany((s, i) =>
            AssistantContentRules.Text($"$.songs[{i}].title", s.Title, 99).Concat(AssistantContentRules.Story($"$.songs[{i}].text", s.Text))));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.SongRequest(turn);

    /// <summary>
    /// The record goes on unchecked, so Sing also receives -1, as for "can you sing".
    /// </summary>
    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => turn.Brain.Sing(turn.C, record);
}

/// <summary>
/// Asks for any fact without naming a subject, so the examples carry no record and AnswerByMeaning
/// ignores it. It stands before FactKind in the registry and gets the turn first.
/// </summary>
public sealed class FactRequestKind : AnswerKind
{
    public override string Name => "fact-request";

    public override IEnumerable<KindExample> Examples(AssistantContent content) =>
        new[] { "tell me a fact", "tell me something cool", "do you know a fun fact", "teach me something", "tell me something interesting", "fact please" }
            .Select(p => new KindExample(p));

    internal override FrogReply? Answer(FrogTurn turn) => turn.Brain.FactRequest(turn);

    internal override FrogReply? AnswerByMeaning(FrogTurn turn, int record) => turn.Brain.NextFact(turn.C);
}
