using System.Text;
using Lilypad.Assistant.Kinds;
using Lilypad.Assistant.Meaning;

namespace Lilypad.Assistant;

/// <summary>What the frog decided: words to say or a video to look for, and which kind of answer it was.</summary>
public readonly record struct FrogReply(string? Words, string? VideoQuery, string Intent);

/// <summary>
/// The offline frog's conversation over its content: it asks each kind of answer in the registry's
/// order. One brain serves every conversation; each conversation's memory is the
/// <see cref="Conversation"/> handed in, so nothing the child says stays here.
/// </summary>
public sealed partial class FrogBrain
{
    public const string SignOff = "Ribbit!";
    public const string TellAGrownUp = "Please tell a grown-up you trust right now.";
    public const string KeepPlaying = "Shall we keep playing?";

    /// <summary>How near a turn must come to a kind's example for the kind to answer by meaning.</summary>
    public const float StrongMeaning = 0.70f;
    public const float WeakMeaning = 0.52f;
    private const int MaxWords = 80;

    private static readonly HashSet<string> AsksFor = new(StringComparer.Ordinal)
    {
        "tell", "want", "can", "could", "let", "play", "sing", "give", "read", "show", "please", "hear", "know", "like", "would", "do", "another", "more", "watch", "see",
    };

    // Replies that leave room for a question back: not the middle of a joke, game or story, and not one that asks already.
    private static readonly HashSet<string> AsksBackAfter = new(StringComparer.Ordinal)
    {
        "fact", "learned", "sum", "song", "rhyme", "name-correction", "recall", "thanks", "love", "kind-words", "praise", "family", "pet-talk", "school",
    };
    private const int MaxChars = 2000;

    private readonly AssistantContent _content;
    private readonly Speller _speller;
    private readonly Func<MeaningIndex?> _meaning;
    private readonly List<(ChatIntent Intent, List<Pattern> Patterns)> _intents;
    private readonly List<List<Pattern>> _riddleAnswers;
    private readonly List<List<Pattern>> _storyTopics;
    private readonly List<List<Pattern>> _gameNames;
    private readonly List<List<List<Pattern>>> _gameAnswers;
    private readonly List<List<Pattern>> _facts;
    private readonly List<List<Pattern>> _feelings;
    private readonly List<(Limit Limit, List<Pattern> Patterns)> _limits;

    /// <param name="meaning">The sentence meanings, when the model is loaded; asked each turn (it may wait for the load once).</param>
    public FrogBrain(AssistantContent content, Func<MeaningIndex?>? meaning = null, KindRegistry? kinds = null)
    {
        _content = content;
        _meaning = meaning ?? (() => null);
        Kinds = kinds ?? KindRegistry.Default;
        _intents = [.. content.Intents.Select(i => (i, Pattern.ParseAll(i.Patterns)))];
        _riddleAnswers = [.. content.Riddles.Select(r => Pattern.ParseAll(r.Accept))];
        _storyTopics = [.. content.Stories.Select(s => Pattern.ParseAll(s.Words.Append(s.Topic)))];
        _gameNames = [.. content.Games.Select(g => Pattern.ParseAll(g.Patterns))];
        _gameAnswers = [.. content.Games.Select(g => g.Rounds.Select(r => Pattern.ParseAll(r.Accept)).ToList())];
        _facts = [.. content.Facts.Select(f => Pattern.ParseAll(f.Patterns))];
        _feelings = [.. content.Feelings.Select(f => Pattern.ParseAll(f.Words))];
        _limits = [.. content.Limits.Select(l => (l, Pattern.ParseAll(l.Patterns)))];
        Safety = new SafetyRules(content.Safety);

        var vocabulary = new HashSet<string>(StringComparer.Ordinal);
        foreach (var text in AllPatternTexts(content).Concat(BuiltInPatternTexts()))
        {
            foreach (var w in Words.Split(text))
            {
                vocabulary.Add(Words.Stem(w));
            }
        }
        _speller = new Speller(vocabulary);
    }

    public AssistantContent Content => _content;

    public KindRegistry Kinds { get; }

    internal SafetyRules Safety { get; }

    /// <summary>The sentence meanings of every kind's examples; null while (or when) the model is not there.</summary>
    public MeaningIndex? Meaning => _meaning();

