/*
 * Plays multi-turn conversations against the frog and checks that each turn is understood in the
 * light of the ones before it. Most tests open a new Talk over the fixture's Frog and send lines
 * in order, reading the reply text through Words or the whole reply through Say. The order of the
 * lines is part of each test, since a "yes" or an "it" has meaning only after the turn that set it
 * up. The seed test builds its own FrogAssistant instead and passes the session string along by
 * hand.
 */
namespace Lilypad.Assistant.Tests;

/// <summary>A conversation that follows the child: games that wait, follow-ups, what the child told, variety.</summary>
[Collection(MeaningCollection.Name)]
public sealed class ConversationTests(MeaningFixture fixture)
{
    /// <summary>
    /// The Frog is shared through the fixture, so a test takes a new Talk to start with no open
    /// game, name or earlier story.
    /// </summary>
    private Talk NewTalk() => new(fixture.Frog);

    [Fact]
    public void AQuestionMidGameIsAnsweredAndTheGameWaitsForYes()
    {
        var talk = NewTalk();
        var prompt = talk.Words("let's play i spy");
        Assert.Contains("I spy", prompt, StringComparison.Ordinal);
        var aside = talk.Words("what is your name");
        Assert.Contains("Lilypad", aside, StringComparison.Ordinal);
        // The answer and the offer to go on come in one reply. That offer is what the "yes" below
        // accepts, which brings the clue back, and the guess after it still counts.
        Assert.Contains(FrogBrain.KeepPlaying, aside, StringComparison.Ordinal);
        var again = talk.Say("yes");
        Assert.Contains("green that says ribbit", again.Words, StringComparison.Ordinal);
        Assert.Equal("game-answer", talk.Say("a frog").Intent);
    }

    [Fact]
    public void TheChildsKnockKnockIsHeardOutEvenWhenItsWordsMeanSomethingElse()
    {
        var talk = NewTalk();
        Assert.Equal("Who's there?", talk.Words("knock knock"));
        Assert.Equal("Cow who?", talk.Words("cow"));
        // The child is leading, so "cow who" is where the joke ends, and it must stay in the joke
        // instead of being taken as a question about cows.
        Assert.Equal("knock-knock", talk.Say("cow who").Intent);
    }

    [Fact]
    public void AWishMidRiddleIsGrantedAndAShortGuessStillCounts()
    {
        var talk = NewTalk();
        talk.Say("tell me a riddle");
        // While a riddle is open, a bare word is a guess, but a full request leaves the riddle.
        Assert.Equal("riddle-guess", talk.Say("banana").Intent);
        var joke = talk.Say("can you tell me a joke");
        Assert.Equal("joke", joke.Intent);
    }

    [Theory]
    [InlineData("ok tell me a story", "story")]
    [InlineData("yes sing me a song", "song")]
    [InlineData("okay what is two plus three", "sum")]
    public void OkOrYesFollowedByARequestIsThatRequest(string words, string intent)
    {
        var talk = NewTalk();
        // The greeting leaves an offer open, which a leading "ok" or "yes" could accept by itself;
        // the request after it has to win.
        Assert.Contains("a joke, a story or a game?", talk.Words("hello"), StringComparison.Ordinal);
        Assert.Equal(intent, talk.Say(words).Intent);
    }

    [Fact]
    public void FollowUpsContinueWhatTheFrogJustDid()
    {
        // One Talk runs through the whole test, so a line moved or removed changes what later
        // follow-ups refer to.
        var talk = NewTalk();
        var story = talk.Words("tell me a story about a dragon");
        var next = talk.Say("what happened next");
        Assert.Equal("story", next.Intent);
        Assert.NotEqual(story, next.Words);
        // Once more: how it ended (after the story's next part), or another story, never the same words.
        var then = talk.Say("and then");
        Assert.Equal("story", then.Intent);
        Assert.NotEqual(next.Words, then.Words);

        // The turns above may have moved on to another story, so a dragon story is told again
        // before the question about the dragon.
        talk.Say("tell me a story about a dragon");
        Assert.Contains("question about the story", talk.Words("was the dragon scared"), StringComparison.Ordinal);

        talk.Say("tell me a fact about the heart");
        Assert.Matches("(?i)because|so ", talk.Words("why"));
        Assert.StartsWith("Good question!", talk.Words("what does that mean"), StringComparison.Ordinal);

        talk.Say("tell me a joke");
        Assert.Matches("(?i)glad|laugh", talk.Words("that was funny"));

        talk.Say("knock knock");
        talk.Say("boo");
        talk.Say("boo who");
        Assert.Contains("loved your joke", talk.Words("did you like my joke"), StringComparison.Ordinal);

        // The child's riddle in the same breath, and one like the frog's own, get a guess.
        Assert.Contains("is it a clock?", talk.Words("i have a riddle for you what has a face and two hands"), StringComparison.Ordinal);
        // Confirms the frog's guess, so the riddle is settled before the song is asked for.
        talk.Say("yes");
        talk.Say("sing me a song");
        Assert.Contains("glad you liked it", talk.Words("i like that song"), StringComparison.Ordinal);
        Assert.Equal("song", talk.Say("yes").Intent);
        Assert.Equal("Knock knock!", talk.Words("can you do a knock knock"));
        // The frog is waiting for "who's there"; an odd word and then "stop" get out of its joke
        // before the sums begin.
        talk.Say("lettuce");
        talk.Say("stop");

        talk.Say("what is two plus two");
        // The sum carries on from the last result: 2 + 2 = 4, then 4 + 1 = 5.
        Assert.Contains("is 5", talk.Words("and add one more"), StringComparison.Ordinal);

        talk.Say("how many legs does a spider have");
        // Only the animal is named, so "how many legs" has to come from the turn before.
        Assert.Contains("six legs", talk.Words("and an ant"), StringComparison.Ordinal);

        Assert.Contains("listening", talk.Words("i have a riddle for you"), StringComparison.Ordinal);
        Assert.Contains("What is it?", talk.Words("what has four legs but can't walk"), StringComparison.Ordinal);
        Assert.Contains("good one", talk.Words("a table"), StringComparison.Ordinal);

        Assert.Equal("stop", talk.Say("be quiet").Intent);
        Assert.Equal("farewell", talk.Say("good night").Intent);

        talk.Say("tell me about penguins");
        Assert.Contains("fish", talk.Words("what do they eat"), StringComparison.Ordinal);
        // "The blue whale is …": what the answer was about is what "it" means next.
        talk.Say("whats the biggest animal");
        Assert.Contains("three buses", talk.Words("how big is it"), StringComparison.Ordinal);
    }

