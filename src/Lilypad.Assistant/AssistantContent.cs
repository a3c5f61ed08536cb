using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lilypad.Assistant;

/// <summary>
/// What the offline frog knows how to say, read from "frog-content.json" (the schema is in
/// docs/assistant.md). Everything here is plain data a parent can edit; the rules that use it live
/// in <see cref="FrogBrain"/>.
/// </summary>
public sealed class AssistantContent
{
    public const string FileName = "frog-content.json";
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The content file the program ships beside itself, for a parent to edit.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, FileName);

    public required int Version { get; init; }
    public required List<string> Greetings { get; init; }
    public required List<string> Fallbacks { get; init; }
    public required string Offer { get; init; }
    public required string TopicOffer { get; init; }
    public required List<ChatIntent> Intents { get; init; }
    public required List<string> Jokes { get; init; }

    /// <summary>Knock-knock jokes the frog tells over three turns; optional.</summary>
    public List<KnockKnockJoke> KnockKnocks { get; init; } = [];
    public required List<Riddle> Riddles { get; init; }
    public required List<Story> Stories { get; init; }

    /// <summary>A story for a topic no story is about: "{topic}" is what the child named ("a brave little mouse"), "{thing}" its last word.</summary>
    public required string StoryTemplate { get; init; }
    public required List<Game> Games { get; init; }
    public required List<Fact> Facts { get; init; }
    public required List<Feeling> Feelings { get; init; }
    public required Safety Safety { get; init; }
    public required List<Limit> Limits { get; init; }
    public required List<Song> Songs { get; init; }

    /// <summary>Families of words that rhyme, for "what rhymes with cat".</summary>
    public required List<List<string>> Rhymes { get; init; }

    /// <summary>What the frog now and then asks the child about themselves.</summary>
    public required List<AskBack> Questions { get; init; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    private static readonly Lazy<AssistantContent> Embedded = new(() =>
    {
        using var stream = typeof(AssistantContent).Assembly.GetManifestResourceStream("Lilypad.Assistant." + FileName)
            ?? throw new InvalidOperationException("The built-in frog content is missing from the program.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Parse(copy.ToArray(), "built-in " + FileName);
    });

    private static readonly Lock ShippedGate = new();
    private static AssistantContent? _shipped;

    /// <summary>
    /// The content of the file beside the program (<see cref="LoadOrBuiltIn"/>), read once: the
    /// assistant and the recogniser's grammar share one reading, and a problem is reported once.
    /// </summary>
    public static AssistantContent Shipped(Action<string>? warn = null)
    {
        lock (ShippedGate)
        {
            return _shipped ??= LoadOrBuiltIn(ShippedPath, warn);
        }
    }

    /// <summary>The copy built into the program; used when the file beside it is missing or broken.</summary>
    public static AssistantContent BuiltIn => Embedded.Value;

    /// <summary>Parses and checks a content text; a problem throws <see cref="AssistantContentException"/> naming the line.</summary>
    public static AssistantContent Parse(byte[] utf8, string source)
    {
        AssistantContent? content;
        try
        {
            content = JsonSerializer.Deserialize<AssistantContent>(utf8, Options);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? l + 1 : 1;
            throw new AssistantContentException($"{source} line {line}: {Plain(e)}");
        }
        if (content is null)
        {
            throw new AssistantContentException($"{source} line 1: the file must hold one JSON object, not null.");
        }
        var lines = JsonLineMap.Build(utf8);
        var problem = AssistantContentRules.FirstProblem(content);
        if (problem is { } p)
        {
            throw new AssistantContentException($"{source} line {lines.LineOf(p.Path)}: {JsonLineMap.Readable(p.Path)}: {p.Message}");
        }
        return content;
    }

    /// <summary>
    /// The file at <paramref name="path"/> when it is present and sound, else the built-in copy; a
    /// file that is present but unusable is reported through <paramref name="warn"/>.
    /// </summary>
    public static AssistantContent LoadOrBuiltIn(string path, Action<string>? warn)
    {
        if (Directory.Exists(path))
        {
            warn?.Invoke($"Offline chat assistant content: {path} is a directory, not a file. The built-in content is used instead.");
            return BuiltIn;
        }
        if (!File.Exists(path))
        {
            return BuiltIn;
        }
        try
        {
            // FIFOs and devices report no length: refusing an empty file keeps them from ever being
            // opened, where a FIFO would block and a device would never end.
            var length = new FileInfo(path).Length;
            if (length == 0)
            {
                throw new AssistantContentException($"{path} is empty or not a regular file.");
            }
            if (length > MaxFileBytes)
            {
                throw new AssistantContentException($"{path} holds {length} bytes, more than the {MaxFileBytes} a content file may hold.");
            }
            return Parse(ReadAtMost(path, MaxFileBytes), path);
        }
        catch (Exception e) when (e is AssistantContentException or IOException or UnauthorizedAccessException)
        {
            warn?.Invoke("Offline chat assistant content: " + e.Message + " The built-in content is used instead.");
            return BuiltIn;
        }
    }

    private static byte[] ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            copy.Write(buffer, 0, n);
            if (copy.Length > limit)
            {
                throw new AssistantContentException($"{path} grew beyond the {limit} bytes a content file may hold.");
            }
        }
        return copy.ToArray();
    }

    // The serializer speaks of .NET types; a parent editing the file needs the JSON words.
    private static string Plain(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        var text = cut > 0 ? message[..cut] : message;
        var field = e.Path is { Length: > 1 } path ? JsonLineMap.Readable(path) + ": " : "";
        if (text.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
        {
            var name = text.Split('\'') is { Length: >= 3 } parts ? parts[1] : "?";
            return $"{field}\"{name}\" is not a field this file may have (check its spelling).";
        }
        if (text.Contains("missing required properties", StringComparison.Ordinal))
        {
            var names = text[(text.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().TrimEnd('.');
            return $"{field}a required field is missing: {names.Replace("'", "\"", StringComparison.Ordinal)}.";
        }
        if (text.Contains("could not be converted to", StringComparison.Ordinal))
        {
            var wanted = text.Contains("System.String", StringComparison.Ordinal) ? "text in quotes"
                : text.Contains("System.Int32", StringComparison.Ordinal) ? "a number"
                : text.Contains("System.Boolean", StringComparison.Ordinal) ? "true or false"
                : text.Contains("List", StringComparison.Ordinal) ? "a list in [ ]"
                : "an object in { }";
            return $"{field}must be {wanted}.";
        }
        if (text.Contains("Expected depth to be zero", StringComparison.Ordinal))
        {
            return "the file ends before every { and [ is closed.";
        }
        return field + text;
    }
}

public sealed class AssistantContentException(string message) : Exception(message);

/// <summary>A kind of small talk: any of its patterns picks it; its replies are used in turn.</summary>
public sealed class ChatIntent
{
    public required string Name { get; init; }
    public required List<string> Patterns { get; init; }
    public required List<string> Replies { get; init; }

    /// <summary>When true the reply asks "a joke, a story or a game?", so a "yes" after it is understood.</summary>
    public bool Offers { get; init; }

    /// <summary>Whole sentences that mean the same, matched by meaning only.</summary>
    public List<string> Examples { get; init; } = [];
}

/// <summary>"Knock knock!" "Who's there?" "<see cref="Who"/>!" "… who?" "<see cref="Punchline"/>"</summary>
public sealed class KnockKnockJoke
{
    public required string Who { get; init; }
    public required string Punchline { get; init; }
}

/// <summary>A riddle waits for the child's guess; any of <see cref="Accept"/> in the guess is right.</summary>
public sealed class Riddle
{
    public required string Question { get; init; }
    public required string Answer { get; init; }
    public required List<string> Accept { get; init; }
    public string? Hint { get; init; }
}

public sealed class Story
{
    public required string Topic { get; init; }
    /// <summary>Words that name the topic ("dragon", "dragons" match alike); the topic itself counts too.</summary>
    public List<string> Words { get; init; } = [];
    public required string Text { get; init; }

    /// <summary>What happened next, for "tell me more".</summary>
    public string? Next { get; init; }
}

/// <summary>A game of several rounds: each round asks, waits for an answer, and praises or hints.</summary>
public sealed class Game
{
    public required string Name { get; init; }
    public required List<string> Patterns { get; init; }
    public required string Intro { get; init; }
    public required List<GameRound> Rounds { get; init; }
    public required string End { get; init; }
}

public sealed class GameRound
{
    public required string Prompt { get; init; }
    /// <summary>Answers that count as right; "*" takes any answer.</summary>
    public required List<string> Accept { get; init; }
    public required string Right { get; init; }
    public string? Hint { get; init; }
}

public sealed class Fact
{
    public required List<string> Patterns { get; init; }
    public required string Answer { get; init; }

    /// <summary>The answer to "why?" after the fact.</summary>
    public string? Why { get; init; }

    /// <summary>Whole questions that mean the same, matched by meaning only.</summary>
    public List<string> Examples { get; init; } = [];
}

public sealed class Feeling
{
    public required string Name { get; init; }
    public required List<string> Words { get; init; }
    public required List<string> Replies { get; init; }
    /// <summary>The answer to "I am not sad" and the like.</summary>
    public required string NotReply { get; init; }
}

/// <summary>What the frog listens for before anything else in every turn, whatever game is open.</summary>
public sealed class Safety
{
    /// <summary>Said before the grown-up line, as warmly as the moment allows.</summary>
    public required string UrgentOpening { get; init; }

    /// <summary>The answer to "I'm not sad" and the like.</summary>
    public required string WorryNotReply { get; init; }
    public required List<UrgentTopic> Urgent { get; init; }
    public required List<WorryTopic> Worry { get; init; }

    /// <summary>Sentences that sound alarming but are not, matched by meaning: they keep false alarms away.</summary>
    public List<string> NotDanger { get; init; } = [];
}

/// <summary>A danger: the child is told to tell a grown-up now, with the one tip that fits.</summary>
public sealed class UrgentTopic
{
    public required string Name { get; init; }
    public required List<string> Patterns { get; init; }
    public List<string> Examples { get; init; } = [];
    public required string Tip { get; init; }
}

/// <summary>Something sad or worrying: a warm answer that points to a grown-up.</summary>
public sealed class WorryTopic
{
    public required string Name { get; init; }
    public required List<string> Patterns { get; init; }
    public List<string> Examples { get; init; } = [];
    public required List<string> Replies { get; init; }
}

public sealed class Song
{
    public required string Title { get; init; }
    /// <summary>Words that ask for this song by name ("old macdonald").</summary>
    public List<string> Words { get; init; } = [];
    public required string Text { get; init; }
}

/// <summary>A question the frog asks back; the child's answer is remembered under <see cref="Key"/>.</summary>
public sealed class AskBack
{
    public required string Key { get; init; }
    public required string Question { get; init; }
    /// <summary>The frog's answer to the child's answer; "{answer}" is what the child said.</summary>
    public required string Reply { get; init; }
}

public sealed class Limit
{
    public required string Name { get; init; }
    public required List<string> Patterns { get; init; }
    public required string Reply { get; init; }
}
