/*
 * Starts each activity and carries it on over later turns, with all progress held in the
 * Conversation, so the shared brain keeps none of it. A request goes through Request, which picks
 * the wish named first and hands it to a starter such as TellStory, AskRiddle or StartGame. The
 * starter sets what the frog awaits and records Last and LastIndex, which Repeat reads for
 * "another" and "again". The child's next turn goes to Continue, which branches on Awaiting and
 * leaves guesses to Guess and game answers to Play. A null reply from Request or Continue means
 * the turn was not taken here.
 */
namespace Lilypad.Assistant;

// Jokes, riddles, stories and games: starting them on request and following them turn by turn.
public sealed partial class FrogBrain
{
    /// <summary>
    /// Each list is parsed once and looked for in a turn's stems. Short forms are written out in
    /// full, as in "i am done" or "let us play", and new entries should follow that style.
    /// </summary>
    internal static readonly List<Pattern> StoryWords = Pattern.ParseAll(["story", "tale", "read me", "bedtime"]);
    internal static readonly List<Pattern> RiddleWords = Pattern.ParseAll(["riddle", "puzzle", "brain teaser"]);
    internal static readonly List<Pattern> GameWords = Pattern.ParseAll(["game", "play", "let us play"]);
    internal static readonly List<Pattern> JokeWords = Pattern.ParseAll(["joke", "something funny", "something ... funny", "something silly", "something ... silly", "make me laugh", "funny one", "silly one"]);
    internal static readonly List<Pattern> KnockKnock = Pattern.ParseAll(["knock knock"]);
    internal static readonly List<Pattern> StopWords = Pattern.ParseAll(
        ["stop", "no more", "i am done", "finish", "something else", "quit", "end the game", "do not want to play", "enough"]);
    internal static readonly List<Pattern> NextWords = Pattern.ParseAll(["another", "more", "next one", "one more", "different one", "1 more"]);
    internal static readonly List<Pattern> AgainWords = Pattern.ParseAll(["again", "once more", "same one", "repeat"]);
    internal static readonly List<Pattern> GiveUpWords = Pattern.ParseAll(
        ["do not know", "give up", "tell me", "what is it", "no idea", "not sure", "dunno", "i can not guess", "what is the answer"]);
    internal static readonly List<Pattern> YesWords = Pattern.ParseAll(
        ["yes", "yeah", "yep", "yup", "ok", "okay", "sure", "please", "alright", "all right", "why not", "i would like", "let us", "of course"]);
    internal static readonly List<Pattern> NoWords = Pattern.ParseAll(["no", "nope", "nah", "not now", "no thank", "maybe later"]);

    internal static readonly List<Pattern> QuietWords = Pattern.ParseAll(
        ["stop", "be quiet", "quiet please", "shush", "shh", "shhh", "shut up", "that is enough", "enough", "no more", "hush", "stop talking", "stop singing", "stop it"]);
    internal static readonly List<Pattern> SongWords = Pattern.ParseAll(["sing", "song", "sing me"]);
    internal static readonly List<Pattern> FactWords = Pattern.ParseAll(["a fact", "fun fact", "another fact", "cool fact", "fact about", "fact please", "something cool", "tell me something"]);

    /// <summary>
    /// Gathers the text of the lists above plus a few loose words. A new list has to be added to
    /// this array by hand to be included. Texts can come twice: "stop" and "enough" stand in both
    /// StopWords and QuietWords.
    /// </summary>
    private static IEnumerable<string> BuiltInPatternTexts() =>
        new[] { StoryWords, RiddleWords, GameWords, JokeWords, KnockKnock, StopWords, NextWords, AgainWords, GiveUpWords, YesWords, NoWords, SongWords, FactWords, QuietWords }
            .SelectMany(list => list.Select(p => p.Text))
            .Concat(["name", "called", "named", "like", "love", "favourite", "remember"]);

