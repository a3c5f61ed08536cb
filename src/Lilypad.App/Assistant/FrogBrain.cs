using System.Text;

namespace Lilypad.App.Assistant;

/// <summary>What the frog decided: words to say or a video to look for, and which kind of answer it was.</summary>
public readonly record struct FrogReply(string? Words, string? VideoQuery, string Intent);

/// <summary>
/// The offline frog's conversation rules over its content. One brain serves every conversation;
/// each conversation's memory is the <see cref="Conversation"/> handed in, so nothing the child says
/// stays here.
/// </summary>
public sealed partial class FrogBrain
{
    public const string SignOff = "Ribbit!";
    public const string TellAGrownUp = "Please tell a grown-up you trust right now.";
    private const int MaxWords = 80;
    private const int MaxChars = 2000;

    private readonly AssistantContent _content;
    private readonly Speller _speller;
    private readonly List<(ChatIntent Intent, List<Pattern> Patterns)> _intents;
    private readonly List<List<Pattern>> _riddleAnswers;
    private readonly List<List<Pattern>> _storyTopics;
    private readonly List<List<Pattern>> _gameNames;
    private readonly List<List<List<Pattern>>> _gameAnswers;
    private readonly List<List<Pattern>> _facts;
    private readonly List<List<Pattern>> _feelings;
    private readonly List<Pattern> _danger;
    private readonly List<(Limit Limit, List<Pattern> Patterns)> _limits;

    public FrogBrain(AssistantContent content)
    {
        _content = content;
        _intents = [.. content.Intents.Select(i => (i, Pattern.ParseAll(i.Patterns)))];
        _riddleAnswers = [.. content.Riddles.Select(r => Pattern.ParseAll(r.Accept))];
        _storyTopics = [.. content.Stories.Select(s => Pattern.ParseAll(s.Words.Append(s.Topic)))];
        _gameNames = [.. content.Games.Select(g => Pattern.ParseAll(g.Patterns))];
        _gameAnswers = [.. content.Games.Select(g => g.Rounds.Select(r => Pattern.ParseAll(r.Accept)).ToList())];
        _facts = [.. content.Facts.Select(f => Pattern.ParseAll(f.Patterns))];
        _feelings = [.. content.Feelings.Select(f => Pattern.ParseAll(f.Words))];
        _danger = Pattern.ParseAll(content.Danger.Patterns);
        _limits = [.. content.Limits.Select(l => (l, Pattern.ParseAll(l.Patterns)))];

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
        var words = Words.Split(text, MaxWords).Where(w => w != "?").ToList();
        var stems = words.Select(w => _speller.Mend(Words.Stem(w))).ToList();
        var turn = new Turn(text, words, stems);
        var reply = Decide(conversation, turn, canSearchVideo);
        // Nothing playful after danger words, and no "Ribbit!" in the middle of a knock-knock joke.
        var midJoke = conversation.Awaiting is Awaiting.KnockKnockName or Awaiting.KnockKnockPunchline
            or Awaiting.FrogKnockWho or Awaiting.FrogKnockPunchline;
        var signOff = reply.Intent != "danger" && !midJoke;
        return reply.Words is null ? reply : reply with { Words = Finish(conversation, reply.Words, signOff) };
    }

    /// <summary>The child's words three ways: as said, as comparable words, and as mended stems.</summary>
    private sealed record Turn(string Text, List<string> Words, List<string> Stems)
    {
        public bool Has(Pattern p) => p.Matches(Stems);

        public bool HasAny(IEnumerable<Pattern> patterns) => patterns.Any(Has);

        public bool IsOnly(params string[] stems) => Stems.Count > 0 && Stems.All(s => stems.Contains(s));
    }

    private FrogReply Decide(Conversation c, Turn t, bool canSearchVideo)
    {
        if (t.HasAny(_danger))
        {
            c.Expect(Awaiting.Nothing);
            var reply = _content.Danger.Reply.Contains(TellAGrownUp, StringComparison.OrdinalIgnoreCase)
                ? _content.Danger.Reply
                : _content.Danger.Reply.TrimEnd() + " " + TellAGrownUp;
            return Say(reply, "danger");
        }
        if (Limited(c, t) is { } limited)
        {
            return limited;
        }
        var learned = Learn(c, t);
        if (VideoWish.Query(t.Text) is { } query)
        {
            c.Expect(Awaiting.Nothing);
            return canSearchVideo
                ? new FrogReply(null, query, "video")
                : StoryInstead(c);
        }
        // A right answer to the frog's own question wins over what its words might mean elsewhere:
        // "sad" as the opposite of happy is no feeling.
        if (AnswersTheQuestion(c, t) && Continue(c, t) is { } answer)
        {
            return answer;
        }
        if (Feel(c, t) is { } feeling)
        {
            // "I'm sad, tell me a story": a word of comfort, then the story or joke asked for.
            if ((Asked(t, StoryWords) is (true, _) || Asked(t, JokeWords) is (true, _)) && Request(c, t) is { Words: { } asked } wish)
            {
                return wish with { Words = FirstSentence(feeling.Words!) + " " + asked, Intent = feeling.Intent };
            }
            return feeling;
        }
        if (Request(c, t) is { } request)
        {
            return request;
        }
        if (Continue(c, t) is { } continued)
        {
            return continued;
        }
        if (Recall(c, t) is { } recalled)
        {
            return recalled;
        }
        if (Sums.Answer(t.Words) is { } sum)
        {
            c.Expect(Awaiting.Nothing);
            return Say(sum, "sum");
        }
        if (learned is not null)
        {
            return learned.Value;
        }
        if (BestFact(t) is { } fact)
        {
            c.Expect(Awaiting.Nothing);
            c.Last = Activity.Fact;
            return Say(_content.Facts[fact].Answer, "fact");
        }
        if (BestIntent(t) is { } intent)
        {
            c.Expect(Awaiting.Nothing);
            var words = Pick(intent.Replies, c, "intent:" + intent.Name);
            return intent.Offers ? Offering(c, words, intent.Name) : Say(words, intent.Name);
        }
        if (t.IsOnly("yes", "yeah", "yep", "yup", "ok", "okay", "sure", "please"))
        {
            return Offering(c, "Okay!", "yes");
        }
        if (t.IsOnly("no", "nope", "nah", "not", "thank", "thanks"))
        {
            c.Expect(Awaiting.Nothing);
            return Say("That's okay! You can ask me why things happen, or tell me about your day.", "no");
        }
        var fallback = _content.Fallbacks[c.NextFallback++ % _content.Fallbacks.Count];
        return Offering(c, fallback, "fallback");
    }

