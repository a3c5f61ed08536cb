using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lilypad.Engine.Json;

namespace Lilypad.Game.Common;

/// <summary>
/// The JSON payload of the chat commands: what the child said and the child's credentials for the
/// chat service. Keys are the field names; unknown keys are ignored, a missing key leaves its field
/// empty, a value that is not a string is treated as missing.
/// </summary>
public sealed partial class UserInput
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

    /// <summary>
    /// <paramref name="text"/> with <paramref name="token"/> masked wherever it stands, also as a JSON
    /// string writes it ("\u002B", "\/") or a form or address does ("%2B", "%2b"): a service that
    /// echoes the request may have escaped it either way, or mixed the two.
    /// </summary>
    public static string MaskTokenIn(string text, string? token)
    {
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(text)) return text;
        var pattern = new StringBuilder();
        foreach (var c in token)
        {
            pattern.Append("(?:").Append(Regex.Escape(c.ToString()));
            pattern.Append(@"|\\u(?i:").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)).Append(')');
            if (c is '/' or '"' or '\\') pattern.Append(@"|\\").Append(Regex.Escape(c.ToString()));
            if (c == ' ') pattern.Append(@"|\+");
            if (!char.IsSurrogate(c))
            {
                pattern.Append("|(?i:");
                foreach (var b in Encoding.UTF8.GetBytes(c.ToString())) pattern.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
                pattern.Append(')');
            }
            pattern.Append(')');
        }
        try
        {
            return Regex.Replace(text, pattern.ToString(), MaskedToken, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        }
        catch (RegexMatchTimeoutException)
        {
            return $"({text.Length} characters, not shown: the token could not be looked for in time)";
        }
    }

    /// <summary>
    /// Text typed or echoed without knowing which token it may hold: every value given to an
    /// "access_token" key (JSON, escaped JSON or key=value) and every "Bearer" credential is masked.
    /// </summary>
    public static string MaskTokenLike(string text) =>
        TokenLike().Replace(text, m => m.Groups["lead"].Value + MaskedToken);

    [GeneratedRegex(@"(?<lead>access_token(?:\\?"")?\s*[:=]\s*(?:\\?"")?|\bbearer\s+)[^""\\\s,;&}\]]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex TokenLike();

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