    /// <summary>A wish for <paramref name="wanted"/> (a story, joke, riddle or game), when the turn asks for that first.</summary>
    internal FrogReply? Request(FrogTurn turn, Activity wanted)
    {
        // Only the activity in wanted can be started here. A turn that asks first for another kind
        // gives null, so the caller can try that kind in a call of its own.
        var (c, t) = (turn.C, turn.T);
        if (wanted == Activity.Joke && t.HasAny(KnockKnock))
        {
            // "knock knock" starts the child's joke; "can you do a knock knock", "tell me a knock knock joke" ask for the frog's.
            var before = t.Stems.TakeWhile(s => s != "knock");
            // Only the stems before the first "knock" are searched for asking words. A bare "knock
            // knock" has none before it, so it opens the child's joke; "can you do a knock knock"
            // has "can" and "do", so it asks for the frog's.
            var asks = t.HasAny(JokeWords) || t.Stems.Contains("know")
                || before.Any(s => s is "tell" or "say" or "do" or "another" or "your" or "can" or "could" or "give" or "more" or "please" or "want");
            if (!asks)
            {
                // The next turn, whatever its words, is then taken by Continue as the name of who
                // is there.
                c.Expect(Awaiting.KnockKnockName);
                return Say("Who's there?", "knock-knock");
            }
            // With no knock-knock jokes in the content, the turn falls through to the wishes
            // below, where "tell me a knock knock joke" still finds "joke" and gets an ordinary
            // one.
            if (_content.KnockKnocks.Count > 0)
            {
                c.Expect(Awaiting.FrogKnockWho);
                var next = c.NextKnockKnock;
                // Freshness is judged by the "who" line, because the opening "Knock knock!" is the
                // same for each joke. The index is kept in KnockKnock, so the two following turns
                // speak of the same joke. The cursor goes through a local because a property
                // cannot be passed by ref.
                c.KnockKnock = NextFresh(_content.KnockKnocks.Count, i => _content.KnockKnocks[i].Who + "!", c, ref next);
                c.NextKnockKnock = next;
                return Say("Knock knock!", "knock-knock");
            }
        }
        // "play me a song" and "play some music" ask for a song, not a game.
        if (wanted == Activity.Game && (t.HasAny(SongWords) || t.Stems.Contains("music")))
        {
            return null;
        }
        // In "a joke and then a story" the first wish wins.
        var wishes = new[] { (Activity.Story, StoryWords), (Activity.Riddle, RiddleWords), (Activity.Game, GameWords), (Activity.Joke, JokeWords) }
            .Select(w => (Kind: w.Item1, Found: Asked(t, w.Item2)))
            .Where(w => w.Found is not null)
            .OrderBy(w => w.Found!.Value.At)
            .ToList();
        // The wishes are sorted by where their words stand. In "a joke and then a story", joke is
        // at 1 and story at 5, so a call for Story gets null and a call for Joke starts one. At
        // equal positions the order of the array above decides, as the sort is stable.
        if (wishes.Count > 0)
        {
            var (kind, (isWanted, _)) = (wishes[0].Kind, wishes[0].Found!.Value);
            if (kind != wanted)
            {
                return null;
            }
            if (!isWanted)
            {
                // A refused wish still counts as the first one, so it is answered with a new offer
                // and later wishes in the turn are not looked at.
                return NotNow(c);
            }
            switch (kind)
            {
                case Activity.Story:
                    var topic = StoryFor(t.Stems, c);
                    // The template is used only when no stored story fits the turn and the child
                    // named a subject. Plain "tell me a story" gives no subject, so it goes on to
                    // TellStory with a null index.
                    if (topic is null && StoryAbout(t, c) is { } made)
                    {
                        return made;
                    }
                    // TellStory runs first because it also updates the conversation; the check
                    // below may then replace only the words of its reply. It looks for the last
                    // word of the subject, "mouse" in "brave little mouse", in the story's text,
                    // ignoring case.
                    var told = TellStory(c, topic, chosen: topic is not null);
                    // "a story about a mermaid" told as the sea story: the child hears their own word.
                    return AboutWhat(t) is { } asked && topic is { } ti && !_content.Stories[ti].Text.Contains(asked.Split(' ')[^1], StringComparison.OrdinalIgnoreCase)
                        ? told with { Words = $"A story about {asked}, just for you! {_content.Stories[ti].Text}" }
                        : told;
                case Activity.Riddle:
                    return NextRiddle(c);
                case Activity.Game:
                    return StartGame(c, Best(_gameNames, t) ?? NextGameIndex(c));
                default:
                    return NextJoke(turn);
            }
        }
        // Reached when none of the wish words are present, so the child may have named a game
        // directly. A matching name of two or more words is required, so that one ordinary word in
        // a sentence does not start a game.
        if (wanted == Activity.Game && Best(_gameNames, t) is { } named && _gameNames[named].Any(p => p.WordCount >= 2 && t.Has(p)))
        {
            return StartGame(c, named);
        }
        return null;
    }

