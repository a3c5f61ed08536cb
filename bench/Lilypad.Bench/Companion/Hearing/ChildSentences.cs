using System.Text.Json;

namespace Lilypad.Bench.Companion.Hearing;

/// <summary>
/// "hearing sentences": writes the sentences the children's language model is counted over
/// (src/Lilypad.App/Companion/child-sentences.txt) from the assistant's development sets: what
/// evaluators wrote children saying, with the earlier turns of each conversation. The assistant's
/// held-back and ordinary sets stay out: they are scored, never learnt from.
///
///   dotnet run -c Release --project bench/Lilypad.Bench -- hearing sentences [OUT]
/// </summary>
public static class ChildSentences
{
    private static readonly string[] Sets = ["dev.jsonl", "own.jsonl", "safety-danger.jsonl", "safety-worry.jsonl", "safety-ordinary.jsonl"];

    public static int Write(string path)
    {
        var sentences = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var set in Sets)
            foreach (var line in File.ReadLines(Lilypad.Bench.Assistant.AssistantTurns.SetPath(set)).Where(l => l.Trim().Length > 0))
            {
                using var item = JsonDocument.Parse(line);
                var root = item.RootElement;
                if (root.TryGetProperty("utterance", out var utterance)) sentences.Add(utterance.GetString()!.Trim());
                if (root.TryGetProperty("context", out var context))
                    foreach (var turn in context.EnumerateArray()) sentences.Add(turn.GetString()!.Trim());
            }
        sentences.Remove("");
        File.WriteAllLines(path, ["# What children say to the frog, from the assistant's development sets (bench: hearing sentences).", .. sentences]);
        Console.WriteLine($"hearing: {sentences.Count} sentences written to {path}");
        return 0;
    }
}
