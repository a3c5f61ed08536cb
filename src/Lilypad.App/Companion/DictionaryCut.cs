using System.Security.Cryptography;
using System.Text;
using Lilypad.App.Companion.Native;

namespace Lilypad.App.Companion;

/// <summary>
/// The pronouncing dictionary cut to the words some search can produce: the general language
/// model's vocabulary, the grammar's words and the children's sentences' words. The decoder keeps
/// every entry of its dictionary and sizes each language-model search's tables by it, yet a word no
/// model or grammar holds can never be heard: the model's 134,000 entries held about 15 MB more than
/// the 79,000 a search can produce. The cut is written once into the cache folder, named by what it
/// was made from (the dictionary's and the model's files, the extra words), so a changed source
/// makes a new one. Without a usable cache folder it is written to a temporary file for the one start.
/// </summary>
public sealed record DictionaryCut(bool Enabled, string? CacheFolder)
{
    /// <summary>The whole dictionary, as the model ships it.</summary>
    public static readonly DictionaryCut Whole = new(false, null);

    /// <summary>$XDG_CACHE_HOME/lilypad/pocketsphinx (or ~/.cache/lilypad/pocketsphinx).</summary>
    public static DictionaryCut InUserCache() => new(true, Lilypad.Assistant.UserCache.Folder("pocketsphinx"));

    /// <summary>A dictionary of no words, for a decoder that takes its cut in later.</summary>
    public const string Empty = "/dev/null";
    private const string Prefix = "dictionary-";
    private const string Suffix = ".dict";
    private const int Kept = 4;

    /// <summary>A name for the cut made from these sources: their paths, sizes and times, and the extra words.</summary>
    public static string Key(string dictionary, string languageModel, IEnumerable<string> extraWords)
    {
        var text = new StringBuilder();
        foreach (var file in new[] { dictionary, languageModel })
        {
            var info = new FileInfo(file);
            text.Append(info.FullName).Append('\n').Append(info.Length).Append('\n').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        foreach (var word in extraWords.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)) text.Append(word).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..24];
    }

    /// <summary>The cut made earlier under this key, or null.</summary>
    public string? Find(string key)
    {
        if (!Enabled || CacheFolder is null) return null;
        var path = Path.Combine(CacheFolder, Prefix + key + Suffix);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Writes the entries of <paramref name="dictionary"/> whose word <paramref name="keep"/> accepts
    /// (in the dictionary's own order, with every pronunciation), into the cache under the key, or
    /// into a temporary file when the cache folder cannot be written (Temporary: the caller removes it).
    /// </summary>
    public (string Path, bool Temporary) Write(string dictionary, Func<string, bool> keep, string key)
    {
        if (CacheFolder is not null)
        {
            var path = Path.Combine(CacheFolder, Prefix + key + Suffix);
            // Written beside it and renamed, so another start never reads a half-written cut.
            var partial = path + "." + Environment.ProcessId + ".part";
            try
            {
                Directory.CreateDirectory(CacheFolder);
                Copy(dictionary, partial, keep);
                File.Move(partial, path, overwrite: true);
                RemoveOld();
                return (path, false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Remove(partial);
            }
        }
        var temporary = Path.Combine(Path.GetTempPath(), $"lilypad-dictionary-{Environment.ProcessId}-{Guid.NewGuid():N}{Suffix}");
        try
        {
            Copy(dictionary, temporary, keep);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Remove(temporary);
            throw;
        }
        return (temporary, true);
    }

    /// <summary>A few recent cuts stay (a test or tool with other sentences beside the app); older ones go.</summary>
    private void RemoveOld()
    {
        try
        {
            foreach (var old in new DirectoryInfo(CacheFolder!).EnumerateFiles(Prefix + "*" + Suffix).OrderByDescending(f => f.LastWriteTimeUtc).Skip(Kept))
                old.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // another start removed it first
    }

    /// <summary>Removes a cut (or a file half written), if it can.</summary>
    internal static void Remove(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Line by line: the whole dictionary is never held.</summary>
    private static void Copy(string dictionary, string path, Func<string, bool> keep)
    {
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        foreach (var line in File.ReadLines(dictionary))
            if (WordOf(line) is { } word && keep(word)) writer.WriteLine(line);
    }

    /// <summary>
    /// Cuts the dictionary to the general model's words and <paramref name="extraWords"/> and has the
    /// decoder take the cut in (before any search is built, so none is made twice); those of the extra
    /// words the cut holds, or null when there is no cut (no room for it, or the decoder refused it).
    /// </summary>
    internal HashSet<string>? SwapIn(IntPtr decoder, IntPtr general, string dictionary, string key, HashSet<string> extraWords)
    {
        try
        {
            var unknown = PocketSphinx.NgramUnknownWord(general);
            var found = new HashSet<string>(StringComparer.Ordinal);
            var (path, temporary) = Write(dictionary, word =>
            {
                if (!extraWords.Contains(word)) return PocketSphinx.NgramWordId(general, word) != unknown;
                found.Add(word);
                return true;
            }, key);
            try
            {
                return PocketSphinx.LoadDictionary(decoder, path, null, null) == 0 ? found : null;
            }
            finally
            {
                if (temporary) Remove(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The words of <paramref name="wanted"/> that a dictionary file holds, read line by line (the whole dictionary is never kept).</summary>
    public static HashSet<string> Present(string dictionary, IReadOnlySet<string> wanted)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(dictionary)) return found;
        foreach (var line in File.ReadLines(dictionary))
            if (WordOf(line) is { } word && wanted.Contains(word)) found.Add(word);
        return found;
    }

    /// <summary>The word an entry spells ("read(2) R EH D" is "read"), or null for a line that is none.</summary>
    public static string? WordOf(string line)
    {
        var end = line.IndexOfAny([' ', '(', '\t']);
        return end > 0 ? line[..end] : null;
    }

    /// <summary>The words a JSGF grammar's rules can produce: every token of a rule's body that is not a rule name, a weight or a tag.</summary>
    public static IEnumerable<string> GrammarWords(string jsgf) =>
        jsgf.Split(';')
            .Select(statement => statement.IndexOf('=', StringComparison.Ordinal) is var at and >= 0 ? statement[(at + 1)..] : "")
            .SelectMany(body => body.Split([' ', '\t', '\n', '\r', '|', '(', ')', '[', ']', '*', '+'], StringSplitOptions.RemoveEmptyEntries))
            .Where(token => token[0] is not ('<' or '/' or '{'));
}