    /// <summary>Whether the turn asks for something new (a story, joke, game, song or fact) rather than answering.</summary>
    internal bool IsNewWish(FrogTurn turn, bool byMeaning = true)
    {
        var t = turn.T;
        // GameWords is not among these lists, and no game kind is among the meanings below, so a
        // plain wish to play does not count as new here. A refused wish, such as "not a story",
        // does not count either.
        if (new[] { StoryWords, RiddleWords, JokeWords, SongWords, FactWords }.Any(w => Asked(t, w) is (true, _)))
        {
            return true;
        }
        // Without a sentence model there is no Meaning, and the word lists above decide alone.
        // With one, the nearest kind must reach StrongMeaning, so a weak likeness does not pull
        // the child out of a riddle or game.
        return byMeaning && turn.Meaning is { Nearest: { } kind } m && m.NearestScore.Score >= StrongMeaning
            && kind is "story" or "joke" or "riddle" or "song" or "fact-request" or "smalltalk" or "fact" or "memory" or "video";
    }

    /// <summary>What follows "ok", "yes" or "yeah" at the start of a turn, or null when the turn does not start so.</summary>
    internal static Turn? LeadingYes(Turn t)
    {
        // Fillers such as "um", "so" and "well" are skipped along with the yes words. "ok um tell
        // me a joke" skips two and leaves "tell me a joke". Words and stems are cut by the same
        // count, so they must stay in step.
        var skip = 0;
        while (skip < t.Stems.Count && t.Stems[skip] is "ok" or "okay" or "yes" or "yeah" or "yep" or "sure" or "alright" or "and" or "so" or "um" or "well")
        {
            skip++;
        }
        // A bare "yes" is all skipped and gives null too, so the caller can treat it as a plain
        // answer.
        if (skip == 0 || skip == t.Stems.Count)
        {
            return null;
        }
        var words = t.Words.Skip(skip).ToList();
        return new Turn(string.Join(' ', words), words, t.Stems.Skip(skip).ToList());
    }

    /// <summary>
    /// Looks first for a joke on the subject after "about", comparing stems so that singular and
    /// plural can meet, and passes over jokes said recently. That path leaves the NextJoke cursor
    /// alone. With no subject or no fresh match, the list goes on from the cursor.
    /// </summary>
    internal FrogReply NextJoke(FrogTurn turn)
    {
        var c = turn.C;
        // "a joke about fish": the first joke that speaks of it.
        foreach (var w in turn.T.Stems.SkipWhile(s => s != "about").Skip(1).Where(s => s.Length > 2))
        {
            for (var i = 0; i < _content.Jokes.Count; i++)
            {
                if (Words.Split(_content.Jokes[i]).Select(Words.Stem).Contains(w) && !c.SaidRecently(_content.Jokes[i]))
                {
                    return TellJoke(c, i);
                }
            }
        }
        var next = c.NextJoke;
        var index = NextFresh(_content.Jokes.Count, i => _content.Jokes[i], c, ref next);
        c.NextJoke = next;
        return TellJoke(c, index);
    }

    /// <summary>
    /// The text handed to NextFresh is the same that AskRiddle says, with its "Riddle time! "
    /// opening. Change both together, or the check for recent replies compares different strings.
    /// </summary>
    internal FrogReply NextRiddle(Conversation c)
    {
        var next = c.NextRiddle;
        var index = NextFresh(_content.Riddles.Count, i => "Riddle time! " + _content.Riddles[i].Question, c, ref next);
        c.NextRiddle = next;
        return AskRiddle(c, index);
    }

    /// <summary>
    /// Moves the cursor but starts nothing; the caller passes the index to StartGame. The text
    /// compared is the game's opening line as StartGame says it, so each game needs at least one
    /// round.
    /// </summary>
    internal int NextGameIndex(Conversation c)
    {
        var next = c.NextGame;
        var index = NextFresh(_content.Games.Count, i => _content.Games[i].Intro + " " + _content.Games[i].Rounds[0].Prompt, c, ref next);
        c.NextGame = next;
        return index;
    }