    [Fact]
    public void TheChildsNameCorrectedAndPetsNameAreRemembered()
    {
        var talk = NewTalk();
        talk.Say("my name is Emma");
        // Both names are in the sentence, and the one after "not" must lose.
        Assert.Contains("Ella", talk.Words("my name is not Emma it's Ella"), StringComparison.Ordinal);
        Assert.Contains("Ella", talk.Words("what is my name"), StringComparison.Ordinal);
        talk.Say("I have a dog called Rex");
        Assert.Contains("Rex", talk.Words("what is my dog called"), StringComparison.Ordinal);
        // No pet is named here, so "he" has to be matched to the dog just spoken of.
        talk.Say("no he's called Rocky");
        Assert.Contains("Rocky", talk.Words("what is my dog called"), StringComparison.Ordinal);
        talk.Say("we got a new puppy and she's called Bella");
        Assert.Contains("Bella", talk.Words("do you remember my puppy"), StringComparison.Ordinal);
        talk.Say("no wait my name is actually Sam");
        Assert.Contains("Sam", talk.Words("what is my name"), StringComparison.Ordinal);
        talk.Say("call me captain Zara");
        Assert.Contains("Captain Zara", talk.Words("what is my name"), StringComparison.Ordinal);
    }

    [Fact]
    public void TheFrogAsksSomethingBackNowAndThenAndRemembersTheAnswer()
    {
        var talk = NewTalk();
        string? asked = null;
        // Asking back happens only now and then, so the same question is put up to twelve times,
        // until a reply contains one of the built-in questions.
        for (var i = 0; i < 12 && asked is null; i++)
        {
            var reply = talk.Words("why is the sky blue");
            asked = AssistantContent.BuiltIn.Questions.FirstOrDefault(q => reply.Contains(q.Question, StringComparison.Ordinal))?.Key;
        }
        Assert.NotNull(asked);
        // With the frog's question open, a single word is its answer, whichever question came up.
        Assert.Equal("answer", talk.Say("tigers").Intent);
        Assert.Contains("Tigers", talk.Words("what do you know about me"), StringComparison.Ordinal);
    }

    [Fact]
    public void TheSameSeedGivesTheSameConversationTwice()
    {
        string[] turns = ["hello", "tell me a joke", "tell me a story", "tell me a riddle", "banana", "tell me a fact", "sing a song", "knock knock joke please", "who's there"];
        List<string> Run(int seed)
        {
            // Each run gets a new assistant and an empty session, so the seed is the only thing
            // that differs between runs. The session returned by one turn must go into the next,
            // or each turn would start a new conversation.
            using var frog = new FrogAssistant(AssistantContent.BuiltIn, seed, loadMeaning: false);
            var session = "";
            var replies = new List<string>();
            foreach (var t in turns)
            {
                (session, var reply) = frog.Answer(session, t, true);
                replies.Add(reply.Words!);
            }
            return replies;
        }
        Assert.Equal(Run(11), Run(11));
        // One differing reply among the nine is enough to pass.
        Assert.NotEqual(Run(11), Run(12));
    }

    [Fact]
    public void NoReplyRepeatsWithinTwentyTurnsUnlessAskedAgain()
    {
        var talk = NewTalk();
        var jokes = Enumerable.Range(0, 10).Select(_ => talk.Words("tell me a joke")).ToList();
        var facts = Enumerable.Range(0, 10).Select(_ => talk.Words("tell me a fact")).ToList();
        // Ten jokes and ten facts must give 20 different texts; a single repeat would leave 19.
        Assert.Equal(20, jokes.Concat(facts).Distinct().Count());
        var joke = talk.Words("tell me a joke");
        Assert.Equal(joke, talk.Words("again"));
    }
}
