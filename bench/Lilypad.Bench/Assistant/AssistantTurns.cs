using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lilypad.App.Assistant;

namespace Lilypad.Bench.Assistant;

/// <summary>
/// The offline frog over a set of child utterances: how many get an on-topic answer, and how long
/// one turn takes. "dotnet run -c Release --project bench/Lilypad.Bench -- assistant" prints both;
/// the benchmark class gives the turn time under BenchmarkDotNet.
/// </summary>
public static class AssistantTurns
{
    public sealed record Line(string[] Expected, string Words);

    public static List<List<Line>> Conversations(string file = "child-utterances.tsv")
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assistant", file);
        var conversations = new List<List<Line>> { new() };
        foreach (var raw in File.ReadLines(path))
        {
            if (raw.StartsWith('#'))
            {
                continue;
            }
            if (raw.Trim().Length == 0)
            {
                if (conversations[^1].Count > 0)
                {
                    conversations.Add([]);
                }
                continue;
            }
            var tab = raw.IndexOf('\t');
            conversations[^1].Add(new Line(raw[..tab].Split('|'), raw[(tab + 1)..]));
        }
        return conversations;
    }

    public static int Run(string[] args)
    {
        var brain = new FrogBrain(AssistantContent.BuiltIn);
        Score(brain, "child-utterances.tsv");
        Score(brain, "child-utterances-unseen.tsv");
        Score(brain, "child-utterances-late.tsv");
        Time(brain, [.. Conversations("child-utterances.tsv"), .. Conversations("child-utterances-unseen.tsv"), .. Conversations("child-utterances-late.tsv")]);
        return 0;
    }

    private static void Score(FrogBrain brain, string file)
    {
        var conversations = Conversations(file);
        var total = 0;
        var onTopic = 0;
        var misses = new List<string>();
        foreach (var conversation in conversations)
        {
            var talk = new Conversation();
            foreach (var line in conversation)
            {
                var reply = brain.Answer(talk, line.Words, canSearchVideo: true);
                total++;
                if (line.Expected.Contains(reply.Intent))
                {
                    onTopic++;
                }
                else
                {
                    misses.Add($"  \"{line.Words}\": wanted {string.Join(" or ", line.Expected)}, got {reply.Intent}: {reply.Words}");
                }
            }
        }
        Console.WriteLine($"{file}: on-topic replies to {onTopic} of {total} utterances ({100.0 * onTopic / total:0.0} %)");
        foreach (var miss in misses)
        {
            Console.WriteLine(miss);
        }
    }

    private static void Time(FrogBrain brain, List<List<Line>> conversations)
    {
        // Every utterance of the set, conversation by conversation, many times over: the time of one
        // turn once the program has warmed up, as it is after its first few answers.
        var times = new List<double>();
        var slowest = (Ms: 0.0, Words: "");
        for (var round = -5; round < 50; round++)
        {
            foreach (var conversation in conversations)
            {
                var talk = new Conversation();
                foreach (var line in conversation)
                {
                    var start = Stopwatch.GetTimestamp();
                    brain.Answer(talk, line.Words, canSearchVideo: true);
                    if (round >= 0)
                    {
                        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        times.Add(ms);
                        slowest = ms > slowest.Ms ? (ms, line.Words) : slowest;
                    }
                }
            }
        }
        times.Sort();
        Console.WriteLine($"Reply time per turn over {times.Count} turns: median {times[times.Count / 2]:0.000} ms, "
            + $"99th percentile {times[(int)(times.Count * 0.99)]:0.000} ms, worst {times[^1]:0.000} ms (\"{slowest.Words}\"), "
            + $"{GC.CollectionCount(0)} collections meanwhile");
    }
}

/// <summary>One turn of the offline frog, as the service runs it for a request.</summary>
[MemoryDiagnoser]
public class AssistantTurnBench
{
    private FrogBrain _brain = null!;
    private string[] _utterances = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _brain = new FrogBrain(AssistantContent.BuiltIn);
        _utterances = [.. AssistantTurns.Conversations().SelectMany(c => c).Select(l => l.Words)];
    }

    [Benchmark]
    public FrogReply Turn()
    {
        var words = _utterances[_next++ % _utterances.Length];
        return _brain.Answer(new Conversation(), words, canSearchVideo: true);
    }

    [Benchmark]
    public FrogReply LongRunOnSentence() => _brain.Answer(new Conversation(),
        "hi frog my name is mia and i like trains and dinosaurs and my dog is called max and i am a bit sad today because it is raining can you tell me a stroy about a dinasaur please", canSearchVideo: true);
}
