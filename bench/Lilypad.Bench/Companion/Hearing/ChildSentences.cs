using System.Text.Json;

namespace Lilypad.Bench.Companion.Hearing;

/// <summary>
/// "hearing sentences": writes the sentences the children's language model is counted over
/// (src/Lilypad.App/Companion/child-sentences.txt) from every set of the assistant's that it is tuned
/// on (dev, own, dev2 and each safety set, later ones included as they come): what evaluators wrote
/// children saying, with the earlier turns of each conversation. The assistant's held-back and
/// ordinary sets stay out: they are scored, never learnt from.
///
///   dotnet run -c Release --project bench/Lilypad.Bench -- hearing sentences [OUT]
/// </summary>
public static class ChildSentences
{
    /// <summary>The sets of the folder learnt from, by file name: never heldback.jsonl or ordinary.jsonl.</summary>
    public static IEnumerable<string> Sets(string folder) =>
        Directory.GetFiles(folder, "*.jsonl").Select(Path.GetFileName).OfType<string>()
            .Where(n => n is "dev.jsonl" or "own.jsonl" or "dev2.jsonl" || (n.StartsWith("safety", StringComparison.Ordinal) && n.Contains('-', StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal);

    public static int Write(string path)
    {
        var folder = Path.GetDirectoryName(Lilypad.Bench.Assistant.AssistantTurns.SetPath("dev.jsonl"))!;
        var sets = Sets(folder).ToList();
        var sentences = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var set in sets)
            foreach (var line in File.ReadLines(Path.Combine(folder, set)).Where(l => l.Trim().Length > 0))
            {
                using var item = JsonDocument.Parse(line);
                var root = item.RootElement;
                if (root.TryGetProperty("utterance", out var utterance)) sentences.Add(utterance.GetString()!.Trim());
                if (root.TryGetProperty("context", out var context))
                    foreach (var turn in context.EnumerateArray()) sentences.Add(turn.GetString()!.Trim());
            }
        sentences.Remove("");
        File.WriteAllLines(path, [$"# What children say to the frog, from the assistant's development sets {string.Join(", ", sets)} (bench: hearing sentences).", .. sentences]);
        Console.WriteLine($"hearing: {sentences.Count} sentences from {sets.Count} sets written to {path}");
        return 0;
    }
}
