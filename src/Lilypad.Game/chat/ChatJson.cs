using System.Text.Json;
using System.Text.Json.Serialization;
using Lilypad.Engine.Json;
using Lilypad.Game.Common;

namespace OpenAIChat.Chat;

/// <summary>The text of a reply could not be read as a JSON object.</summary>
public sealed class ChatJsonException : FormatException
{
    public ChatJsonException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The contracts of the game's JSON records, made at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ChatRequest))]
[JsonSerializable(typeof(ChatResponse))]
[JsonSerializable(typeof(Function))]
[JsonSerializable(typeof(Arguments))]
[JsonSerializable(typeof(UserInput))]
internal sealed partial class GameRecordsContext : JsonSerializerContext;

/// <summary>The options with the game's rules (see <see cref="JsonRecords"/>) for the game's records.</summary>
internal static class GameRecords
{
    public static readonly JsonSerializerOptions Rules = JsonRecords.Options(GameRecordsContext.Default);
}

/// <summary>
/// Writes and reads the chat records with the game's rules (<see cref="JsonRecords"/>): every key in
/// declaration order and never null on writing; exact names, unknown keys ignored and values of
/// another kind left without value on reading; an empty text yields no record.
/// </summary>
public static class ChatJson
{
    public static string Serialize(ChatRequest request) => JsonRecords.Write(request, GameRecords.Rules);
    public static string Serialize(ChatResponse response) => JsonRecords.Write(response, GameRecords.Rules);
    public static string Serialize(Function function) => JsonRecords.Write(function, GameRecords.Rules);
    public static string Serialize(Arguments arguments) => JsonRecords.Write(arguments, GameRecords.Rules);

    /// <summary>
    /// Writes and reads each record once, with the log's masking of a payload: the first chat command
    /// otherwise compiles and sets all of it up on the main thread (tens of milliseconds in the frame
    /// after the ready line). Safe on any thread; meant for a worker at start.
    /// </summary>
    public static void WarmUp()
    {
        const string payload = "{\"text\":\"hi\",\"access_token\":\"\",\"profile_id\":\"\"}";
        _ = UserInput.MaskToken(payload);
        _ = UserInput.Parse(payload);
        var function = new Function { name = Function.FunctionName.SEARCH_VIDEO, parameters = new Parameters { properties = new Properties { query = new Query() } } };
        var request = new ChatRequest { session = "", user_messages = ["hi"], system_message = "", functions = [function] };
        _ = DeserializeRequest(Serialize(request));
        var response = new ChatResponse { session = "", content = "hi", function_call = new FunctionCall { name = "", arguments = Serialize(new Arguments { query = "" }) } };
        var back = DeserializeResponse(Serialize(response));
        _ = DeserializeArguments(back?.function_call?.arguments);
    }

    public static ChatRequest? DeserializeRequest(string? text) => Read<ChatRequest>(text);
    public static ChatResponse? DeserializeResponse(string? text) => Read<ChatResponse>(text);
    public static Arguments? DeserializeArguments(string? text) => Read<Arguments>(text);

    private static T? Read<T>(string? text) where T : class
    {
        try
        {
            return JsonRecords.Read<T>(text, GameRecords.Rules);
        }
        catch (JsonException e)
        {
            throw new ChatJsonException(e.LineNumber is null ? e.Message : "The text is not JSON: " + e.Message, e);
        }
    }
}
