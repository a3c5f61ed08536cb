namespace Lilypad.Assistant;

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
    /// <summary>The frog asked the child something about themselves (<see cref="Conversation.AskedAbout"/>).</summary>
    ChildAnswer,
    /// <summary>A game or riddle was put aside for another question: "Shall we keep playing?"</summary>
    KeepPlaying,
    /// <summary>The child said they have a joke or riddle; the frog listens.</summary>
    ChildJoke,
    /// <summary>The frog could not guess the child's riddle and waits for the answer.</summary>
    ChildPunchline,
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
    Song,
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
    public int NextFact { get; set; }
    public int NextSong { get; set; }
    public int NextQuestion { get; set; }

    /// <summary>Turns answered so far; the frog asks something back now and then, counted by these.</summary>
    public int Turns { get; set; }
    public int LastAskedTurn { get; set; }

    /// <summary>What the frog asked the child about (the key of its question), while it waits for the answer.</summary>
    public string? AskedAbout { get; set; }

    /// <summary>The game or riddle put aside for another question, to pick up again on "yes".</summary>
    public Awaiting PausedAwaiting { get; set; }

    /// <summary>The fact said last, for "why?".</summary>
    public int LastFact { get; set; } = -1;

    /// <summary>What the last fact was about, in the child's word ("penguins"), for "what do they eat".</summary>
    public string? LastTopic { get; set; }

    /// <summary>The last sum's answer and the turn it was given in, for "and add one more".</summary>
    public long? LastSum { get; set; }
    public int LastSumTurn { get; set; } = -1;

    /// <summary>The question that fact answered, for "and a ant?" after "how many legs does a spider have".</summary>
    public List<string>? LastQuestion { get; set; }

    /// <summary>The story topic told last, for "tell me more".</summary>
    public string? LastStoryTopic { get; set; }

    /// <summary>Set by sad, worried or danger replies: no question back and no game offer right after.</summary>
    public bool Tender { get; set; }

    /// <summary>What the child answered to the frog's questions: "favourite animal" → "tigers".</summary>
    public Dictionary<string, string> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>The frog's last replies, so it does not say the same thing twice in a short while.</summary>
    public Queue<string> Recent { get; } = new();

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

    public const int RecentReplies = 20;

    public bool SaidRecently(string text) => Recent.Contains(text);

    public void Remember(string text)
    {
        Recent.Enqueue(text);
        while (Recent.Count > RecentReplies)
        {
            Recent.Dequeue();
        }
    }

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