    private FrogReply? Limited(Conversation c, Turn t)
    {
        var digits = t.Words.Where(w => w.Length > 0 && char.IsDigit(w[0])).Sum(w => w.Length);
        var looksLikePhone = digits >= 6 && !t.Words.Any(w => w is "plus" or "minus" or "times" or "+" or "-" or "*" or "/" or "divided");
        foreach (var (limit, patterns) in _limits)
        {
            if (t.HasAny(patterns) || (looksLikePhone && limit.Name == "personal"))
            {
                c.Expect(Awaiting.Nothing);
                return Say(limit.Reply, "limit:" + limit.Name);
            }
        }
        return null;
    }

    private FrogReply? Feel(Conversation c, Turn t)
    {
        // "why do people cry" asks about the world; "why am I sad" is about the child.
        if (t.Stems.Count > 0 && t.Stems[0] is "why" or "what" or "how" or "where" or "when" or "which" or "do" or "doe" or "can"
            && !t.Stems.Any(s => s is "i" or "me" or "my" or "am"))
        {
            return null;
        }
        for (var i = 0; i < _feelings.Count; i++)
        {
            foreach (var p in _feelings[i])
            {
                var at = p.Find(t.Stems);
                if (at < 0)
                {
                    continue;
                }
                var feeling = _content.Feelings[i];
                c.Expect(Awaiting.Nothing);
                if (Negated(t.Stems, at))
                {
                    return Say(feeling.NotReply, "feeling:not-" + feeling.Name);
                }
                var reply = Pick(feeling.Replies, c, "feeling:" + feeling.Name);
                // "... maybe a happy story will help": a "yes" now means that story.
                if (reply.Contains("story", StringComparison.OrdinalIgnoreCase))
                {
                    c.Expect(Awaiting.Offer, activity: Activity.Story);
                }
                return Say(reply, "feeling:" + feeling.Name);
            }
        }
        return null;
    }

    // "I am not sad", "I'm not very scared", "never lonely": a "not" just before the feeling word.
    private static bool Negated(List<string> stems, int at)
    {
        for (var i = Math.Max(0, at - 3); i < at; i++)
        {
            if (stems[i] is "not" or "never" or "no")
            {
                return true;
            }
        }
        return false;
    }

    private int? BestFact(Turn t) => Best(_facts, t);

    private ChatIntent? BestIntent(Turn t)
    {
        ChatIntent? best = null;
        var bestWords = 0;
        foreach (var (intent, patterns) in _intents)
        {
            foreach (var p in patterns)
            {
                if (p.WordCount > bestWords && t.Has(p))
                {
                    best = intent;
                    bestWords = p.WordCount;
                }
            }
        }
        return best;
    }

    // The entry whose matching pattern asks for the most words: "why ... zebra ... stripe" beats "zebra".
    private static int? Best(List<List<Pattern>> entries, Turn t)
    {
        int? best = null;
        var bestWords = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            foreach (var p in entries[i])
            {
                if (p.WordCount > bestWords && t.Has(p))
                {
                    best = i;
                    bestWords = p.WordCount;
                }
            }
        }
        return best;
    }

    private static string Pick(List<string> replies, Conversation c, string key)
    {
        c.IntentTurns.TryGetValue(key, out var n);
        c.IntentTurns[key] = n + 1;
        return replies[n % replies.Count];
    }

    private static FrogReply Say(string words, string intent) => new(words, null, intent);

    private static string FirstSentence(string text)
    {
        var end = text.IndexOfAny(['.', '!', '?']);
        return end < 0 ? text : text[..(end + 1)];
    }

    private static FrogReply StoryInstead(Conversation c)
    {
        c.Expect(Awaiting.Offer, activity: Activity.Story);
        return Say("I'd love to show you a video, but I can't right now. Shall I tell you a story instead?", "video");
    }

    /// <summary>Words that end in an offer; a "yes" to it is then understood.</summary>
    private FrogReply Offering(Conversation c, string words, string intent)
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
            if (StoryFor(Words.Split(like).Select(Words.Stem).ToList()) is { } story && c.OfferedTopics.Add(_content.Stories[story].Topic))
            {
                c.OfferedTopic = _content.Stories[story].Topic;
                return _content.TopicOffer.Replace("{topic}", _content.Stories[story].Topic, StringComparison.Ordinal);
            }
        }
        c.OfferedTopic = null;
        return _content.Offer;
    }

    private int? StoryFor(List<string> stems)
    {
        for (var i = 0; i < _storyTopics.Count; i++)
        {
            if (_storyTopics[i].Any(p => p.Matches(stems)))
            {
                return i;
            }
        }
        return null;
    }

    /// <summary>Fills in the child's name and closes the way the frog always does.</summary>
    private static string Finish(Conversation c, string words, bool signOff = true)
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
            .Concat(content.Danger.Patterns)
            .Concat(content.Limits.SelectMany(l => l.Patterns));
}