    /// <summary>The question of the game or riddle picked up again after "Shall we keep playing?".</summary>
    internal FrogReply AskAgain(Conversation c) => c.Awaiting switch
    {
        Awaiting.RiddleGuess => Say("Here it is again: " + _content.Riddles[c.Riddle].Question, "riddle"),
        Awaiting.GameAnswer => Say("Yay! " + _content.Games[c.Game].Rounds[c.Round].Prompt, "game"),
        _ => Offering(c, "Okay!", "yes"),
    };

    // Wanted for "tell me a story", not for "I don't want a story", null when the words are absent;
    // with where the words stand.
    internal static (bool Wanted, int At)? Asked(Turn t, List<Pattern> words)
    {
        (bool, int)? first = null;
        foreach (var p in words)
        {
            var at = p.Find(t.Stems);
            // The earliest match among the patterns wins, and only that one is tested for
            // negation. In "i do not want a story" the word is found at 5 and negated, which gives
            // (false, 5) rather than null, so callers can tell a refusal from silence.
            if (at >= 0 && (first is null || at < first.Value.Item2))
            {
                first = (!Negated(t.Stems, at), at);
            }
        }
        return first;
    }

    /// <summary>"Tell me a story about a sad dragon", "story about a scared shark": the words asked for, with a wish before them or first.</summary>
    internal static bool Wishes(Turn t, List<Pattern> words) =>
        Asked(t, words) is (true, var at) && t.Stems[at] is not "bedtime" && (at <= 1 || t.Stems.Take(at).Any(s => s is "tell" or "read" or "want" or "can" or "could" or "please" or "hear" or "give" or "make" or "another"));

    /// <summary>
    /// Clears the pending question and any offered topic first, so that a refused wish does not
    /// leave an old riddle or game waiting for its answer.
    /// </summary>
    internal FrogReply NotNow(Conversation c)
    {
        c.Expect(Awaiting.Nothing);
        return Offering(c, "Okay, not that!", "no");
    }

    /// <summary>
    /// With again set, the item at LastIndex is given once more; otherwise the list moves on. A
    /// fact moves on in both cases. Repeating needs an earlier activity to have set LastIndex,
    /// which starts at -1 and is no list position.
    /// </summary>
    internal FrogReply Repeat(FrogTurn turn, bool again)
    {
        var c = turn.C;
        var index = c.LastIndex;
        return c.Last switch
        {
            Activity.Joke => again ? TellJoke(c, index) : NextJoke(turn),
            Activity.Riddle => again ? AskRiddle(c, index) : NextRiddle(c),
            Activity.Story => TellStory(c, again ? index : null, chosen: false),
            Activity.Song => again ? Sing(c, index) : Sing(c, -1),
            Activity.Fact => NextFact(c),
            _ => StartGame(c, again ? index : NextGameIndex(c)),
        };
    }

    /// <summary>
    /// Awaits nothing afterwards, so the child's next turn is read afresh rather than as an answer.
    /// </summary>
    internal FrogReply TellJoke(Conversation c, int index)
    {
        c.Expect(Awaiting.Nothing);
        (c.Last, c.LastIndex) = (Activity.Joke, index);
        return Say(_content.Jokes[index], "joke");
    }

    /// <summary>
    /// The index is stored twice on purpose: LastIndex is overwritten by the next joke or story,
    /// while Riddle stays, so AskAgain can return to a riddle that was put aside. Tries starts at
    /// 0, which gives the child one clue.
    /// </summary>
    internal FrogReply AskRiddle(Conversation c, int index)
    {
        c.Expect(Awaiting.RiddleGuess);
        (c.Last, c.LastIndex, c.Riddle, c.Tries) = (Activity.Riddle, index, index, 0);
        return Say("Riddle time! " + _content.Riddles[index].Question, "riddle");
    }

    // "a story about a brave little mouse" when no story is about mice: the story template, told of it.
    private static string? AboutWhat(Turn t)
    {
        // Works on the words rather than the stems, so the child hears the subject just as they
        // said it.
        var about = t.Words.IndexOf("about");
        if (about < 0)
        {
            return null;
        }
        // "about a brave little mouse please" stops at "please" and gives "a brave little mouse",
        // then "brave little mouse" once the article is dropped. The limit of four counts leading
        // articles too.
        var words = t.Words.Skip(about + 1).TakeWhile(w => w is not ("please" or "and" or "with" or "who" or "that" or "called")).Take(4).ToList();
        while (words.Count > 0 && words[0] is "a" or "an" or "the" or "some" or "my")
        {
            words.RemoveAt(0);
        }
        // Null when only articles were left, or when a word holds anything but letters, as in "2
        // dragons", so such text is not put into the template.
        return words.Count == 0 || !words.All(w => w.All(char.IsLetter)) ? null : string.Join(' ', words);
    }

