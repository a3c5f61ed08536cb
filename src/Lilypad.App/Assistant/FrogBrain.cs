using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lilypad.App.Assistant;

/// <summary>What the frog decided: words to say, or a video to look for.</summary>
public readonly record struct FrogReply(string? Words, string? VideoQuery);

/// <summary>
/// The offline frog's answers: greetings, jokes, short stories, games, simple sums, a video search
/// when the child asks for one, and a gentle answer to anything else. It keeps only counters per
/// conversation (which joke comes next), never what the child said.
/// </summary>
public sealed partial class FrogBrain
{
    private static readonly string[] Jokes =
    [
        "Why are frogs so happy? They eat whatever bugs them! Ribbit!",
        "What do you call a frog with no hind legs? Unhoppy! Ribbit!",
        "What is a frog's favourite drink? Croak-a-cola! Ribbit!",
        "Why did the frog take the bus to work? His car got toad away! Ribbit!",
        "What kind of shoes do frogs wear? Open toad sandals! Ribbit!",
    ];

    private static readonly string[] Stories =
    [
        "Once upon a time, a tiny frog wanted to see the moon. Every night she hopped a little higher, until one night she saw it shining in the pond right beside her. The end! Ribbit!",
        "Once there was a frog who lost his croak. He searched under lily pads and behind reeds, and found it when he laughed at a silly fish. The end! Ribbit!",
        "A little frog and a ladybug raced across the pond. The frog hopped, the ladybug flew, and they both won a big leafy hug. The end! Ribbit!",
    ];

    private static readonly string[] Games =
    [
        "Let's play I spy! I spy with my little frog eye something green. Can you guess? Ribbit!",
        "Let's play Frog Says! Frog says: hop on one foot! Ribbit!",
        "Let's count lily pads together: one, two, three... what comes next? Ribbit!",
    ];

    private static readonly string[] Gentle =
    [
        "Ooh, that's a great thing to wonder about! I'm just a little frog, so let's ask a grown-up together too. Ribbit!",
        "Hmm, my froggy brain is thinking hard! Can you tell me a bit more? Ribbit!",
        "What a fun thing to say! Would you like a joke, a story or a game? Ribbit!",
    ];

    public const string Greeting = "Ribbit! Hi there, friend! I'm your frog buddy. Would you like a joke, a story or a game?";

    private int _jokes;
    private int _stories;
    private int _games;
    private int _gentle;

    /// <summary>Answers the child's latest words; <paramref name="canSearchVideo"/> says whether the app offered the video function.</summary>
    public FrogReply Answer(string? words, bool canSearchVideo)
    {
        var text = (words ?? "").Trim();
        if (text.Length == 0)
        {
            return new FrogReply(Greeting, null);
        }
        var lower = text.ToLowerInvariant();

        if (VideoWord().Match(lower) is { Success: true } video)
        {
            if (!canSearchVideo)
            {
                return new FrogReply("I'd love to show you a video, but I can't right now. Shall I tell you a story instead? Ribbit!", null);
            }
            return new FrogReply(null, VideoQuery(lower, video));
        }
        if (Sum().Match(lower) is { Success: true } sum && TrySolve(sum, out var result))
        {
            return new FrogReply(result + " Ribbit!", null);
        }
        if (Matches(lower, "joke", "funny", "laugh"))
        {
            return new FrogReply(Jokes[_jokes++ % Jokes.Length], null);
        }
        if (Matches(lower, "story", "stories", "tale"))
        {
            return new FrogReply(Stories[_stories++ % Stories.Length], null);
        }
        if (Matches(lower, "game", "play", "bored"))
        {
            return new FrogReply(Games[_games++ % Games.Length], null);
        }
        if (Matches(lower, "your name", "who are you"))
        {
            return new FrogReply("I'm the Puddlewick frog, and I live on a little island with butterflies and a ladybug! Ribbit!", null);
        }
        if (Matches(lower, "thank"))
        {
            return new FrogReply("You're welcome, my friend! Ribbit!", null);
        }
        if (Matches(lower, "bye", "good night", "goodnight", "see you"))
        {
            return new FrogReply("Bye bye! Hop back soon! Ribbit!", null);
        }
        if (Matches(lower, "hello", "hi", "hey", "good morning", "good afternoon", "howdy"))
        {
            return new FrogReply(Greeting, null);
        }
        return new FrogReply(Gentle[_gentle++ % Gentle.Length], null);
    }

