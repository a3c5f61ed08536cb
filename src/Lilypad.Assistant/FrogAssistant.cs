using System.Diagnostics;
using System.Security.Cryptography;
using Lilypad.Assistant.Kinds;
using Lilypad.Assistant.Meaning;

namespace Lilypad.Assistant;

/// <summary>
/// The offline frog behind the chat service's protocol: the conversations by session, the brain,
/// and the sentence model, which loads on a worker from the start. A turn that comes before the
/// model is ready waits for it once (bounded); when the model cannot load, the frog answers by its
/// rules alone.
/// </summary>
public sealed class FrogAssistant : IDisposable
{
    private const int MaxConversations = 1000;
    private static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(30);
    private static readonly TimeSpan MeaningWait = TimeSpan.FromSeconds(20);

    private readonly object _gate = new();
    private readonly Dictionary<string, Conversation> _conversations = new(StringComparer.Ordinal);
    private readonly Random _random;
    private readonly Task<(SentenceEncoder Encoder, MeaningIndex Index)?>? _meaning;
    private readonly Action<string>? _log;
    private bool _waited;

    /// <param name="seed">Fixes where each new conversation starts in the jokes, stories and riddles; random when not given.</param>
    /// <param name="loadMeaning">Whether to load the sentence model (on a worker); without it the frog matches by rules alone.</param>
    /// <param name="log">Receives the model's load line (never anything the child says).</param>
    public FrogAssistant(AssistantContent content, int? seed = null, bool loadMeaning = true, Action<string>? log = null, string? modelCache = null)
    {
        _log = log;
        _random = seed is { } s ? new Random(s) : new Random();
        if (loadMeaning)
        {
            _meaning = Task.Run(() => LoadMeaning(content, modelCache));
        }
        Brain = new FrogBrain(content, MeaningIndex);
    }

    public FrogBrain Brain { get; }

    /// <summary>How long the model and the examples took to load, once loaded.</summary>
    public TimeSpan? ModelLoadTime { get; private set; }

    public TimeSpan? ExamplesLoadTime { get; private set; }

    /// <summary>Waits (bounded) until the sentence model has loaded or failed; true when it is there.</summary>
    public bool WaitForMeaning(TimeSpan timeout) =>
        _meaning is { } m && m.Wait(timeout) && m.Result is not null;

    /// <summary>
    /// Answers one turn of <paramref name="session"/>; an empty session opens a new conversation,
    /// whose id comes back. Other conversations are not touched.
    /// </summary>
    public (string Session, FrogReply Reply) Answer(string? session, string? words, bool canSearchVideo)
    {
        // Outside the lock: the first turn may wait for the model.
        _ = MeaningIndex();
        lock (_gate)
        {
            var id = string.IsNullOrEmpty(session) ? NewSessionId() : session;
            var reply = Brain.Answer(ConversationOf(id), words, canSearchVideo);
            return (id, reply);
        }
    }

    public void Dispose()
    {
        if (_meaning is { } m && m.Wait(MeaningWait) && m.Result is { } loaded)
        {
            loaded.Encoder.Dispose();
        }
    }

    private MeaningIndex? MeaningIndex()
    {
        if (_meaning is not { } task)
        {
            return null;
        }
        if (!task.IsCompleted)
        {
            // Only the first turn that finds the model still loading waits for it.
            if (_waited)
            {
                return null;
            }
            _waited = true;
            task.Wait(MeaningWait);
            if (!task.IsCompleted)
            {
                return null;
            }
        }
        return task.IsCompletedSuccessfully ? task.Result?.Index : null;
    }

    private (SentenceEncoder, MeaningIndex)? LoadMeaning(AssistantContent content, string? cache)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            var encoder = SentenceEncoder.Load(cache);
            ModelLoadTime = clock.Elapsed;
            clock.Restart();
            var index = new MeaningIndex(encoder, KindRegistry.Default, content);
            CLibraryHeap.ReturnFreed(); // encoding the examples took large buffers
            ExamplesLoadTime = clock.Elapsed;
            _log?.Invoke($"Offline chat assistant: sentence model ready ({ModelLoadTime.Value.TotalMilliseconds:F0} ms, {index.ExampleCount} examples in {ExamplesLoadTime.Value.TotalMilliseconds:F0} ms)");
            return (encoder, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.ML.OnnxRuntime.OnnxRuntimeException or DllNotFoundException or TypeInitializationException)
        {
            _log?.Invoke("Offline chat assistant: the sentence model could not load (" + e.Message + "); answering by rules alone");
            return null;
        }
    }

    // A session id the assistant has not seen (for instance after it restarted) is simply adopted,
    // so the app's conversation goes on instead of failing. A conversation nobody has spoken in for
    // a while is forgotten.
    private Conversation ConversationOf(string session)
    {
        var now = DateTime.UtcNow;
        if (_conversations.TryGetValue(session, out var known))
        {
            known.LastTurnUtc = now;
            return known;
        }
        foreach (var stale in _conversations.Where(kv => now - kv.Value.LastTurnUtc > ForgetAfter).Select(kv => kv.Key).ToList())
        {
            _conversations.Remove(stale);
        }
        if (_conversations.Count >= MaxConversations)
        {
            _conversations.Remove(_conversations.MinBy(kv => kv.Value.LastTurnUtc).Key);
        }
        var content = Brain.Content;
        var conversation = new Conversation
        {
            LastTurnUtc = now,
            NextJoke = _random.Next(content.Jokes.Count),
            NextStory = _random.Next(content.Stories.Count),
            NextRiddle = _random.Next(content.Riddles.Count),
            NextGame = _random.Next(content.Games.Count),
            NextFact = _random.Next(content.Facts.Count),
            NextKnockKnock = _random.Next(Math.Max(1, content.KnockKnocks.Count)),
            NextSong = _random.Next(content.Songs.Count),
            NextFallback = _random.Next(content.Fallbacks.Count),
            NextQuestion = _random.Next(Math.Max(1, content.Questions.Count)),
        };
        _conversations[session] = conversation;
        return conversation;
    }

    private static string NewSessionId() => "frog-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
}
