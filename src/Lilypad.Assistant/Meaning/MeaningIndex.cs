using Lilypad.Assistant.Kinds;

namespace Lilypad.Assistant.Meaning;

/// <summary>How near a turn came to one kind's examples: the record of the nearest one and its similarity.</summary>
public readonly record struct KindScore(int Record, float Score, string Phrase);

/// <summary>For one turn: the nearest example of every kind, and the nearest overall.</summary>
public sealed class MeaningMatch
{
    internal MeaningMatch(IReadOnlyList<string> kinds, KindScore[] best)
    {
        _kinds = kinds;
        _best = best;
        var top = -1;
        for (var k = 0; k < best.Length; k++)
        {
            if (best[k].Score > (top < 0 ? float.MinValue : best[top].Score))
            {
                top = k;
            }
        }
        Nearest = top < 0 ? null : kinds[top];
        NearestScore = top < 0 ? default : best[top];
    }

    private readonly IReadOnlyList<string> _kinds;
    private readonly KindScore[] _best;

    public string? Nearest { get; }
    public KindScore NearestScore { get; }

    public KindScore For(string kind)
    {
        for (var k = 0; k < _kinds.Count; k++)
        {
            if (_kinds[k] == kind)
            {
                return _best[k];
            }
        }
        return new KindScore(-1, 0, "");
    }
}

/// <summary>
/// Every kind's example phrases as meaning vectors. A turn is encoded once and compared with all
/// of them; a few hundred dot products of 384 numbers cost far less than the encoding itself.
/// </summary>
public sealed class MeaningIndex
{
    /// <summary>The pseudo-kind of sentences that sound alarming but are not.</summary>
    public const string NotDanger = "not-danger";
    private const int BatchSize = 32;

    private readonly SentenceEncoder _encoder;
    private readonly List<string> _kinds = [];
    private readonly List<(int Kind, int Record, string Phrase, float[] Vector)> _examples = [];

    public MeaningIndex(SentenceEncoder encoder, KindRegistry registry, AssistantContent content)
    {
        _encoder = encoder;
        foreach (var kind in registry.Kinds)
        {
            Add(kind.Name, kind.Examples(content));
        }
        Add(NotDanger, content.Safety.NotDanger.Select(s => new KindExample(s)));
    }

    public int ExampleCount => _examples.Count;

    public MeaningMatch Match(string sentence) => Nearest(_encoder.Encode(sentence));

    /// <summary>Several sentences encoded in one batch, each matched on its own.</summary>
    public MeaningMatch[] Match(IReadOnlyList<string> sentences) => [.. _encoder.Encode(sentences).Select(Nearest)];

    private MeaningMatch Nearest(float[] vector)
    {
        var best = new KindScore[_kinds.Count];
        for (var k = 0; k < best.Length; k++)
        {
            best[k] = new KindScore(-1, float.MinValue, "");
        }
        foreach (var (kind, record, phrase, example) in _examples)
        {
            var score = SentenceEncoder.Similarity(vector, example);
            if (score > best[kind].Score)
            {
                best[kind] = new KindScore(record, score, phrase);
            }
        }
        return new MeaningMatch(_kinds, best);
    }

    private void Add(string kind, IEnumerable<KindExample> examples)
    {
        var index = _kinds.Count;
        _kinds.Add(kind);
        // Sentences of like length in one batch, so little of each batch is padding.
        var all = examples.Where(e => e.Phrase.Length > 0).DistinctBy(e => (e.Phrase, e.Record)).OrderBy(e => e.Phrase.Length).ToList();
        foreach (var batch in all.Chunk(BatchSize))
        {
            var vectors = _encoder.Encode(batch.Select(e => e.Phrase).ToList());
            for (var i = 0; i < batch.Length; i++)
            {
                _examples.Add((index, batch[i].Record, batch[i].Phrase, vectors[i]));
            }
        }
    }
}
