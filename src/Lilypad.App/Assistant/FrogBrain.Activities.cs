namespace Lilypad.App.Assistant;

// Jokes, riddles, stories and games: starting them on request and following them turn by turn.
public sealed partial class FrogBrain
{
    private static readonly List<Pattern> StoryWords = Pattern.ParseAll(["story", "tale", "read me", "bedtime"]);
    private static readonly List<Pattern> RiddleWords = Pattern.ParseAll(["riddle", "puzzle", "brain teaser"]);
    private static readonly List<Pattern> GameWords = Pattern.ParseAll(["game", "play", "let us play"]);
    private static readonly List<Pattern> JokeWords = Pattern.ParseAll(["joke", "something funny", "make me laugh", "funny one"]);
    private static readonly List<Pattern> KnockKnock = Pattern.ParseAll(["knock knock"]);
    private static readonly List<Pattern> StopWords = Pattern.ParseAll(
        ["stop", "no more", "i am done", "finish", "something else", "quit", "end the game", "do not want to play", "enough"]);
    private static readonly List<Pattern> NextWords = Pattern.ParseAll(["another", "more", "next one", "one more", "different one", "1 more"]);
    private static readonly List<Pattern> AgainWords = Pattern.ParseAll(["again", "once more", "same one", "repeat"]);
    private static readonly List<Pattern> GiveUpWords = Pattern.ParseAll(
        ["do not know", "give up", "tell me", "what is it", "no idea", "not sure", "dunno", "i can not guess", "what is the answer"]);
    private static readonly List<Pattern> YesWords = Pattern.ParseAll(
        ["yes", "yeah", "yep", "yup", "ok", "okay", "sure", "please", "alright", "all right", "why not", "i would like", "let us", "of course"]);
    private static readonly List<Pattern> NoWords = Pattern.ParseAll(["no", "nope", "nah", "not now", "no thank", "maybe later"]);

    private static IEnumerable<string> BuiltInPatternTexts() =>
        new[] { StoryWords, RiddleWords, GameWords, JokeWords, KnockKnock, StopWords, NextWords, AgainWords, GiveUpWords, YesWords, NoWords }
            .SelectMany(list => list.Select(p => p.Text))
            .Concat(["name", "called", "named", "like", "love", "favourite", "remember"]);

    private FrogReply? Request(Conversation c, Turn t)
    {
        var busy = c.Awaiting is Awaiting.GameAnswer or Awaiting.RiddleGuess or Awaiting.KnockKnockName or Awaiting.KnockKnockPunchline
            or Awaiting.FrogKnockWho or Awaiting.FrogKnockPunchline;
        if (busy && t.HasAny(StopWords))
        {
            c.Expect(Awaiting.Nothing);
            return Offering(c, "Okay, we can stop!", "stop");
        }
        if (t.HasAny(KnockKnock))
        {
            if (!t.HasAny(JokeWords))
            {
                c.Expect(Awaiting.KnockKnockName);
                return Say("Who's there?", "knock-knock");
            }
            if (_content.KnockKnocks.Count > 0)
            {
                c.Expect(Awaiting.FrogKnockWho);
                c.KnockKnock = c.NextKnockKnock++ % _content.KnockKnocks.Count;
                return Say("Knock knock!", "knock-knock");
            }
        }
        // In "a joke and then a story" the first wish wins.
        var wishes = new[] { (Activity.Story, StoryWords), (Activity.Riddle, RiddleWords), (Activity.Game, GameWords), (Activity.Joke, JokeWords) }
            .Select(w => (Kind: w.Item1, Found: Asked(t, w.Item2)))
            .Where(w => w.Found is not null)
            .OrderBy(w => w.Found!.Value.At)
            .ToList();
        if (wishes.Count > 0)
        {
            var (kind, (wanted, _)) = (wishes[0].Kind, wishes[0].Found!.Value);
            if (!wanted)
            {
                return NotNow(c);
            }
            switch (kind)
            {
                case Activity.Story:
                    var topic = StoryFor(t.Stems);
                    return TellStory(c, topic, chosen: topic is not null);
                case Activity.Riddle:
                    return AskRiddle(c, c.NextRiddle++ % _content.Riddles.Count);
                case Activity.Game:
                    return StartGame(c, Best(_gameNames, t) ?? c.NextGame++ % _content.Games.Count);
                default:
                    return TellJoke(c, c.NextJoke++ % _content.Jokes.Count);
            }
        }
        if (Best(_gameNames, t) is { } named && _gameNames[named].Any(p => p.WordCount >= 2 && t.Has(p)))
        {
            return StartGame(c, named);
        }
        if (!busy && c.Last != Activity.None && c.Last != Activity.Fact)
        {
            if (t.HasAny(AgainWords))
            {
                return Repeat(c, again: true);
            }
            if (t.HasAny(NextWords))
            {
                return Repeat(c, again: false);
            }
        }
        return null;
    }

