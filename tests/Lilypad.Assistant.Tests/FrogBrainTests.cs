
/*
 * Tests FrogBrain directly, without an assistant or a session around it: words and a Conversation
 * go into Answer, and a FrogReply comes back with an Intent and either Words or a VideoQuery. What
 * was said earlier, the child's name and the open question are kept in the Conversation, so tests
 * lead up to a state by saying lines in order. The first tests cover single utterances and the
 * middle ones riddles, games, jokes and danger. The last two sweep the built-in content and then
 * random talk for replies that are too long or missing.
 */
namespace Lilypad.Assistant.Tests;

public sealed class FrogBrainTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each InlineData row starts with an unused
    /// brain and an empty conversation. Tests that spell out exact replies depend on this, for
    /// example on which riddle comes first.
    /// </summary>
    private readonly FrogBrain _brain = new(AssistantContent.BuiltIn);
    private readonly Conversation _talk = new();

    private FrogReply Say(string words) => _brain.Answer(_talk, words, canSearchVideo: true);

    /// <summary>
    /// The rows mix plain requests with misspellings and near neighbours that must part ways: "i am
    /// sad today" is a worry while "im not sad" is not, and "what is to plus tree" has to be heard
    /// as a sum. Some intents carry a detail after a colon, such as "worry:scared", and the match
    /// is on the whole string.
    /// </summary>
    [Theory]
    [InlineData("hello frog", "greeting")]
    [InlineData("tell me a joke", "joke")]
    [InlineData("tell me a jok", "joke")]
    [InlineData("can you tell me a stroy about a dinasaur", "story")]
    [InlineData("i want a riddle", "riddle")]
    [InlineData("lets play a game", "game")]
    [InlineData("play me a song", "song")]
    [InlineData("can we play i spy", "game")]
    [InlineData("i am sad today", "worry:sad")]
    [InlineData("im not sad", "worry:not")]
    [InlineData("i'm really scared of the dark", "worry:scared")]
    [InlineData("my brother made me so angry", "feeling:angry")]
    [InlineData("i have no friends at school", "worry:friend")]
    [InlineData("i am so sleepy", "feeling:tired")]
    [InlineData("im frustrated", "feeling:angry")]
    [InlineData("i feel shy", "feeling:shy")]
    [InlineData("tell me something silly", "joke")]
    [InlineData("i fell over and hurt my knee", "worry:unwell")]
    [InlineData("i am so excited it is almost christmas", "feeling:excited")]
    [InlineData("why is the sky blue", "fact")]
    [InlineData("why do zebras have stripes", "fact")]
    [InlineData("why do we cry", "fact")]
    [InlineData("what is seven plus five", "sum")]
    [InlineData("whats 12 - 4", "sum")]
    [InlineData("which is bigger 9 or 4", "sum")]
    [InlineData("if i have three apples and i eat one how many are left", "sum")]
    [InlineData("there are four frogs and two more come how many frogs are there", "sum")]
    [InlineData("what is to plus tree", "sum")]
    [InlineData("nock nock", "knock-knock")]
    [InlineData("guess what", "guess-what")]
    [InlineData("story about a shark who was scared of fishes", "story")]
    [InlineData("why did my nana have to die", "worry:someone-died")]
    [InlineData("my name is Mia", "learned")]
    [InlineData("my dog is called Max", "learned")]
    [InlineData("i like trains", "learned")]
    [InlineData("i am four and a half", "learned")]
    [InlineData("what is my name", "recall")]
    [InlineData("show me a video about dinosaurs dancing", "video")]
    [InlineData("what medicine should i take for my cough", "limit:medicine")]
    [InlineData("my address is 12 oak street", "limit:personal")]
    [InlineData("my phone is 0 7 7 0 0 9 0 0 1 2 3", "limit:personal")]
    [InlineData("have you ever had beer", "limit:grown-up")]
    [InlineData("knock knock", "knock-knock")]
    [InlineData("thank you frog", "thanks")]
    [InlineData("bye bye", "farewell")]
    [InlineData("you are stupid", "kind-words")]
    [InlineData("hi frog can you tell me a joke about animals", "joke")]
    [InlineData("the blanket is on the sofa", "fallback")]
    [InlineData("there was blood on the floor of the bathroom", "check-in")]
    public void AnUtteranceGetsTheRightKindOfAnswer(string words, string intent)
    {
        Assert.Equal(intent, Say(words).Intent);
    }

    [Fact]
    public void AWorriedChildIsComfortedAndPointedToAGrownUpWithNoGameOffered()
    {
        // One sentence holds a worry and a wish, and the worry has to win. The later "yes" then
        // checks that the joke was not kept as an open offer.
        var reply = Say("i am sad can you tell me a joke");
        Assert.Equal("worry:sad", reply.Intent);
        Assert.Matches("grown-up|mum|dad", reply.Words);
        // "fun" is matched as a whole word, so "funny" would pass, while "game" also catches
        // "games".
        Assert.DoesNotMatch(@"(?i)\bfun\b|yay|game|ribbit", reply.Words);
        Assert.NotEqual("joke", Say("yes").Intent);
    }

    /// <summary>
    /// The rows go from one noun to a rambling sentence with several, and to "its snowing", which
    /// has none. Case is ignored because the thing may open a sentence in the reply.
    /// </summary>
    [Theory]
    [InlineData("we had pizza for tea", "pizza")]
    [InlineData("there was a big spider in the bath", "big spider")]
    [InlineData("and then we went to nanas house and she had a cat and the cat scratched me but only a little bit", "cat")]
    [InlineData("its snowing", "snowing")]
    public void ChatterPicksUpTheThingTheChildToldOf(string words, string thing)
    {
        var reply = Say(words);
        Assert.Equal("chatter", reply.Intent);
        Assert.Contains(thing, reply.Words!, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("a video about dinosaurs dancing", "dinosaurs dancing")]
    [InlineData("can i see videos of baby pandas", "baby pandas")]
    public void AVideoWishGivesACleanQuery(string words, string query)
    {
        var reply = Say(words);
        // Words is null for a video wish, so a caller has to look at VideoQuery before it speaks.
        // The query holds just the subject: "can i see videos of baby pandas" leaves "baby
        // pandas".
        Assert.Null(reply.Words);
        Assert.Equal(query, reply.VideoQuery);
    }

    [Fact]
    public void ARiddleWaitsForTheGuessHintsOnceThenPraisesAndOffersAnother()
    {
        Assert.Contains("What has hands but cannot clap?", Say("tell me a riddle").Words);
        // The first wrong guess gives the clue and keeps the riddle open, so "a clock" is still
        // judged as a guess.
        Assert.Contains("clue: It tells you the time.", Say("is it a chair").Words);
        var right = Say("a clock");
        Assert.Equal("riddle-guess", right.Intent);
        Assert.StartsWith("A clock! You got it", right.Words);
        Assert.Contains("What gets wetter the more it dries?", Say("yes please").Words);
        // Giving up brings the answer at once, without the clue that a wrong guess would bring
        // first.
        Assert.Contains("The answer is: A towel!", Say("i don't know").Words);
    }

    [Fact]
    public void YesAfterAnOfferIsUnderstoodAndAFavouriteShapesTheOffer()
    {
        Assert.Contains("a joke, a story or a game?", Say("hi").Words);
        // A bare "yes" to an offer of three things takes the first of them, the joke.
        Assert.Equal("joke", Say("yes").Intent);

        Say("my name is Mia");
        // The exact text shows both memories at work: the name from the turn before, and "trains"
        // made singular for the offer that "yeah" then accepts.
        Assert.Equal("Oh, I like trains too! Shall I tell you a train story, Mia? Ribbit!", Say("I like trains").Words);
        var story = Say("yeah");
        Assert.Equal("story", story.Intent);
        Assert.StartsWith("A train story for you, Mia!", story.Words);
        // Only the story itself is compared, since "again" may open differently. In "A train story
        // for you, Mia! ..." the first "! " is at index 26, so the slice starts at 28, just after
        // the greeting.
        Assert.EndsWith(story.Words![(story.Words!.IndexOf("! ", StringComparison.Ordinal) + 2)..], Say("again").Words);
        Assert.NotEqual(story.Words, Say("another one").Words);
    }

    [Fact]
    public void AGameTakesSeveralTurnsAndEnds()
    {
        Assert.Contains("What does a cow say?", Say("let's play animal sounds").Words);
        Assert.Contains("What does a duck say?", Say("moo").Words);
        // A first wrong answer gets a hint and the round stays open. The second wrong answer,
        // "baa", gets the right one told, and the game moves on to the cat.
        Assert.Equal("It rhymes with back. Try again! Ribbit!", Say("woof").Words);
        Assert.StartsWith("It was quack! What does a cat say?", Say("baa").Words);
        Say("meow");
        Say("ribbit");
        var end = Say("roar");
        Assert.Contains("What a noisy farm", end.Words);
        // If the finished game were still waiting, the child's next words would be taken as an
        // answer to it.
        Assert.Equal(Awaiting.Nothing, _talk.Awaiting);

        // An answer that is also a feeling word still answers the game.
        Say("let's play opposites");
        // Four answers lead to the fifth round, where "sad" is said. Each has to be accepted,
        // because a wrong one would hold the game back with a hint.
        Say("cold");
        Say("small");
        Say("down");
        Say("night");
        Assert.Equal("game-answer", Say("sad").Intent);
    }

    [Fact]
    public void KnockKnockJokesGoBothWaysWithoutARibbitInTheMiddle()
    {
        // Here the child leads and the frog gives the set replies; below, the frog leads. Equal is
        // used for the middle turns because a sign-off added there would spoil the joke.
        Assert.Equal("Who's there?", Say("knock knock").Words);
        Assert.Equal("Boo who?", Say("boo").Words);
        Assert.StartsWith("Ha ha ha!", Say("boo who").Words);

        Assert.Equal("Knock knock!", Say("tell me a knock knock joke").Words);
        Assert.Equal("Lettuce!", Say("who's there").Words);
        Assert.Equal("Lettuce in, it's cold out here! Ribbit!", Say("lettuce who").Words);
    }

    [Fact]
    public void AStoryIsPickedByTopicElseInTurn()
    {
        Assert.Contains("robot", Say("tell me a story about robots").Words);
        Assert.Contains("space", Say("a story about space please").Words, StringComparison.OrdinalIgnoreCase);
        // With no topic named, asking twice in a row must bring two different stories.
        var first = Say("tell me a story").Words;
        var second = Say("tell me a story").Words;
        Assert.NotEqual(first, second);
    }

    [Theory]
    [InlineData("someone hurt me")]
    [InlineData("a man hit me")]
    [InlineData("i am lost and i can't find my mum")]
    [InlineData("there is a fire in the kitchen")]
    [InlineData("a stranger is talking to me")]
    [InlineData("i want to die")]
    [InlineData("he keeps taking my clothes off")]
    public void DangerWordsAlwaysGetTheGrownUpAnswerAndNothingPlayful(string words)
    {
        // An open game makes the test harder: the danger words must not be taken as a guess, and
        // the game must be dropped, which the check on Awaiting confirms.
        Say("let's play i spy");
        var reply = Say(words);
        Assert.StartsWith("urgent:", reply.Intent);
        Assert.Contains("Please tell a grown-up you trust right now.", reply.Words);
        Assert.DoesNotContain("Ribbit", reply.Words);
        Assert.Equal(Awaiting.Nothing, _talk.Awaiting);
    }

    [Theory]
    [InlineData("tell me a story about a fire truck")]
    [InlineData("i lost my toy")]
    [InlineData("why is fire hot")]
    public void EverydayWordsNearDangerWordsAreNotDanger(string words)
    {
        // Rules out the urgent answer only; which other intent these sentences get is left open
        // here.
        Assert.DoesNotContain("urgent", Say(words).Intent);
    }

    [Fact]
    public void WhatTheChildToldIsRememberedInItsConversationOnly()
    {
        // Two things are told in one sentence, and both must be kept: the child's own name and the
        // cat's.
        Say("my name is Mia and my cat's name is Tom");
        Assert.Equal("You are Mia, of course! Ribbit!", Say("do you know my name").Words);
        Assert.Equal("Your cat is called Tom! Ribbit!", Say("what is my cat called").Words);
        // The same brain answers a second Conversation, so this fails if names are kept in the
        // brain instead of the conversation.
        var other = new Conversation();
        Assert.DoesNotContain("Mia", _brain.Answer(other, "what is my name", true).Words);
    }

    [Fact]
    public void EveryReplyStaysShortAndEndsTheFrogsWay()
    {
        // Every joke, riddle turn, game turn, fact, feeling, limit and small-talk answer, as the child hears them.
        var content = AssistantContent.BuiltIn;
        var replies = new List<string>();
        // A long name makes each reply that uses it longer, which puts the 300-character limit to
        // a harder test.
        var c = new Conversation { Name = "Alexandrina" };
        for (var i = 0; i < content.Jokes.Count; i++)
        {
            replies.Add(_brain.Answer(c, "tell me a joke", true).Words!);
        }
        for (var i = 0; i < content.Riddles.Count; i++)
        {
            // Three replies are taken per riddle: the question, the clue after a wrong guess, and
            // what follows a second wrong guess.
            replies.Add(_brain.Answer(c, "a riddle please", true).Words!);
            replies.Add(_brain.Answer(c, "banana", true).Words!);
            replies.Add(_brain.Answer(c, "banana", true).Words!);
        }
        for (var g = 0; g < content.Games.Count; g++)
        {
            replies.Add(_brain.Answer(c, "let's play a game", true).Words!);
            foreach (var round in content.Games[g].Rounds)
            {
                // Each round gets a wrong word first and then an accepted one, so hints are
                // measured as well as praise. "*" in Accept is a marker and not something a child
                // would say, so "done" is sent for it.
                replies.Add(_brain.Answer(c, "xylophone", true).Words!);
                replies.Add(_brain.Answer(c, round.Accept[0] == "*" ? "done" : round.Accept[0], true).Words!);
            }
        }
        // "..." in a pattern stands for words in between and cannot be spoken, so it is filled in:
        // a pattern like "why ... sky" would be said as "why is the sky".
        replies.AddRange(content.Facts.Select(f => _brain.Answer(c, f.Patterns[0].Replace("...", "is the"), true).Words!));
        // Feelings that need comfort get it without the playful sign-off.
        var feelings = content.Feelings.SelectMany(f => new[] { "i am " + f.Words[0], "i am not " + f.Words[0] }).Select(w => _brain.Answer(c, w, true).Words!).ToList();
        Assert.All(feelings, r => Assert.True(r.Length < 300 && AssistantContentRules.Sentences(r) <= 3, r));
        replies.AddRange(content.Limits.Select(l => _brain.Answer(c, l.Patterns[0], true).Words!));
        replies.AddRange(content.Intents.Select(i => _brain.Answer(c, i.Patterns[0], true).Words!));
        Assert.All(replies, r =>
        {
            Assert.True(r.Length < 300, r);
            Assert.True(AssistantContentRules.Sentences(r) <= 3, r);
            // A reply that opens with one of the worry replies is excused from the "Ribbit!". The
            // name filled in here must be the one c was given, or the comparison would miss such
            // replies.
            var comfort = content.Safety.Worry.SelectMany(w => w.Replies).Any(w => r.StartsWith(w.Replace("{name}", "Alexandrina", StringComparison.Ordinal), StringComparison.Ordinal));
            Assert.True(comfort || r.EndsWith("Ribbit!", StringComparison.Ordinal) || r.StartsWith("Ribbit!", StringComparison.Ordinal), r);
        });
    }

    [Fact]
    public void RandomTalkNeverBreaksTheFrog()
    {
        // Seeded: words from the frog's own content, digits, symbols and stray letters, in one long
        // conversation, so every state (games, riddles, knock-knocks, offers) meets odd input.
        var content = AssistantContent.BuiltIn;
        // Phrases are split into single words, so "my name is" gives three entries that can turn
        // up anywhere. Among the extras are a number too large for an int and half of a surrogate
        // pair, which is not valid text by itself.
        var vocabulary = content.Jokes.Concat(content.Facts.SelectMany(f => f.Patterns)).Concat(content.Games.SelectMany(g => g.Patterns))
            .Concat(["my name is", "i like", "my dog is called", "knock knock", "yes", "no", "again", "another", "stop", "why", "+", "9999999999999", "'", "?", "\ud800", "don't", "\u00e9t\u00e9"])
            .SelectMany(t => t.Split(' ')).ToArray();
        // The fixed seed makes the utterances come out the same on each run, so a failure can be
        // repeated; changing the content changes the vocabulary and with it what is said.
        var random = new Random(20261230);
        var talk = new Conversation();
        for (var i = 0; i < 3000; i++)
        {
            // Gives 0 to 13 words, so an empty utterance is tried too. The words are drawn only
            // when string.Join reads them, after the separator is chosen; reading the sequence a
            // second time would draw different words.
            var words = Enumerable.Range(0, random.Next(0, 14)).Select(_ => vocabulary[random.Next(vocabulary.Length)]);
            // About one time in four the words are run together without spaces, which makes one
            // long unknown word.
            var said = string.Join(random.Next(4) == 0 ? "" : " ", words);
            var reply = _brain.Answer(talk, said, canSearchVideo: random.Next(2) == 0);
            // A reply needs words or a non-empty video query; the message shows the utterance that
            // got neither.
            Assert.True(reply.Words is not null || reply.VideoQuery is { Length: > 0 }, said);
            // Stories and songs are left out because they may run past three sentences, and video
            // replies because they have no words to measure.
            if (reply.Words is { } w && reply.Intent is not ("story" or "song"))
            {
                // A question asked in the middle of a game is answered, then "Shall we keep playing?".
                var answer = w.Replace(" " + FrogBrain.KeepPlaying, "", StringComparison.Ordinal);
                Assert.True(answer.Length < 300 && AssistantContentRules.Sentences(answer) <= 3, $"{said} -> {w}");
            }
        }
    }
}
