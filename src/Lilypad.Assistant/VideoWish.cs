/*
 * Looks for the first video word in a lower-cased sentence and reads the topic from the text
 * around it. Query prefers the words after the video word; when cleaning leaves nothing there, it
 * tries those before it, and then the default. Clean also serves as the test for whether anything
 * but filler stands before the video word.
 */
using System.Text.RegularExpressions;

namespace Lilypad.Assistant;

/// <summary>Finds a wish for a video and the clean search words in it ("a video about dinosaurs dancing" → "dinosaurs dancing").</summary>
internal static partial class VideoWish
{
    public const string DefaultQuery = "funny frogs for kids";

    /// <summary>The query when <paramref name="text"/> asks for a video, else null.</summary>
    public static string? Query(string text)
    {
        var lower = text.ToLowerInvariant();
        var video = VideoWord().Match(lower);
        // "I watched a movie yesterday" tells, it does not ask.
        if (!video.Success || (!Wish().IsMatch(lower) && Clean(lower[..video.Index]).Length > 0))
        {
            // "A video about cats" passes without a wish, since only filler precedes the video
            // word.
            return null;
        }
        // Only a connector right after the video word goes: "videos of cats on skates" gives "cats
        // on skates".
        var after = Connector().Replace(lower[(video.Index + video.Length)..], "", 1);
        var query = Clean(after);
        if (query.Length == 0)
        {
            var before = lower[..video.Index];
            // The topic starts after the last lead word, so "i want to see dinosaur videos" gives
            // "dinosaur".
            var lead = Lead().Matches(before);
            query = Clean(lead.Count > 0 ? before[(lead[^1].Index + lead[^1].Length)..] : before);
        }
        return query.Length > 0 ? query : DefaultQuery;
    }

    private static string Clean(string raw)
    {
        var q = Filler().Replace(raw, " ");
        q = NotWordish().Replace(q, " ");
        q = Spaces().Replace(q, " ").Trim();
        return q.Length > 100 ? q[..100].Trim() : q;
    }

    [GeneratedRegex(@"\b(?:videos?|clips?|movies?|cartoons?)\b", RegexOptions.CultureInvariant)]
    private static partial Regex VideoWord();

    [GeneratedRegex(@"\b(?:show|watch|see|play|find|want|wanna|put on|give me|can i have|look at|search|another|more)\b", RegexOptions.CultureInvariant)]
    private static partial Regex Wish();

    [GeneratedRegex(@"^\s*(?:of|about|with|on|for|where|showing)\b", RegexOptions.CultureInvariant)]
    private static partial Regex Connector();

    [GeneratedRegex(@"\b(?:show me|show|watch|see|play|find|want|like|have)\b", RegexOptions.CultureInvariant)]
    private static partial Regex Lead();

    [GeneratedRegex(@"\b(?:please|a|an|the|some|me|now|video|videos|clip|clips|cartoon|cartoons)\b", RegexOptions.CultureInvariant)]
    private static partial Regex Filler();

    [GeneratedRegex(@"[^\p{L}\p{N}' -]", RegexOptions.CultureInvariant)]
    private static partial Regex NotWordish();

    [GeneratedRegex(@"\s+", RegexOptions.CultureInvariant)]
    private static partial Regex Spaces();
}