    // Wanted for "tell me a story", not for "I don't want a story", null when the words are absent;
    // with where the words stand.
    private static (bool Wanted, int At)? Asked(Turn t, List<Pattern> words)
    {
        (bool, int)? first = null;
        foreach (var p in words)
        {
            var at = p.Find(t.Stems);
            if (at >= 0 && (first is null || at < first.Value.Item2))
            {
                first = (!Negated(t.Stems, at), at);
            }
        }
        return first;
    }

    private FrogReply NotNow(Conversation c)
    {
        c.Expect(Awaiting.Nothing);
        return Offering(c, "Okay, not that!", "no");
    }

    private FrogReply Repeat(Conversation c, bool again)
    {
        var index = c.LastIndex;
        return c.Last switch
        {
            Activity.Joke => TellJoke(c, again ? index : c.NextJoke++ % _content.Jokes.Count),
            Activity.Riddle => AskRiddle(c, again ? index : c.NextRiddle++ % _content.Riddles.Count),
            Activity.Story => TellStory(c, again ? index : null, chosen: false),
            _ => StartGame(c, again ? index : c.NextGame++ % _content.Games.Count),
        };
    }

    private FrogReply TellJoke(Conversation c, int index)
    {
        c.Expect(Awaiting.Nothing);
        (c.Last, c.LastIndex) = (Activity.Joke, index);
        return Say(_content.Jokes[index], "joke");
    }

    private FrogReply AskRiddle(Conversation c, int index)
    {
        c.Expect(Awaiting.RiddleGuess);
        (c.Last, c.LastIndex, c.Riddle, c.Tries) = (Activity.Riddle, index, index, 0);
        return Say("Riddle time! " + _content.Riddles[index].Question, "riddle");
    }

    private FrogReply TellStory(Conversation c, int? index, bool chosen)
    {
        var i = index ?? c.NextStory++ % _content.Stories.Count;
        c.Expect(Awaiting.Nothing);
        (c.Last, c.LastIndex) = (Activity.Story, i);
        var story = _content.Stories[i];
        return Say(chosen ? $"A {story.Topic} story for you, {{name}}! {story.Text}" : story.Text, "story");
    }

    private FrogReply StartGame(Conversation c, int index)
    {
        var game = _content.Games[index];
        c.Expect(Awaiting.GameAnswer);
        (c.Last, c.LastIndex, c.Game, c.Round, c.Tries) = (Activity.Game, index, index, 0, 0);
        return Say(game.Intro + " " + game.Rounds[0].Prompt, "game");
    }

