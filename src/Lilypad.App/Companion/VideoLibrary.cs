namespace Lilypad.App.Companion;

/// <summary>
/// The videos of a local folder (and its subfolders), found by the words of their file names: the
/// video sharing most words with the query wins; a file name that holds a "#" is left out, since
/// the bridge's video payload would cut the path there.
/// </summary>
public sealed class VideoLibrary(string folder)
{
    public static readonly IReadOnlySet<string> Extensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        ".mp4", ".m4v", ".mkv", ".webm", ".mov", ".avi", ".ogv", ".mpg", ".mpeg",
    };

    /// <summary>Words that say nothing about what a video shows.</summary>
    private static readonly HashSet<string> Filler = new(StringComparer.Ordinal)
    {
        "a", "an", "the", "of", "about", "and", "or", "with", "for", "to", "in", "on", "me", "my", "some", "video", "videos",
        "show", "play", "watch", "see", "please", "can", "you", "i", "want", "like", "would", "is", "are", "it", "that", "this",
    };

    private const int MaxFiles = 5000;

    public string Folder { get; } = folder;

    /// <summary>The best match for <paramref name="query"/>, or null when no video shares a word with it.</summary>
    public string? FindBest(string query)
    {
        var wanted = Words(query).ToHashSet(StringComparer.Ordinal);
        if (wanted.Count == 0) return null;
        string? best = null;
        var bestScore = 0;
        foreach (var path in Videos())
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var score = Words(name).Distinct(StringComparer.Ordinal).Count(wanted.Contains);
            // Ties go to the shorter name (fewer other words), then to the first in name order.
            if (score > bestScore || (score == bestScore && score > 0 && best != null && Compare(path, best) < 0))
            {
                best = path;
                bestScore = score;
            }
        }
        return best;
    }

    private static int Compare(string a, string b)
    {
        var byLength = Path.GetFileName(a).Length.CompareTo(Path.GetFileName(b).Length);
        return byLength != 0 ? byLength : string.CompareOrdinal(a, b);
    }

    /// <summary>The video files of the folder; a folder that is missing or unreadable has none.</summary>
    public IEnumerable<string> Videos()
    {
        if (!Directory.Exists(Folder)) return [];
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 };
            return Directory.EnumerateFiles(Folder, "*", options)
                .Where(p => Extensions.Contains(Path.GetExtension(p)) && !p.Contains('#', StringComparison.Ordinal))
                .Take(MaxFiles)
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Lower-case words of letters and digits, filler left out, plurals made singular ("frogs" is "frog").</summary>
    public static IEnumerable<string> Words(string text)
    {
        var start = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            var inWord = i < text.Length && char.IsLetterOrDigit(text[i]);
            if (inWord && start < 0) start = i;
            else if (!inWord && start >= 0)
            {
                var word = Singular(text[start..i].ToLowerInvariant());
                start = -1;
                if (!Filler.Contains(word)) yield return word;
            }
        }
    }

    private static string Singular(string word) =>
        word.Length > 3 && word.EndsWith('s') && !word.EndsWith("ss", StringComparison.Ordinal) ? word[..^1] : word;
}
