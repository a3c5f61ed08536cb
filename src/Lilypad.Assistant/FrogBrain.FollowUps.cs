using Lilypad.Assistant.Kinds;

namespace Lilypad.Assistant;

// What follows what the frog just did: "what happened next", "why?", "and a ant?", "that was funny".
public sealed partial class FrogBrain
{
    private static readonly List<Pattern> MoreWords = Pattern.ParseAll(
        ["what happened next", "what happen next", "what happened after", "after that", "what happened then", "tell me more", "and then", "then what", "what next",
         "keep going", "go on", "more please", "more", "continue", "what else"]);
    private static readonly List<Pattern> EasyWords = Pattern.ParseAll(["too easy", "that was easy", "so easy", "easy peasy", "harder one", "a hard one", "more difficult"]);
    private static readonly List<Pattern> HardWords = Pattern.ParseAll(["that was hard", "too hard", "so hard", "really hard", "that was tricky", "so tricky", "too tricky", "easier one", "an easy one"]);
    private static readonly List<Pattern> LikedSongWords = Pattern.ParseAll(["like that song", "love that song", "good song", "nice song", "i liked it", "i love it", "that was good", "that was lovely", "beautiful"]);
    private static readonly List<Pattern> WhyWords = Pattern.ParseAll(["why", "how come", "but why", "how"]);
    private static readonly List<Pattern> FunnyWords = Pattern.ParseAll(["that was funny", "that is funny", "so funny", "funny", "haha", "ha ha", "lol", "hilarious", "that was silly"]);
    private static readonly List<Pattern> WowWords = Pattern.ParseAll(["really", "is that true", "no way", "wow", "cool", "awesome", "amazing", "that is cool", "i did not know that"]);
    private static readonly List<Pattern> LikedWords = Pattern.ParseAll(["i liked", "i like that", "i love that", "good story", "nice story", "that was good", "i loved", "the end"]);
    private static readonly List<Pattern> PuzzledWords = Pattern.ParseAll(["do not get it", "do not understand", "what does that mean", "i do not get"]);
    private static readonly List<Pattern> NotFunnyWords = Pattern.ParseAll(["not funny", "that is silly", "boring joke", "bad joke"]);
    private static readonly List<Pattern> MyJokeWords = Pattern.ParseAll(["did you like my joke", "was my joke funny", "did you like it", "was it funny", "my joke"]);

    // "what is two plus two" … "and add one more": the sum goes on from the answer just given.
    private static Sum? SumGoesOn(Conversation c, Turn t) => c.LastSumTurn == c.Turns - 1 ? Sums.GoOn(t.Words, c.LastSum) : null;