    private FrogReply? Continue(Conversation c, Turn t)
    {
        switch (c.Awaiting)
        {
            case Awaiting.Offer when t.HasAny(YesWords) && !t.HasAny(NoWords):
                if (c.OfferedTopic is { } topic && StoryFor(Words.Split(topic).Select(Words.Stem).ToList()) is { } offered)
                {
                    return TellStory(c, offered, chosen: true);
                }
                if (c.OfferedActivity == Activity.Story)
                {
                    return TellStory(c, null, chosen: false);
                }
                c.IntentTurns.TryGetValue("offer-yes", out var n);
                c.IntentTurns["offer-yes"] = n + 1;
                return (n % 4) switch
                {
                    0 => TellJoke(c, c.NextJoke++ % _content.Jokes.Count),
                    1 => TellStory(c, null, chosen: false),
                    2 => StartGame(c, c.NextGame++ % _content.Games.Count),
                    _ => AskRiddle(c, c.NextRiddle++ % _content.Riddles.Count),
                };
            case Awaiting.Offer or Awaiting.AnotherRiddle when t.HasAny(NoWords):
                c.Expect(Awaiting.Nothing);
                return Say("That's okay! You can ask me why things happen, or tell me about your day.", "no");
            case Awaiting.AnotherRiddle when t.HasAny(YesWords) || t.HasAny(NextWords):
                return AskRiddle(c, c.NextRiddle++ % _content.Riddles.Count);
            case Awaiting.RiddleGuess:
                return Guess(c, t);
            case Awaiting.GameAnswer:
                return Play(c, t);
            case Awaiting.KnockKnockName:
                c.KnockKnockWho = string.Join(' ', t.Words.Take(4).Select(Words.Capitalised));
                c.Expect(Awaiting.KnockKnockPunchline);
                return Say(c.KnockKnockWho + " who?", "knock-knock");
            case Awaiting.FrogKnockWho:
                c.Expect(Awaiting.FrogKnockPunchline);
                return Say(_content.KnockKnocks[c.KnockKnock].Who + "!", "knock-knock");
            case Awaiting.FrogKnockPunchline:
                c.Expect(Awaiting.Nothing);
                (c.Last, c.LastIndex) = (Activity.Joke, c.NextJoke % _content.Jokes.Count);
                return Say(_content.KnockKnocks[c.KnockKnock].Punchline, "knock-knock");
            case Awaiting.KnockKnockPunchline:
                c.Expect(Awaiting.Nothing);
                return Offering(c, "Ha ha ha! That's a good one, {name}!", "knock-knock");
            default:
                return null;
        }
    }

    private bool AnswersTheQuestion(Conversation c, Turn t) => c.Awaiting switch
    {
        Awaiting.RiddleGuess => _riddleAnswers[c.Riddle].Any(t.Has),
        Awaiting.GameAnswer => _gameAnswers[c.Game][c.Round].Any(p => !p.IsAnything && t.Has(p)),
        Awaiting.KnockKnockName or Awaiting.KnockKnockPunchline or Awaiting.FrogKnockWho or Awaiting.FrogKnockPunchline => !t.HasAny(StopWords),
        _ => false,
    };

    private FrogReply Guess(Conversation c, Turn t)
    {
        var riddle = _content.Riddles[c.Riddle];
        if (_riddleAnswers[c.Riddle].Any(t.Has))
        {
            c.Expect(Awaiting.AnotherRiddle);
            return Say($"{riddle.Answer} You got it, {{name}}! Want another riddle?", "riddle-guess");
        }
        if (c.Tries == 0 && !t.HasAny(GiveUpWords))
        {
            c.Tries++;
            return Say(riddle.Hint is { } hint ? $"Not quite! Here's a clue: {hint} Have another guess!" : "Not quite! Have another guess!", "riddle-guess");
        }
        c.Expect(Awaiting.AnotherRiddle);
        return Say($"Good try! The answer is: {riddle.Answer} Want another riddle?", "riddle-guess");
    }

    private FrogReply Play(Conversation c, Turn t)
    {
        var game = _content.Games[c.Game];
        var round = game.Rounds[c.Round];
        var right = _gameAnswers[c.Game][c.Round].Any(p => p.IsAnything || t.Has(p));
        string opening;
        if (right)
        {
            opening = round.Right;
        }
        else if (c.Tries == 0 && !t.HasAny(GiveUpWords))
        {
            c.Tries++;
            return Say((round.Hint ?? "Hmm, not quite!") + " Try again!", "game-answer");
        }
        else
        {
            opening = $"It was {round.Accept[0]}!";
        }
        c.Tries = 0;
        c.Round++;
        if (c.Round >= game.Rounds.Count)
        {
            c.Expect(Awaiting.Nothing);
            return Say(opening + " " + game.End, "game-answer");
        }
        return Say(opening + " " + game.Rounds[c.Round].Prompt, "game-answer");
    }
}
