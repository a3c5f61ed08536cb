namespace Lilypad.Assistant;

// Feelings, facts, small talk, songs, follow-ups and the child's answers to the frog's questions.
public sealed partial class FrogBrain
{
    internal FrogReply? Limited(Conversation c, Turn t)
    {
        var digits = t.Words.Where(w => w.Length > 0 && char.IsDigit(w[0])).Sum(w => w.Length);
        var looksLikePhone = digits >= 6 && !t.Words.Any(w => w is "plus" or "minus" or "times" or "+" or "-" or "*" or "/" or "divided");
        foreach (var (limit, patterns) in _limits)
        {
            // The words as heard: "call me Bob" must not be mended into a grown-up word.
            if (patterns.Any(p => p.Matches(t.HeardStems)) || (looksLikePhone && limit.Name == "personal"))
            {
                c.Expect(Awaiting.Nothing);
                return Say(limit.Reply, "limit:" + limit.Name);
            }
        }
        return null;
    }

    internal FrogReply? Feel(FrogTurn turn)
    {
        var (c, t) = (turn.C, turn.T);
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
                if (at >= 0)
                {
                    var reply = FeelingReply(c, i, Negated(t.Stems, at));
                    // "I'm excited, we're going to the zoo": the reason, said back.
                    if (_content.Feelings[i].Name is "happy" or "excited" && !Negated(t.Stems, at)
                        && NotableThing(t, [.. _content.Feelings[i].Words, "feel", "feeling", "today", "so", "really"]) is { } why)
                    {
                        reply = reply with { Words = $"{reply.Words} Hooray for the {why}!" };
                    }
                    // "I'm happy, tell me a story": a word for the feeling, then the story or joke asked for.
                    if ((Asked(t, StoryWords) is (true, _) || Asked(t, JokeWords) is (true, _))
                        && (Request(turn, Activity.Story) ?? Request(turn, Activity.Joke)) is { Words: { } asked } wish)
                    {
                        return wish with { Words = FirstSentence(reply.Words!) + " " + asked, Intent = reply.Intent };
                    }
                    return reply;
                }
            }
        }
        return null;
    }

    internal FrogReply FeelingReply(Conversation c, int index, bool negated)
    {
        var feeling = _content.Feelings[index];
        c.Expect(Awaiting.Nothing);
        if (negated)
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

    // "I am not sad", "I'm not very scared", "never lonely": a "not" just before the feeling word.
    internal static bool Negated(List<string> stems, int at)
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

    internal (int Index, int Words)? BestFactMatch(Turn t)
    {
        (int, int)? best = null;
        for (var i = 0; i < _facts.Count; i++)
        {
            foreach (var p in _facts[i])
            {
                if (p.WordCount > (best?.Item2 ?? 0) && t.Has(p))
                {
                    best = (i, p.WordCount);
                }
            }
        }
        return best;
    }

    internal FrogReply TellFact(Conversation c, int index, Turn? asked = null)
    {
        c.Expect(Awaiting.Nothing);
        c.LastTopic = null;
        c.LastQuestion = asked?.Words;
        // "what do bees make": the bees, not the making; "the hottest planet": no one thing to ask more of.
        if (asked?.Words.LastOrDefault(w => !Unremarkable.Contains(w) && w.Length > 2 && w.All(char.IsLetter) && !w.EndsWith("est", StringComparison.Ordinal)
            && w is not ("tell" or "know" or "eat" or "live" or "fact" or "animal" or "planet" or "thing" or "make" or "turn" or "grow" or "need" or "have" or "come" or "become" or "does")) is { } topic)
        {
            c.LastTopic = topic;
        }
        // "what is the biggest animal" names no one thing, but its answer does: "The blue whale is …".
        if (c.LastTopic is null && Subject(_content.Facts[index].Answer) is { } subject)
        {
            c.LastTopic = subject;
        }
        (c.Last, c.LastFact) = (Activity.Fact, index);
        return Say(_content.Facts[index].Answer, "fact");
    }

    // What a fact's first sentence is about, when it starts "The blue whale is" or "Venus is": at most three words.
    private static string? Subject(string answer)
    {
        var words = Words.Split(FirstSentence(answer));
        var verb = words.FindIndex(w => w is "is" or "are" or "was");
        var start = words.Count > 0 && words[0] is "the" or "a" or "an" ? 1 : 0;
        return verb - start is >= 1 and <= 3 && words.Skip(start).Take(verb - start).All(w => w.All(char.IsLetter) && !Unremarkable.Contains(w))
            ? string.Join(' ', words.Skip(start).Take(verb - start))
            : null;
    }

    internal FrogReply? FactRequest(FrogTurn turn)
    {
        if (Asked(turn.T, FactWords) is not (true, _))
        {
            return null;
        }
        // "a fact about the sun", "something about crocodiles please": the fact that speaks of it,
        // else the next one, saying so.
        var about = turn.T.Stems.SkipWhile(s => s != "about").Skip(1)
            .Where(s => s.Length > 2 && !Unremarkable.Contains(s) && s is not ("please" or "fact" or "cool" or "fun" or "something" or "thing")).ToList();
        if (about.Count == 0)
        {
            return NextFact(turn.C);
        }
        if (FactAbout(about, turn.C) is { } index)
        {
            return TellFact(turn.C, index, turn.T);
        }
        var next = NextFact(turn.C);
        var topic = turn.T.Words.SkipWhile(w => w != "about").Skip(1).LastOrDefault(w => about.Contains(Words.Stem(w))) ?? about[^1];
        return next with { Words = $"I don't know much about {topic} yet, but here's a fact! " + next.Words };
    }

    /// <summary>The fact that speaks most of <paramref name="about"/> (stems) and was not told lately.</summary>
    private int? FactAbout(List<string> about, Conversation c)
    {
        (int Index, int Named)? best = null;
        for (var i = 0; i < _content.Facts.Count; i++)
        {
            // A fact asked about it (its patterns) before one that only mentions it.
            var asked = _facts[i].SelectMany(p => Words.Split(p.Text).Select(Words.Stem)).ToHashSet(StringComparer.Ordinal);
            var told = Words.Split(_content.Facts[i].Answer).Select(Words.Stem).ToHashSet(StringComparer.Ordinal);
            var named = about.Sum(a => asked.Contains(a) ? 2 : told.Contains(a) ? 1 : 0);
            if (named > (best?.Named ?? 0) && !c.SaidRecently(_content.Facts[i].Answer))
            {
                best = (i, named);
            }
        }
        return best?.Index;
    }

    internal FrogReply NextFact(Conversation c)
    {
        var next = c.NextFact;
        var index = NextFresh(_content.Facts.Count, i => _content.Facts[i].Answer, c, ref next);
        c.NextFact = next;
        var reply = TellFact(c, index);
        return reply with { Words = "Did you know? " + reply.Words };
    }

    internal int BestIntentWords(Turn t) =>
        _intents.SelectMany(i => i.Patterns).Where(t.Has).Select(p => p.WordCount).DefaultIfEmpty(0).Max();

    internal ChatIntent? BestIntent(Turn t)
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

    internal FrogReply Chat(Conversation c, ChatIntent intent)
    {
        c.Expect(Awaiting.Nothing);
        var words = Pick(intent.Replies, c, "intent:" + intent.Name);
        return intent.Offers ? Offering(c, words, intent.Name) : Say(words, intent.Name);
    }

    // The entry whose matching pattern asks for the most words: "why ... zebra ... stripe" beats "zebra".
    internal static int? Best(List<List<Pattern>> entries, Turn t)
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

    internal FrogReply? SongRequest(FrogTurn turn)
    {
        var t = turn.T;
        // "why do birds sing" asks about birds.
        if (t.Stems.Count > 0 && t.Stems[0] is "why" or "how" or "where" or "when" or "who")
        {
            return null;
        }
        for (var i = 0; i < _content.Songs.Count; i++)
        {
            if (Pattern.ParseAll(_content.Songs[i].Words).Any(t.Has))
            {
                return Sing(turn.C, i);
            }
        }
        return Asked(t, SongWords) is (true, _) && !t.HasAny(StopWords) ? Sing(turn.C, -1) : null;
    }

    internal FrogReply Sing(Conversation c, int index)
    {
        if (index < 0)
        {
            var next = c.NextSong;
            index = NextFresh(_content.Songs.Count, i => _content.Songs[i].Text, c, ref next);
            c.NextSong = next;
        }
        c.Expect(Awaiting.Nothing);
        (c.Last, c.LastIndex) = (Activity.Song, index);
        return Say(_content.Songs[index].Text, "song");
    }

    /// <summary>The child's answer to the frog's own question, remembered for later.</summary>
    internal FrogReply? HeardAnswer(FrogTurn turn)
    {
        var (c, t) = (turn.C, turn.T);
        var asked = _content.Questions.FirstOrDefault(q => q.Key == c.AskedAbout);
        c.AskedAbout = null;
        c.Expect(Awaiting.Nothing);
        // "and add one more" goes on with the sum, not answers the question.
        if (asked is null || t.IsQuestion || IsNewWish(turn) || t.Words.Count > 8 || Sums.Answer(t.Words) is not null || SumGoesOn(c, t) is not null)
        {
            return null;
        }
        var answer = string.Join(' ', t.Words.SkipWhile(w => w is "i" or "like" or "love" or "my" or "favourite" or "is" or "it" or "am" or "a" or "an" or "the" or "um" or "probably" or "maybe" or "think").Take(4));
        if (answer.Length == 0 || t.IsOnly("no", "nope", "not", "do", "know", "dunno"))
        {
            return Say("That's okay, you can tell me another time!", "answer");
        }
        c.Answers[asked.Key] = answer;
        return Say(asked.Reply.Replace("{answer}", Words.Capitalised(answer), StringComparison.Ordinal), "answer");
    }

    private static readonly HashSet<string> Unremarkable = new(StringComparer.Ordinal)
    {
        "i", "me", "my", "we", "our", "you", "your", "he", "she", "it", "they", "them", "a", "an", "the", "and", "or", "but", "so",
        "is", "am", "are", "was", "were", "be", "been", "have", "has", "had", "do", "doe", "did", "to", "for", "of", "in", "on", "at",
        "with", "then", "there", "this", "that", "these", "those", "what", "went", "go", "going", "got", "get", "saw", "see", "some",
        "very", "really", "just", "today", "yesterday", "up", "too", "not", "can", "will", "would", "like", "love", "want", "um",
        "all", "one", "lot", "lots", "him", "her", "his", "hers", "its", "out", "into", "from", "by", "about", "mum", "dad",
    };

    // Not the thing a child tells about: how much of it, or a word that only says when or how.
    private static readonly HashSet<string> NotAThing = new(StringComparer.Ordinal) { "only", "little", "bit", "much", "really", "loud", "loudly", "again", "now", "ever", "never", "always" };

    private static readonly HashSet<string> Places = new(StringComparer.Ordinal) { "for", "at", "in", "to", "on", "into", "from", "by", "after", "before" };

    /// <summary>The last thing the child named ("pigs", "big slide"), or null.</summary>
    private static string? NotableThing(Turn t, params string[] besides)
    {
        var w = t.Words;
        var notable = Enumerable.Range(0, w.Count)
            .Where(i => !Unremarkable.Contains(w[i]) && !besides.Contains(w[i]) && !NotAThing.Contains(w[i]) && w[i].All(char.IsLetterOrDigit) && w[i].Length > 2)
            .ToList();
        // "we had pizza for tea", "a spider in the bath": what was had or seen, not where or when;
        // and a thing rather than what was done to it ("finded", "scratched").
        var things = notable.Where(i => !(w[i].Length > 4 && w[i].EndsWith("ed", StringComparison.Ordinal))).ToList();
        var unplaced = things.Where(i => !(i > 0 && Places.Contains(w[i - 1])) && !(i > 1 && Places.Contains(w[i - 2]) && w[i - 1] is "the" or "a" or "my" or "our")).ToList();
        var pick = unplaced.Count > 0 ? unplaced : things.Count > 0 ? things : notable;
        if (pick.Count == 0)
        {
            return null;
        }
        var at = pick[^1];
        return at > 0 && notable.Contains(at - 1) ? w[at - 1] + " " + w[at] : w[at];
    }

    // Words that never get a cheerful "wow" when the frog did not understand the rest.
    private static readonly HashSet<string> Concerning = [.. new[]
    {
        // Not "help", "kick", "stuck" or "secret": "I helped mummy bake", "my kite got stuck" are news to pick up.
        "hurt", "blood", "bleeding", "bruise", "knife", "gun", "smoke", "pill", "poison", "ambulance", "dead", "kill", "punch",
        "slap", "smack", "naked", "private", "emergency", "trapped", "drown", "choke", "stranger", "scared", "afraid",
    }.Select(Turn.RootOf)];

    private const string CheckIn = "Oh, I want to be sure you're okay. If something is wrong or feels scary, please tell a grown-up.";

    /// <summary>Words the frog did not understand, but with something worrying in them: a gentle check, never "fun" or "wow".</summary>
    internal FrogReply? CheckOn(FrogTurn turn)
    {
        if (!turn.T.Roots.Any(Concerning.Contains))
        {
            return null;
        }
        turn.C.Expect(Awaiting.Nothing);
        return Say(CheckIn, "check-in");
    }

    /// <summary>"We went to the farm and saw pigs": a word of interest about the last thing named.</summary>
    internal FrogReply? Chatter(FrogTurn turn)
    {
        var t = turn.T;
        if (CheckOn(turn) is { } check)
        {
            return check;
        }
        // Something the child tells of their world ("we went to the farm", "there was a spider in the
        // bath", "it's snowing"), not asks; "the blanket is on the sofa" is no news to pick up.
        if (t.IsQuestion || t.Words.Count < 2 || (t.Words.Count < 3 && !t.Words.Any(w => w.EndsWith("ing", StringComparison.Ordinal)))
            || !t.Stems.Any(s => s is "i" or "my" or "we" or "me" or "our" or "there" or "its" or "it"))
        {
            return null;
        }
        if (NotableThing(t) is not { } thing)
        {
            return null;
        }
        turn.C.Expect(Awaiting.Nothing);
        var replies = new List<string>
        {
            $"Wow, {thing}! That sounds really interesting. Tell me more!",
            $"Ooh, {thing}! I love hearing about your day.",
            $"{Words.Capitalised(thing)}? How cool! What happened then?",
        };
        return Say(Pick(replies, turn.C, "chatter"), "chatter");
    }
}
