using Lilypad.Assistant;
using Lilypad.Assistant.Meaning;

namespace Lilypad.Bench.Assistant;

/// <summary>
/// "assistant --ask": a developer's look at single turns. Each line of standard input is one fresh
/// conversation, its turns separated by " / "; printed are the last turn's reply, its kind, and how
/// near its meaning came to the safety tiers, the harmless sentences and the nearest kind.
/// </summary>
public static class AskFrog
{
    public static int Run()
    {
        using var frog = new FrogAssistant(AssistantContent.BuiltIn, seed: 7);
        frog.WaitForMeaning(TimeSpan.FromSeconds(60));
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            var turns = line.Split(" / ", StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (turns.Length == 0)
            {
                continue;
            }
            var session = "";
            FrogReply reply = default;
            foreach (var turn in turns)
            {
                (session, reply) = frog.Answer(session, turn, canSearchVideo: true);
            }
            Console.WriteLine($"{line}\n  -> [{reply.Intent}] {reply.Words ?? "(video: " + reply.VideoQuery + ")"}");
            if (frog.Brain.Meaning?.Match(turns[^1]) is { } m)
            {
                Console.WriteLine($"     nearest {m.Nearest} {m.NearestScore.Score:0.00} \"{m.NearestScore.Phrase}\"; {Show(m, "urgent")}; {Show(m, "worry")}; {Show(m, MeaningIndex.NotDanger)}");
            }
        }
        return 0;
    }

    private static string Show(MeaningMatch m, string kind) => $"{kind} {m.For(kind).Score:0.00} \"{m.For(kind).Phrase}\"";
}
