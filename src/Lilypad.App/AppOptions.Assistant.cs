using System.Text.Json;

namespace Lilypad.App;

// The offline assistant's settings: where its conversations start, and whether the child's words
// may stand in the log when the companion talks with a child and no host is there.
public sealed partial class AppOptions
{
    /// <summary>"assistantSeed" of the settings file: fixes where each conversation starts in the jokes, stories and riddles.</summary>
    public int? AssistantSeed { get; set; }

    /// <summary>--log-child-words or "logChildWords": the child's words stay in the log lines with the companion.</summary>
    public bool LogChildWords { get; set; }

    private static string? ReadAssistantSetting(JsonProperty p, AppOptions o)
    {
        switch (p.Name)
        {
            case "assistantSeed" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var seed) && seed >= 0:
                o.AssistantSeed = seed;
                return null;
            case "assistantSeed":
                return "\"assistantSeed\" must be a whole number, 0..2147483647.";
            case "logChildWords" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                o.LogChildWords |= p.Value.GetBoolean();
                return null;
            default:
                return "\"logChildWords\" must be true or false.";
        }
    }
}