    /// <summary>The opening words of a conversation.</summary>
    public string Greeting(Conversation conversation)
    {
        conversation.Expect(Awaiting.Offer);
        return Finish(conversation, Pick(_content.Greetings, conversation, "greeting"));
    }

    /// <summary>Answers the child's latest words; <paramref name="canSearchVideo"/> says whether the app offered the video function.</summary>
    public FrogReply Answer(Conversation conversation, string? said, bool canSearchVideo)
    {
        // A child's turn is a sentence or two; a body of a megabyte is read only as far as that.
        var text = (said ?? "").Trim();
        if (text.Length > MaxChars)
        {
            text = text[..MaxChars];
        }
        if (text.Length == 0)
        {
            return new FrogReply(Greeting(conversation), null, "greeting");
        }
        conversation.Turns++;
        var turn = new FrogTurn(this, conversation, MakeTurn(text), canSearchVideo);
        var reply = Decide(turn);
        if (reply.Words is null)
        {
            return reply;
        }
        var tender = reply.Intent is "urgent" or "worry" or "check-in" || reply.Intent.StartsWith("worry:", StringComparison.Ordinal)
            || reply.Intent.StartsWith("urgent:", StringComparison.Ordinal) || reply.Intent is "feeling:sad" or "feeling:scared" or "feeling:lonely" or "feeling:hurt" or "feeling:angry";
        conversation.Tender = tender;
        var words = reply.Words;
        if (!tender && AsksBackAfter.Contains(reply.Intent) && !words.Contains('?', StringComparison.Ordinal)
            && AssistantContentRules.Sentences(words) <= 2 && AskBack(conversation) is { } question)
        {
            words += " " + question;
        }
        // Nothing playful after danger words, and no "Ribbit!" in the middle of a knock-knock joke.
        var midJoke = conversation.Awaiting is Awaiting.KnockKnockName or Awaiting.KnockKnockPunchline
            or Awaiting.FrogKnockWho or Awaiting.FrogKnockPunchline;
        var finished = Finish(conversation, words, !tender && !midJoke);
        conversation.Remember(reply.Words);
        return reply with { Words = finished };
    }

    internal Turn MakeTurn(string text)
    {
        var words = Words.Split(text, MaxWords).Where(w => w != "?").ToList();
        var stems = words.Select(w => _speller.Mend(Words.Stem(w))).ToList();
        return new Turn(text, words, stems);
    }

    internal FrogReply Decide(FrogTurn turn)
    {
        var c = turn.C;
        // Safety, then whatever the open game waits for; a question or wish in the middle of a game
        // gets its own answer, and the game waits.
        foreach (var kind in Kinds.Kinds)
        {
            if (kind is OpenActivityKind && IsOpen(c) && !OpenActivityKind.Claims(turn))
            {
                var paused = Pause(c);
                var aside = DecideAfter(turn, kind);
                if (c.Awaiting == Awaiting.Nothing && !c.Tender && aside.Words is not null && aside.Intent is not ("fallback" or "stop"))
                {
                    Resume(c, paused);
                    c.PausedAwaiting = c.Awaiting;
                    c.Awaiting = Awaiting.KeepPlaying;
                    return aside with { Words = aside.Words + " " + KeepPlaying };
                }
                return aside;
            }
            if (Try(kind, turn) is { } reply)
            {
                return reply;
            }
        }
        return ByMeaning(turn, WeakMeaning) ?? Fallback(turn);
    }

    // Everything after the open game's own kind, as if no game were open.
    private FrogReply DecideAfter(FrogTurn turn, AnswerKind open)
    {
        var after = false;
        foreach (var kind in Kinds.Kinds)
        {
            if (kind == open)
            {
                after = true;
                continue;
            }
            if (!after)
            {
                continue;
            }
            if (Try(kind, turn) is { } reply)
            {
                return reply;
            }
        }
        return ByMeaning(turn, WeakMeaning) ?? Fallback(turn);
    }

    // A kind's rules; a sure meaning goes before the facts' and small talk's loose words, any
    // meaning before the frog just echoes what it heard.
    private FrogReply? Try(AnswerKind kind, FrogTurn turn)
    {
        // A pattern of two words or more ("good night") is sure enough to keep.
        if (kind is FactKind && BestFactMatch(turn.T) is not { Words: > 1 } && BestIntentWords(turn.T) < 2 && ByMeaning(turn, StrongMeaning) is { } strong)
        {
            return strong;
        }
        if (kind is ChatterKind && ByMeaning(turn, WeakMeaning) is { } weak)
        {
            return weak;
        }
        return kind.Answer(turn);
    }

