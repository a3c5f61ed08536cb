/*
 * Checks that loosely worded or misheard sentences reach the expected intent, and that a question
 * gets an answer on its own subject. The frog comes from the collection's shared fixture, whose
 * constructor waits for the sentence model, so no test here has to wait for it. Each sentence is
 * said in a new Talk, which keeps one case's conversation out of the next.
 */
namespace Lilypad.Assistant.Tests;

/// <summary>Sentences the frog's rules have no words for, understood by their meaning.</summary>
[Collection(MeaningCollection.Name)]
public sealed class MeaningTests(MeaningFixture fixture)
{
    [Theory]
    // paraphrases
    [InlineData("could you tell me a tale", "story")]
    [InlineData("i wanna hear something that makes me giggle", "joke")]
    [InlineData("teach me something cool", "fact")]
    [InlineData("can you sing for me", "song")]
    [InlineData("give me a puzzle to solve", "riddle")]
    [InlineData("what do bunnies like to munch", "fact")]
    [InlineData("which planet is the tiniest", "fact")]
    [InlineData("what should i call you", "frog-self")]
    [InlineData("i want to watch something about sharks", "video")]
    // as a recogniser mishears them
    [InlineData("tell me a stoty", "story")]
    [InlineData("whats ur name", "frog-self")]
    [InlineData("sing me a sung", "song")]
    public void AnUtteranceReachesTheRightKind(string words, string intent)
    {
        var reply = new Talk(fixture.Frog).Say(words);
        // The message carries the sentence, the intent and the reply, since a bare failed
        // condition would show none of them.
        Assert.True(reply.Intent == intent, $"\"{words}\" -> {reply.Intent}: {reply.Words}");
    }

    [Fact]
    public void AQuestionByMeaningGetsTheAnswerItAsks()
    {
        // Only a key word is required, in this exact case, so the rest of the wording may change.
        Assert.Contains("rock", new Talk(fixture.Frog).Words("what is the moon made of"), StringComparison.Ordinal);
        Assert.Contains("Mercury", new Talk(fixture.Frog).Words("which planet is the tiniest"), StringComparison.Ordinal);
    }

    [Fact]
    public void TheModelIsLoadedFromItsCacheFileAndListsEveryKindsPhrases()
    {
        Assert.NotNull(fixture.Frog.ModelLoadTime);
        Assert.True(File.Exists(Path.Combine(Meaning.SentenceEncoder.DefaultCacheFolder(), "model.onnx")));
        var phrases = Kinds.KindRegistry.Default.ExamplePhrases(AssistantContent.BuiltIn);
        // ChatterKind is exempt; every other registered kind must list at least one phrase.
        Assert.All(Kinds.KindRegistry.Default.Kinds.Where(k => k is not Kinds.ChatterKind), k => Assert.NotEmpty(phrases[k.Name]));
        Assert.Contains("tell me a story", phrases["story"]);
    }
}