    private static bool Matches(string lower, params string[] words)
    {
        foreach (var w in words)
        {
            if (Regex.IsMatch(lower, @"\b" + Regex.Escape(w) + @"\b", RegexOptions.CultureInvariant))
            {
                return true;
            }
        }
        return false;
    }

    // "show me a video of dolphins" -> dolphins; "can I watch frog videos" -> frog.
    private static string VideoQuery(string lower, Match video)
    {
        var after = Connector().Replace(lower[(video.Index + video.Length)..], "", 1);
        var query = CleanQuery(after);
        if (query.Length == 0)
        {
            var before = lower[..video.Index];
            var lead = Lead().Matches(before);
            query = CleanQuery(lead.Count > 0 ? before[(lead[^1].Index + lead[^1].Length)..] : before);
        }
        return query.Length > 0 ? query : "funny frogs for kids";
    }

    private static string CleanQuery(string raw)
    {
        var q = Filler().Replace(raw, " ");
        q = Regex.Replace(q, @"[^\p{L}\p{N}' -]", " ");
        q = Regex.Replace(q, @"\s+", " ").Trim();
        return q.Length > 100 ? q[..100].Trim() : q;
    }

    private static bool TrySolve(Match m, out string result)
    {
        result = "";
        if (!long.TryParse(m.Groups["a"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var a)
            || !long.TryParse(m.Groups["b"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var b)
            || a > 1_000_000 || b > 1_000_000)
        {
            return false;
        }
        switch (m.Groups["op"].Value)
        {
            case "plus" or "+" or "and":
                result = $"{a} plus {b} is {a + b}! Hop hop hooray!";
                return true;
            case "minus" or "-" or "take away":
                result = $"{a} minus {b} is {a - b}! Hop hop hooray!";
                return true;
            case "times" or "x" or "*" or "multiplied by":
                result = $"{a} times {b} is {a * b}! Hop hop hooray!";
                return true;
            case "divided by" or "/":
                if (b == 0)
                {
                    result = "Hmm, we can't share things into zero groups, even on a lily pad!";
                    return true;
                }
                var q = (decimal)a / b;
                result = $"{a} divided by {b} is {q.ToString("0.##", CultureInfo.InvariantCulture)}! Hop hop hooray!";
                return true;
            default:
                return false;
        }
    }

    [GeneratedRegex(@"\b(?:videos?|clips?|movies?|cartoons?)\b", RegexOptions.CultureInvariant)]
    private static partial Regex VideoWord();

    [GeneratedRegex(@"^\s*(?:of|about|with|on|for|where|showing)\b", RegexOptions.CultureInvariant)]
    private static partial Regex Connector();

    [GeneratedRegex(@"\b(?:show me|show|watch|see|play|find|want|like|have)\b", RegexOptions.CultureInvariant)]
    private static partial Regex Lead();

    [GeneratedRegex(@"\b(?:please|a|an|the|some|me|now|video|videos|clip|clips|cartoon|cartoons)\b", RegexOptions.CultureInvariant)]
    private static partial Regex Filler();

    [GeneratedRegex(@"(?<a>\d{1,7})\s*(?<op>plus|\+|and|minus|-|take away|times|x|\*|multiplied by|divided by|/)\s*(?<b>\d{1,7})", RegexOptions.CultureInvariant)]
    private static partial Regex Sum();
}