    /// <summary>
    /// Fills the story template with the child's subject, or returns null when AboutWhat finds
    /// none.
    /// </summary>
    private FrogReply? StoryAbout(Turn t, Conversation c)
    {
        if (AboutWhat(t) is not { } phrase)
        {
            return null;
        }
        // "a story about me": the child is its hero.
        if (phrase is "me" or "myself")
        {
            var hero = c.Name is { } name ? "a child called " + name : "a wonderful child just like you";
            var told = _content.StoryTemplate.Replace("{topic}", hero, StringComparison.Ordinal).Replace("{thing}", "child", StringComparison.Ordinal);
            // The doubled braces leave a literal {name} in the interpolated text, as in the other
            // replies here.
            return Say($"A story about you, {{name}}! {told}", "story");
        }
        var words = phrase.Split(' ');
        // One word ending in "s" takes "some" ("some tigers"); otherwise the first letter decides:
        // "an elephant", "a brave little mouse". AboutWhat never returns an empty phrase, so the
        // first letter exists. The {thing} slot gets only the last word, "mouse".
        var article = words.Length == 1 && words[0].EndsWith('s') ? "some" : "aeiou".Contains(phrase[0], StringComparison.Ordinal) ? "an" : "a";
        var text = _content.StoryTemplate.Replace("{topic}", article + " " + phrase, StringComparison.Ordinal).Replace("{thing}", words[^1], StringComparison.Ordinal);
        return Say($"A story about {phrase}, just for you! {text}", "story");
    }

    /// <summary>
    /// A given index is told as it is and leaves the cursor where it was; null takes the next fresh
    /// story and moves it. The chosen flag changes only the opening, which names the topic when the
    /// child picked it.
    /// </summary>
    internal FrogReply TellStory(Conversation c, int? index, bool chosen)
    {
        var next = c.NextStory;
        var i = index ?? NextFresh(_content.Stories.Count, k => _content.Stories[k].Text, c, ref next);
        c.NextStory = next;
        c.Expect(Awaiting.Nothing);
        (c.Last, c.LastIndex, c.LastStoryTopic) = (Activity.Story, i, _content.Stories[i].Topic);
        var story = _content.Stories[i];
        return Say(chosen ? $"A {story.Topic} story for you, {{name}}! {story.Text}" : $"Here's a story, {{name}}! {story.Text}", "story");
    }

    /// <summary>
    /// Round and Tries go back to 0 here, so starting a game again always begins at its first
    /// prompt.
    /// </summary>
    internal FrogReply StartGame(Conversation c, int index)
    {
        var game = _content.Games[index];
        c.Expect(Awaiting.GameAnswer);
        (c.Last, c.LastIndex, c.Game, c.Round, c.Tries) = (Activity.Game, index, index, 0, 0);
        return Say(game.Intro + " " + game.Rounds[0].Prompt, "game");
    }

