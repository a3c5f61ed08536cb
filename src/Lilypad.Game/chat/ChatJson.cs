using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace OpenAIChat.Chat;

/// <summary>The text of a reply could not be read as a JSON object.</summary>
public sealed class ChatJsonException : FormatException
{
    public ChatJsonException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Writes and reads the chat records. Writing: one compact object per record, every field under
/// its own name in declaration order, a missing text as "", a missing list as [], a missing nested
/// record as an object of empty fields — never null, never a left-out key. Reading: keys matched
/// by exact name, unknown keys ignored, a missing key (or a value of the wrong JSON kind) leaves
/// the field without value; an empty text yields no record.
/// </summary>
public static class ChatJson
{
    // The relaxed encoder keeps apostrophes and non-ASCII letters readable on the wire; the body is
    // never embedded in HTML, so the HTML-safe escaping of the default encoder buys nothing here.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static string Serialize(ChatRequest request) => Write(w => WriteRequest(w, request));
    public static string Serialize(ChatResponse response) => Write(w => WriteResponse(w, response));
    public static string Serialize(Function function) => Write(w => WriteFunction(w, function));
    public static string Serialize(Arguments arguments) => Write(w => WriteArguments(w, arguments));

    public static ChatRequest? DeserializeRequest(string? text) => Read(text, ReadRequest);
    public static ChatResponse? DeserializeResponse(string? text) => Read(text, ReadResponse);
    public static Arguments? DeserializeArguments(string? text) => Read(text, ReadArguments);

    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            body(writer);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteRequest(Utf8JsonWriter w, ChatRequest r)
    {
        w.WriteStartObject();
        w.WriteString("session", r.session ?? "");
        WriteTexts(w, "user_messages", r.user_messages);
        w.WriteString("system_message", r.system_message ?? "");
        w.WriteStartArray("functions");
        foreach (var f in r.functions ?? [])
        {
            WriteFunction(w, f);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteFunction(Utf8JsonWriter w, Function? f)
    {
        w.WriteStartObject();
        w.WriteString("name", f?.name ?? "");
        w.WriteString("description", f?.description ?? "");
        w.WritePropertyName("parameters");
        var p = f?.parameters;
        w.WriteStartObject();
        w.WriteString("type", p?.type ?? "");
        w.WritePropertyName("properties");
        w.WriteStartObject();
        w.WritePropertyName("query");
        var q = p?.properties?.query;
        w.WriteStartObject();
        w.WriteString("type", q?.type ?? "");
        w.WriteString("description", q?.description ?? "");
        w.WriteEndObject();
        w.WriteEndObject();
        WriteTexts(w, "required", p?.required);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteResponse(Utf8JsonWriter w, ChatResponse r)
    {
        w.WriteStartObject();
        w.WriteString("message", r.message ?? "");
        w.WriteString("role", r.role ?? "");
        w.WriteString("session", r.session ?? "");
        w.WriteString("content", r.content ?? "");
        w.WritePropertyName("function_call");
        w.WriteStartObject();
        w.WriteString("name", r.function_call?.name ?? "");
        w.WriteString("arguments", r.function_call?.arguments ?? "");
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteArguments(Utf8JsonWriter w, Arguments a)
    {
        w.WriteStartObject();
        w.WriteString("query", a.query ?? "");
        w.WriteEndObject();
    }

    private static void WriteTexts(Utf8JsonWriter w, string key, List<string>? texts)
    {
        w.WriteStartArray(key);
        foreach (var t in texts ?? [])
        {
            w.WriteStringValue(t ?? "");
        }
        w.WriteEndArray();
    }

    private static T? Read<T>(string? text, Func<JsonElement, T> read) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new ChatJsonException("The text is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ChatJsonException("The text is JSON but not an object: " + doc.RootElement.ValueKind);
            }
            return read(doc.RootElement);
        }
    }

    private static ChatRequest ReadRequest(JsonElement e)
    {
        var r = new ChatRequest();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "session": r.session = Text(p.Value); break;
                case "user_messages": r.user_messages = Texts(p.Value); break;
                case "system_message": r.system_message = Text(p.Value); break;
                case "functions": r.functions = Records(p.Value, ReadFunction); break;
            }
        }
        return r;
    }

    private static Function ReadFunction(JsonElement e)
    {
        var f = new Function();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": f.name = Text(p.Value); break;
                case "description": f.description = Text(p.Value); break;
                case "parameters": f.parameters = Record(p.Value, ReadParameters); break;
            }
        }
        return f;
    }

    private static Parameters ReadParameters(JsonElement e)
    {
        var r = new Parameters();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": r.type = Text(p.Value); break;
                case "properties": r.properties = Record(p.Value, ReadProperties); break;
                case "required": r.required = Texts(p.Value); break;
            }
        }
        return r;
    }

    private static Properties ReadProperties(JsonElement e)
    {
        var r = new Properties();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "query")
            {
                r.query = Record(p.Value, ReadQuery);
            }
        }
        return r;
    }

    private static Query ReadQuery(JsonElement e)
    {
        var r = new Query();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": r.type = Text(p.Value); break;
                case "description": r.description = Text(p.Value); break;
            }
        }
        return r;
    }

    private static ChatResponse ReadResponse(JsonElement e)
    {
        var r = new ChatResponse();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "message": r.message = Text(p.Value); break;
                case "role": r.role = Text(p.Value); break;
                case "session": r.session = Text(p.Value); break;
                case "content": r.content = Text(p.Value); break;
                case "function_call": r.function_call = Record(p.Value, ReadFunctionCall); break;
            }
        }
        return r;
    }

    private static FunctionCall ReadFunctionCall(JsonElement e)
    {
        var r = new FunctionCall();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": r.name = Text(p.Value); break;
                case "arguments": r.arguments = Text(p.Value); break;
            }
        }
        return r;
    }

    private static Arguments ReadArguments(JsonElement e)
    {
        var r = new Arguments();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "query")
            {
                r.query = Text(p.Value);
            }
        }
        return r;
    }

    private static string? Text(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static T? Record<T>(JsonElement v, Func<JsonElement, T> read) where T : class
        => v.ValueKind == JsonValueKind.Object ? read(v) : null;

    private static List<string>? Texts(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var list = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            list.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : "");
        }
        return list;
    }

    private static List<T>? Records<T>(JsonElement v, Func<JsonElement, T> read) where T : class
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var list = new List<T>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object)
            {
                list.Add(read(item));
            }
        }
        return list;
    }
}