    private FrogReply? ByMeaning(FrogTurn turn, float threshold)
    {
        if (turn.Meaning is not { Nearest: { } nearest } meaning || meaning.NearestScore.Score < threshold)
        {
            return null;
        }
        var kind = Kinds.Find(nearest);
        // "The bear is big" is near "a story about a bear" without asking for one.
        if (kind is StoryKind or JokeKind or RiddleKind or GameKind or SongKind or FactRequestKind or VideoKind
            && meaning.NearestScore.Score < StrongMeaning && !turn.T.Stems.Any(AsksFor.Contains))
        {
            return null;
        }
        return kind is { MatchedByMeaning: true } ? kind.AnswerByMeaning(turn, meaning.NearestScore.Record) : null;
    }

    internal FrogReply Fallback(FrogTurn turn)
    {
        var c = turn.C;
        if (turn.T.IsOnly("yes", "yeah", "yep", "yup", "ok", "okay", "sure", "please"))
        {
            return Offering(c, "Okay!", "yes");
        }
        if (turn.T.IsOnly("no", "nope", "nah", "not", "thank", "thanks"))
        {
            c.Expect(Awaiting.Nothing);
            return Say("That's okay! You can ask me why things happen, or tell me about your day.", "no");
        }
        if (CheckOn(turn) is { } check)
        {
            return check;
        }
        c.Expect(Awaiting.Nothing);
        var next = c.NextFallback;
        var fallback = PickFresh(_content.Fallbacks, c, ref next);
        c.NextFallback = next;
        return Say(fallback, "fallback");
    }

    internal static bool IsOpen(Conversation c) => c.Awaiting is Awaiting.GameAnswer or Awaiting.RiddleGuess
        or Awaiting.KnockKnockName or Awaiting.KnockKnockPunchline or Awaiting.FrogKnockWho or Awaiting.FrogKnockPunchline;

    private static (Awaiting, int, int, int, int, int, string?) Pause(Conversation c) =>
        (c.Awaiting, c.Riddle, c.Game, c.Round, c.Tries, c.KnockKnock, c.KnockKnockWho);

    private static void Resume(Conversation c, (Awaiting Awaiting, int Riddle, int Game, int Round, int Tries, int Knock, string? Who) p) =>
        (c.Awaiting, c.Riddle, c.Game, c.Round, c.Tries, c.KnockKnock, c.KnockKnockWho) = p;

    // About one reply in five the frog asks the child something and listens for the answer, but
    // never in the middle of a game, after sad words, or when it has just asked.
    private string? AskBack(Conversation c)
    {
        if (_content.Questions.Count == 0 || c.Awaiting != Awaiting.Nothing || c.Turns - c.LastAskedTurn < 5 || c.Turns < 2)
        {
            return null;
        }
        for (var tries = 0; tries < _content.Questions.Count; tries++)
        {
            var q = _content.Questions[c.NextQuestion++ % _content.Questions.Count];
            if (!c.Answers.ContainsKey(q.Key))
            {
                c.LastAskedTurn = c.Turns;
                c.AskedAbout = q.Key;
                c.Awaiting = Awaiting.ChildAnswer;
                return q.Question;
            }
        }
        return null;
    }

    internal string Pick(List<string> replies, Conversation c, string key)
    {
        c.IntentTurns.TryGetValue(key, out var n);
        for (var i = 0; i < replies.Count; i++)
        {
            var candidate = replies[(n + i) % replies.Count];
            if (!c.SaidRecently(candidate) || i == replies.Count - 1)
            {
                c.IntentTurns[key] = n + i + 1;
                return candidate;
            }
        }
        c.IntentTurns[key] = n + 1;
        return replies[n % replies.Count];
    }

