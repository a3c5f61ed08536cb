namespace Lilypad.Assistant.Tests;

/// <summary>One frog with the real sentence model for the tests that need meaning; each test talks in its own conversations.</summary>
public sealed class MeaningFixture : IDisposable
{
    public MeaningFixture()
    {
        Frog = new FrogAssistant(AssistantContent.BuiltIn, seed: 5);
        Assert.True(Frog.WaitForMeaning(TimeSpan.FromSeconds(120)), "the sentence model did not load");
    }

    public FrogAssistant Frog { get; }

    public void Dispose() => Frog.Dispose();
}

[CollectionDefinition(Name)]
public sealed class MeaningCollection : ICollectionFixture<MeaningFixture>
{
    public const string Name = "sentence model";
}

/// <summary>One conversation with a frog, turn by turn.</summary>
public sealed class Talk(FrogAssistant frog)
{
    private string _session = "";

    public FrogReply Say(string words)
    {
        (_session, var reply) = frog.Answer(_session, words, canSearchVideo: true);
        return reply;
    }

    public string Words(string words) => Say(words).Words ?? "";

    /// <summary>Says each of <paramref name="turns"/> and returns the reply to the last.</summary>
    public FrogReply After(IEnumerable<string> turns, string words)
    {
        foreach (var turn in turns)
        {
            Say(turn);
        }
        return Say(words);
    }
}
