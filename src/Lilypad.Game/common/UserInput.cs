using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lilypad.Engine.Json;

namespace Lilypad.Game.Common;

/// <summary>
/// The JSON payload of the chat commands: what the child said and the child's credentials for the
/// chat service. Keys are the field names; unknown keys are ignored, a missing key leaves its field
/// empty, a value that is not a string is treated as missing.
/// </summary>
public sealed class UserInput
{
    public string? text;
    [Lilypad.Engine.Secret]
    public string? access_token;
    public string? profile_id;

    /// <summary>The record in <paramref name="payload"/>; null for an empty payload. Throws <see cref="JsonException"/> for text that is not a JSON object.</summary>
    public static UserInput? Parse(string? payload) => JsonRecords.Read<UserInput>(payload, OpenAIChat.Chat.GameRecords.Rules);

    /// <summary>What stands for the token wherever it would be logged; fixed, so the log does not even tell its length.</summary>
    public const string MaskedToken = "*****";

    /// <summary>
    /// The payload for the log: parsed, every "access_token" value (at any depth, however its key is
    /// escaped) replaced by <see cref="MaskedToken"/>, and written again. Text that is not JSON is
    /// logged by its length alone, since there is no telling where a token in it would start or end.
    /// </summary>
    public static string MaskToken(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            return payload ?? "";
        }
        try
        {
            var node = JsonNode.Parse(payload, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
            Mask(node);
            return node?.ToJsonString(LogJson) ?? "null";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: a lone surrogate escape cannot become text.
            return $"(not JSON, {payload.Length} characters)";
        }
    }

    private static readonly JsonSerializerOptions LogJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static void Mask(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToArray())
                {
                    if (key == "access_token")
                    {
                        o[key] = MaskedToken;
                    }
                    else
                    {
                        Mask(o[key]);
                    }
                }
                break;
            case JsonArray a:
                foreach (var item in a)
                {
                    Mask(item);
                }
                break;
        }
    }
}