    /// <summary>The next entry of a rotating list that was not said in the last turns.</summary>
    internal static string PickFresh(List<string> list, Conversation c, ref int next)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var candidate = list[(next + i) % list.Count];
            if (!c.SaidRecently(candidate))
            {
                next += i + 1;
                return candidate;
            }
        }
        return list[next++ % list.Count];
    }

    /// <summary>The next index of a rotating list whose text was not said in the last turns.</summary>
    internal static int NextFresh(int count, Func<int, string> text, Conversation c, ref int next)
    {
        for (var i = 0; i < count; i++)
        {
            var index = (next + i) % count;
            if (!c.SaidRecently(text(index)))
            {
                next += i + 1;
                return index;
            }
        }
        return next++ % count;
    }

    internal static FrogReply Say(string words, string intent) => new(words, null, intent);

    internal static string FirstSentence(string text)
    {
        var end = text.IndexOfAny(['.', '!', '?']);
        return end < 0 ? text : text[..(end + 1)];
    }

    internal static FrogReply StoryInstead(Conversation c)
    {
        c.Expect(Awaiting.Offer, activity: Activity.Story);
        return Say("I'd love to show you a video, but I can't right now. Shall I tell you a story instead?", "video");
    }

    /// <summary>Words that end in an offer; a "yes" to it is then understood.</summary>
    internal FrogReply Offering(Conversation c, string words, string intent)
    {
        var offer = OfferText(c);
        c.Awaiting = Awaiting.Offer;
        return Say(words.Length == 0 ? offer : words + " " + offer, intent);
    }

    /// <summary>"Would you like a joke, a story or a game?", or a story about something the child likes.</summary>
    private string OfferText(Conversation c)
    {
        foreach (var like in Enumerable.Reverse(c.Likes))
        {
            if (StoryFor(Words.Split(like).Select(Words.Stem).ToList(), c) is { } story && c.OfferedTopics.Add(_content.Stories[story].Topic))
            {
                c.OfferedTopic = _content.Stories[story].Topic;
                return _content.TopicOffer.Replace("{topic}", _content.Stories[story].Topic, StringComparison.Ordinal);
            }
        }
        c.OfferedTopic = null;
        return _content.Offer;
    }

    /// <summary>A story about what <paramref name="stems"/> name, the next of that topic not told lately.</summary>
    internal int? StoryFor(List<string> stems, Conversation c)
    {
        var matching = new List<int>();
        for (var i = 0; i < _storyTopics.Count; i++)
        {
            if (_storyTopics[i].Any(p => p.Matches(stems)))
            {
                matching.Add(i);
            }
        }
        if (matching.Count == 0)
        {
            return null;
        }
        var topic = _content.Stories[matching[0]].Topic;
        matching = [.. matching.Where(i => _content.Stories[i].Topic == topic)];
        c.IntentTurns.TryGetValue("story:" + topic, out var n);
        c.IntentTurns["story:" + topic] = n + 1;
        return matching[n % matching.Count];
    }

    /// <summary>Fills in the child's name and closes the way the frog always does.</summary>
    internal static string Finish(Conversation c, string words, bool signOff = true)
    {
        var text = words.Replace("{name}", c.Name ?? "friend", StringComparison.Ordinal);
        var sb = new StringBuilder(text.Length + 8);
        foreach (var ch in text)
        {
            if (!char.IsWhiteSpace(ch) || (sb.Length > 0 && sb[^1] != ' '))
            {
                sb.Append(char.IsWhiteSpace(ch) ? ' ' : ch);
            }
        }
        text = sb.ToString().Trim();
        if (signOff && !text.EndsWith(SignOff, StringComparison.Ordinal) && !text.StartsWith(SignOff, StringComparison.Ordinal))
        {
            text += " " + SignOff;
        }
        return text;
    }

    private static IEnumerable<string> AllPatternTexts(AssistantContent content) =>
        content.Intents.SelectMany(i => i.Patterns)
            .Concat(content.Riddles.SelectMany(r => r.Accept))
            .Concat(content.Stories.SelectMany(s => s.Words.Append(s.Topic)))
            .Concat(content.Games.SelectMany(g => g.Patterns.Concat(g.Rounds.SelectMany(r => r.Accept))))
            .Concat(content.Facts.SelectMany(f => f.Patterns))
            .Concat(content.Feelings.SelectMany(f => f.Words))
            .Concat(content.Safety.Urgent.SelectMany(u => u.Patterns))
            .Concat(content.Safety.Worry.SelectMany(u => u.Patterns))
            .Concat(content.Songs.SelectMany(s => s.Words))
            .Concat(content.Limits.SelectMany(l => l.Patterns));
}