    internal FrogReply? FollowUp(FrogTurn turn, bool byMeaning)
    {
        var (c, t) = (turn.C, turn.T);
        if (SumGoesOn(c, t) is { } goneOn)
        {
            return SumKind.Said(c, goneOn);
        }
        // "tell me about penguins" … "what do they eat": the question is about the penguins.
        // (A "why" the fact has its own answer to is the why below.)
        if (!byMeaning && c.Last == Activity.Fact && c.LastTopic is { } lastTopic && t.IsQuestion
            && !(t.Words[0] == "why" && c.LastFact >= 0 && _content.Facts[c.LastFact].Why is not null)
            && t.Words.FindIndex(w => w is "they" or "it" or "them" or "their" or "its") is var at and >= 0)
        {
            var words = t.Words.Select((w, i) => i == at ? lastTopic : w).ToList();
            var about = MakeTurn(string.Join(' ', words));
            if (BestFactMatch(about) is { Words: > 1 } fact)
            {
                return TellFact(c, fact.Index, about);
            }
            // Not "where do you live": the question is about the animal, even when the frog has no answer.
            c.Expect(Awaiting.Nothing);
            return Say($"That's a great question about {lastTopic}! A book or a grown-up could tell you more about {lastTopic}.", "followup");
        }
        // "how many legs does a spider have" … "and a ant?": the same question about something else.
        if (!byMeaning && c.Last == Activity.Fact && c.LastTopic is { } was && c.LastQuestion is { } question
            && (t.Words is ["and" or "what" or "how" or "a" or "an" or "the", ..] || t.Words.Count == 1) && t.Words.Count <= 4 && t.Words[^1] is var other && other.Length > 2 && !Unremarkable.Contains(other))
        {
            var about = MakeTurn(string.Join(' ', question.Select(w => w == was ? other : w)));
            if (about.Words.Contains(other) && BestFactMatch(about) is { Words: > 1 } same && same.Index != c.LastFact)
            {
                return TellFact(c, same.Index, about);
            }
        }
        if (c.Last == Activity.Riddle && t.HasAny(HardWords))
        {
            c.Expect(Awaiting.AnotherRiddle);
            return Say("It was a tricky one! You did really well to try, {name}. Want another riddle?", "followup");
        }
        if (c.Last == Activity.Song && t.Words.Count <= 6 && t.HasAny(LikedSongWords))
        {
            c.Expect(Awaiting.Offer, activity: Activity.Song);
            return Say("I'm so glad you liked it! Shall I sing you another song?", "followup");
        }
        if (c.Last == Activity.Riddle && t.HasAny(EasyWords))
        {
            c.Expect(Awaiting.AnotherRiddle);
            return Say("You're a riddle champion, {name}! Want another riddle?", "followup");
        }
        var shortTurn = t.Words.Count <= 5;
        if (t.HasAny(MyJokeWords) && (t.Stems.Contains("my") || c.Last == Activity.None || c.KnockKnockWho is not null))
        {
            c.KnockKnockWho = null;
            return Say("I loved your joke, it made me giggle! You are a great joke teller.", "followup");
        }
        if ((shortTurn || byMeaning) && c.Last == Activity.Story && t.HasAny(MoreWords))
        {
            var story = _content.Stories[c.LastIndex];
            if (story.Next is { } next && !c.SaidRecently(next))
            {
                c.Remember(next);
                return Say(next, "story");
            }
            // "And then?" once more after the story's next part: how it all ended, then a new story.
            var ending = $"And after that, the {story.Topic} and all their friends had a big picnic by the pond, and they lived happily ever after. The end!";
            if (story.Next is { } told && c.SaidRecently(told) && !c.SaidRecently(ending))
            {
                c.Remember(ending);
                return Say(ending, "story");
            }
            var topic = StoryFor(Words.Split(story.Topic).Select(Words.Stem).ToList(), c);
            return TellStory(c, topic is { } tp && tp != c.LastIndex ? tp : null, chosen: false);
        }
        // "why?", "how come": about the fact just told; "why is the grass green" is a question of its own.
        // "why is it so hot" after the hottest planet asks about the fact too.
        var why = (t.Words.Count <= 3 && t.HasAny(WhyWords))
            || (t.Words is ["why", ..] && t.Words.Count <= 6 && t.Words.Any(w => w is "it" or "they" or "that") && c.LastFact >= 0 && _content.Facts[c.LastFact].Why is not null);
        if ((shortTurn || byMeaning) && c.Last == Activity.Fact && c.LastFact >= 0 && (why || t.HasAny(MoreWords)))
        {
            var fact = _content.Facts[c.LastFact];
            if (why && !t.HasAny(MoreWords))
            {
                return Say(fact.Why ?? "Because that's just how nature works! A grown-up or a book can tell you even more about it.", "followup");
            }
            // "tell me about whales" … "tell me more": more about whales, if the frog knows more.
            if (c.LastTopic is { } more && FactAbout([Words.Stem(more)], c) is { } another)
            {
                var topic = c.LastTopic;
                var told = TellFact(c, another);
                c.LastTopic = topic;
                return told;
            }
            return NextFact(c);
        }
        if (shortTurn && c.Last == Activity.Fact && t.HasAny(WowWords))
        {
            c.Expect(Awaiting.Nothing);
            return Say("Yes, really! The world is full of amazing things, and you're great at wondering about them.", "followup");
        }
        if (shortTurn && c.Last == Activity.Story && t.HasAny(LikedWords))
        {
            c.Expect(Awaiting.Offer, activity: Activity.Story);
            return Say("I'm so glad you liked it! Shall I tell you another story?", "followup");
        }
        if (c.Last == Activity.Fact && c.LastFact >= 0 && t.HasAny(PuzzledWords))
        {
            c.Expect(Awaiting.Nothing);
            return Say("Good question! " + (_content.Facts[c.LastFact].Why ?? "It's one of nature's clever tricks, and a grown-up or a book can show you pictures of it."), "followup");
        }
        if (c.Last == Activity.Story && AsksAboutTheStory(t, _content.Stories[c.LastIndex]))
        {
            c.Expect(Awaiting.Nothing);
            return Say("Ooh, good question about the story! What do you think? I think everyone was happy in the end.", "followup");
        }
        if (c.Last == Activity.Joke && t.HasAny(PuzzledWords))
        {
            c.Expect(Awaiting.Offer, activity: Activity.Joke);
            return Say("It's a silly play on words, and jokes can be tricky! Shall I tell you another one?", "followup");
        }
        if (c.Last == Activity.Joke && t.HasAny(NotFunnyWords))
        {
            var next = NextJoke(turn);
            return next with { Words = "Oops! Let me try a better one. " + next.Words };
        }
        if ((shortTurn || byMeaning) && t.HasAny(FunnyWords) && c.Last is Activity.Joke or Activity.Riddle)
        {
            c.Expect(Awaiting.Offer, activity: Activity.Joke);
            return Say("Hee hee, I'm glad you laughed! Do you want another joke?", "followup");
        }
        if (c.Last != Activity.None && (shortTurn || byMeaning))
        {
            if (t.HasAny(AgainWords))
            {
                return Repeat(turn, again: true);
            }
            if (t.HasAny(NextWords) || (byMeaning && t.HasAny(MoreWords)))
            {
                return Repeat(turn, again: false);
            }
        }
        return null;
    }

    // "why did he do that", "did they live happily ever after", "was the dragon scared": a question
    // about the people or the topic of the story just told, not about the frog or the child.
    internal static bool AsksAboutTheStory(Turn t, Story story)
    {
        if (!t.IsQuestion && t.Stems is not [("did" or "was" or "were" or "doe" or "does"), ..] || t.Words.Count > 10
            || t.Stems.Any(s => s is "you" or "your" or "me" or "my" or "i"))
        {
            return false;
        }
        var topic = Words.Split(story.Topic).Select(Words.Stem).Where(w => w.Length > 3).ToHashSet(StringComparer.Ordinal);
        return t.Stems.Any(s => s is "he" or "she" or "they" or "him" or "her" or "them" or "his" or "their" or "happily" or "story" || topic.Contains(s));
    }
}
