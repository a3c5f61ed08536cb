namespace Lilypad.App.Assistant;

/// <summary>What the frog is waiting for after its own last words.</summary>
public enum Awaiting
{
    Nothing,
    /// <summary>"Would you like a joke, a story or a game?" (or a story about <see cref="Conversation.OfferedTopic"/>).</summary>
    Offer,
    RiddleGuess,
    /// <summary>"Want another riddle?"</summary>
    AnotherRiddle,
    GameAnswer,
    KnockKnockName,
    KnockKnockPunchline,
    /// <summary>The frog said "Knock knock!" and waits for "who's there?".</summary>
    FrogKnockWho,
    /// <summary>The frog said who is there and waits for "… who?".</summary>
    FrogKnockPunchline,
}

/// <summary>The kinds of thing "another one" and "again" can mean.</summary>
public enum Activity
{
    None,
    Joke,
    Riddle,
    Story,
    Game,
    Fact,
}

/// <summary>
/// One child's conversation, kept in memory only and dropped with its session: what the frog just
/// asked, where each list has got to, and the few things the child told about themselves.
/// </summary>
public sealed class Conversation
{
    public const int MaxLikes = 5;

    public Awaiting Awaiting { get; set; }
    public string? OfferedTopic { get; set; }

    /// <summary>What a "yes" to the offer starts; <see cref="Activity.None"/> takes turns.</summary>
    public Activity OfferedActivity { get; set; }
    public Activity Last { get; set; }
    public int LastIndex { get; set; } = -1;

    public int NextJoke { get; set; }
    public int NextRiddle { get; set; }
    public int NextStory { get; set; }
    public int NextGame { get; set; }
    public int NextFallback { get; set; }
    public int NextKnockKnock { get; set; }

    public int Riddle { get; set; }
    public int Game { get; set; }
    public int Round { get; set; }
    public int Tries { get; set; }
    public string? KnockKnockWho { get; set; }
    public int KnockKnock { get; set; }

    public string? Name { get; set; }

    /// <summary>Pets and toys by kind: "dog" → "Max".</summary>
    public Dictionary<string, string> Pets { get; } = new(StringComparer.Ordinal);

    /// <summary>Things the child likes, most recent last.</summary>
    public List<string> Likes { get; } = [];

    public HashSet<string> OfferedTopics { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> IntentTurns { get; } = new(StringComparer.Ordinal);

    public DateTime LastTurnUtc { get; set; } = DateTime.UtcNow;

    public void Like(string thing)
    {
        Likes.Remove(thing);
        Likes.Add(thing);
        if (Likes.Count > MaxLikes)
        {
            Likes.RemoveAt(0);
        }
    }

    public void Expect(Awaiting what, string? topic = null, Activity activity = Activity.None)
    {
        Awaiting = what;
        OfferedTopic = topic;
        OfferedActivity = activity;
    }
}