    /// <summary>
    /// Null means the turn did not fit what the frog awaits, and the state is left as it was. Guess
    /// and Play answer any turn at all, so one meant as something else has to be recognised before
    /// this is called.
    /// </summary>
    internal FrogReply? Continue(Conversation c, Turn t)
    {
        switch (c.Awaiting)
        {
            // Only a short, clear yes accepts the offer. More than five words, or a "no" beside
            // the "yes", gets null or the refusal case below.
            case Awaiting.Offer when t.HasAny(YesWords) && !t.HasAny(NoWords) && t.Words.Count <= 5:
                // The offered topic comes before the offered activity. If no story fits the topic,
                // the checks below still decide what the yes starts.
                if (c.OfferedTopic is { } topic && StoryFor(Words.Split(topic).Select(Words.Stem).ToList(), c) is { } offered)
                {
                    return TellStory(c, offered, chosen: true);
                }
                if (c.OfferedActivity == Activity.Story)
                {
                    return TellStory(c, null, chosen: false);
                }
                if (c.OfferedActivity == Activity.Joke)
                {
                    return NextJoke(new FrogTurn(this, c, t, false));
                }
                if (c.OfferedActivity == Activity.Song)
                {
                    return Sing(c, -1);
                }
                // Offers with no story, joke or song attached take turns. A missing count reads as
                // 0, so plain yeses give a joke, a story, a game, a riddle, then a joke again.
                c.IntentTurns.TryGetValue("offer-yes", out var n);
                c.IntentTurns["offer-yes"] = n + 1;
                // A kind named in the answer beats the turn count: "yes a game" gives 2. The count
                // has gone up all the same, so if that was the first yes, a plain one next time
                // gives 1, a story.
                var asked = Asked(t, StoryWords) is (true, _) ? 1 : Asked(t, GameWords) is (true, _) ? 2 : Asked(t, RiddleWords) is (true, _) ? 3
                    : Asked(t, JokeWords) is (true, _) ? 0 : n % 4;
                return asked switch
                {
                    0 => NextJoke(new FrogTurn(this, c, t, false)),
                    1 => TellStory(c, StoryFor(t.Stems, c), chosen: false),
                    2 => StartGame(c, NextGameIndex(c)),
                    _ => NextRiddle(c),
                };
            // Stands before the yes case for another riddle because "no more" holds both "no" and
            // "more"; tested the other way round, it would bring a new riddle.
            case Awaiting.Offer or Awaiting.AnotherRiddle when t.HasAny(NoWords) && t.Words.Count <= 4:
                c.Expect(Awaiting.Nothing);
                return Say("That's okay! You can ask me why things happen, or tell me about your day.", "no");
            case Awaiting.AnotherRiddle when t.HasAny(YesWords) || t.HasAny(NextWords):
                return NextRiddle(c);
            case Awaiting.RiddleGuess:
                return Guess(c, t);
            case Awaiting.GameAnswer:
                return Play(c, t);
            case Awaiting.KnockKnockName:
                // At most four words are kept, so a long sentence is not echoed back whole before
                // "who?".
                c.KnockKnockWho = string.Join(' ', t.Words.Take(4).Select(Words.Capitalised));
                c.Expect(Awaiting.KnockKnockPunchline);
                return Say(c.KnockKnockWho + " who?", "knock-knock");
            // The child need not say "who's there?" exactly; any turn that gets here moves the
            // joke on.
            case Awaiting.FrogKnockWho:
                c.Expect(Awaiting.FrogKnockPunchline);
                return Say(_content.KnockKnocks[c.KnockKnock].Who + "!", "knock-knock");
            case Awaiting.FrogKnockPunchline:
                // Last becomes Joke so that "another one" brings a joke. LastIndex has to point
                // into Jokes, not KnockKnocks, so it takes the joke at the cursor, and the modulo
                // keeps it within the list.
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

    /// <summary>
    /// Tells an answer from a change of subject. Game patterns that accept anything are left out,
    /// since they would make each turn look like an answer; Play does accept them. Knock-knock
    /// steps take any words except a wish to stop.
    /// </summary>
    internal bool AnswersTheQuestion(Conversation c, Turn t) => c.Awaiting switch
    {
        Awaiting.RiddleGuess => _riddleAnswers[c.Riddle].Any(t.Has),
        Awaiting.GameAnswer => _gameAnswers[c.Game][c.Round].Any(p => !p.IsAnything && t.Has(p)),
        Awaiting.KnockKnockName or Awaiting.KnockKnockPunchline or Awaiting.FrogKnockWho or Awaiting.FrogKnockPunchline => !t.HasAny(StopWords),
        _ => false,
    };

    /// <summary>
    /// Allows two guesses. The first miss gives the clue, if there is one, and keeps waiting; a
    /// second miss, or giving up at once, tells the answer. Both endings then wait for a yes to
    /// another riddle.
    /// </summary>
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

    /// <summary>
    /// Tries counts misses within one round, so each prompt allows one retry. A right answer, a
    /// second miss or giving up moves to the next round.
    /// </summary>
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
            // The first accepted answer is the one spoken, so it should read well after "It was".
            opening = $"It was {round.Accept[0]}!";
        }
        c.Tries = 0;
        c.Round++;
        // In a game of three rounds, finishing the last makes Round 3 and the game ends. Awaiting
        // must be cleared then, because Round no longer points at a round and another call would
        // index past the list.
        if (c.Round >= game.Rounds.Count)
        {
            c.Expect(Awaiting.Nothing);
            return Say(opening + " " + game.End, "game-answer");
        }
        return Say(opening + " " + game.Rounds[c.Round].Prompt, "game-answer");
    }
}
