using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Lilypad.Game;

/// <summary>The JSON payload of the chat commands: what the child said and who is asking.</summary>
public sealed partial class UserInput
{
    [JsonInclude] public string text = "";
    [JsonInclude] public string access_token = "";
    [JsonInclude] public string profile_id = "";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// Reads the record: keys are the field names, other keys are ignored, a missing key leaves its
    /// field empty. An empty payload gives no record; text that is not a JSON object of strings throws
    /// <see cref="JsonException"/>.
    /// </summary>
    public static UserInput? FromJson(string? payload)
    {
        if (string.IsNullOrEmpty(payload)) return null;
        var record = JsonSerializer.Deserialize<UserInput>(payload, Options);
        if (record == null) return null;
        record.text ??= "";
        record.access_token ??= "";
        record.profile_id ??= "";
        return record;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// The payload as it may be logged: every character of the access token's value is an asterisk.
    /// A token whose string never closes is masked to the end of the payload, and any other copy of
    /// the token's value is masked too, so no spelling of the payload lets the secret through.
    /// </summary>
    public static string MaskAccessToken(string? payload)
    {
        if (string.IsNullOrEmpty(payload)) return payload ?? "";
        var masked = TokenValue().Replace(payload, m =>
            m.Groups["pre"].Value + new string('*', m.Groups["value"].Length) + m.Groups["post"].Value);
        var open = UnclosedTokenValue().Match(masked);
        if (open.Success)
            masked = masked[..open.Groups["value"].Index] + new string('*', open.Groups["value"].Length);
        try
        {
            var token = FromJson(payload)?.access_token;
            if (!string.IsNullOrEmpty(token)) masked = masked.Replace(token, new string('*', token.Length), StringComparison.Ordinal);
        }
        catch (JsonException) { /* not a record: the textual masking above is all there is */ }
        return masked;
    }

    [GeneratedRegex("(?<pre>\"access_token\"\\s*:\\s*\")(?<value>(?:[^\"\\\\]|\\\\.)*)(?<post>\")")]
    private static partial Regex TokenValue();

    [GeneratedRegex("\"access_token\"\\s*:\\s*\"(?<value>(?:[^\"\\\\]|\\\\.)*\\\\?)$")]
    private static partial Regex UnclosedTokenValue();
}
