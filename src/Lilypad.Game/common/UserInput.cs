using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lilypad.Game.Common;

/// <summary>
/// The JSON payload of the chat commands: what the child said and the child's credentials for the
/// chat service. Keys are the field names; unknown keys are ignored, a missing key leaves its field
/// empty, a value that is not a string is treated as missing.
/// </summary>
public sealed partial class UserInput
{
    public string? text;
    public string? access_token;
    public string? profile_id;

    /// <summary>The record in <paramref name="payload"/>; null for an empty payload. Throws <see cref="JsonException"/> for text that is not a JSON object.</summary>
    public static UserInput? Parse(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            return null;
        }
        using var doc = JsonDocument.Parse(payload);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The payload is JSON but not an object: " + doc.RootElement.ValueKind);
        }
        var input = new UserInput();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            switch (p.Name)
            {
                case "text": input.text = value; break;
                case "access_token": input.access_token = value; break;
                case "profile_id": input.profile_id = value; break;
            }
        }
        return input;
    }

    /// <summary>
    /// The payload with every "access_token" value replaced by asterisks, for the log. Works on the
    /// raw text, so a payload that is not valid JSON is masked too; the number of asterisks is fixed
    /// so the log does not even tell the token's length.
    /// </summary>
    public static string MaskToken(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            return payload ?? "";
        }
        return TokenValue().Replace(payload, m => m.Groups["key"].Value + "\"*****\"");
    }

    // The key, then a string value (escapes included) — or, in broken JSON, whatever runs up to the
    // next comma or brace, so an unquoted or unterminated token is masked as well.
    [GeneratedRegex("""(?<key>"access_token"\s*:\s*)(?:"(?:[^"\\]|\\.)*"?|[^,}]*)""", RegexOptions.CultureInvariant)]
    private static partial Regex TokenValue();
}
