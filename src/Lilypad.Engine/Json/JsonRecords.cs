using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Lilypad.Engine.Json;

/// <summary>
/// Reads and writes the game's JSON records (plain classes whose public fields are the keys) with
/// System.Text.Json and the game's rules. Writing: one compact object, every field under its own name
/// in declaration order, a missing text as "", a missing list as [], a missing nested record as an
/// object of empty fields — never null, never a left-out key; letters and apostrophes stay readable.
/// Reading: keys matched by exact name, unknown keys ignored, a missing key or a value of another JSON
/// kind leaves the field without value (a text in a list of texts reads as "", a list item that is no
/// object is dropped); the top must be an object.
/// </summary>
public static class JsonRecords
{
    /// <summary>
    /// The options for records whose contracts <paramref name="records"/> supplies (a source-generated
    /// context with fields included).
    /// </summary>
    public static JsonSerializerOptions Options(IJsonTypeInfoResolver records) => new()
    {
        TypeInfoResolver = records.WithAddedModifier(MakeLenient),
        // The records are never embedded in HTML, so HTML-safe escaping would only hide the letters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        IncludeFields = true,
        Converters = { new LenientText() },
    };

    public static string Write<T>(T record, JsonSerializerOptions options) where T : class, new()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = options.Encoder, Indented = false }))
            JsonSerializer.Serialize(writer, record ?? new T(), Info<T>(options));
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The record in <paramref name="text"/>, or null for an empty text. Throws <see cref="JsonException"/>
    /// for text that is not JSON (with its line and byte) or JSON that is not an object (without).
    /// </summary>
    public static T? Read<T>(string? text, JsonSerializerOptions options) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read()) throw new JsonException("The text holds no JSON value.", null, 0, 0);
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("The text is JSON but not an object: " + KindOf(reader.TokenType));
        T? record;
        try { record = JsonSerializer.Deserialize(ref reader, Info<T>(options)); }
        catch (LoneSurrogate)
        {
            throw new JsonException("a text in it holds a lone surrogate escape, which is not a character");
        }
        // Anything after the object makes the whole text something other than one JSON object.
        if (reader.Read()) throw new JsonException("The text goes on after the object.", null, 0, reader.TokenStartIndex);
        return record;
    }

    private static JsonTypeInfo<T> Info<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    private static string KindOf(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "Array",
        JsonTokenType.True => "True",
        JsonTokenType.False => "False",
        _ => token.ToString(),
    };

    // Every record-valued and list-valued field gets the lenient converter of its kind; texts have
    // theirs in the options.
    private static void MakeLenient(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in type.Properties)
        {
            var t = property.PropertyType;
            if (t == typeof(string)) continue;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(LenientList<>).MakeGenericType(t.GetGenericArguments()[0]))!;
            else if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null)
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(LenientRecord<>).MakeGenericType(t))!;
        }
    }

    private sealed class LoneSurrogate : Exception;

    /// <summary>A text, or no value when the JSON holds something else there; written as "" when missing.</summary>
    private sealed class LenientText : JsonConverter<string?>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
            {
                reader.Skip();
                return null;
            }
            try { return reader.GetString(); }
            catch (InvalidOperationException)
            {
                // A lone surrogate escape cannot become text. The serializer would add the position
                // to its own error; Read reports this one without it.
                throw new LoneSurrogate();
            }
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }

    private sealed class LenientRecord<T> : JsonConverter<T?> where T : class, new()
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                return null;
            }
            return JsonSerializer.Deserialize(ref reader, Info<T>(options));
        }

        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value ?? new T(), Info<T>(options));
    }

    private sealed class LenientList<T> : JsonConverter<List<T>?>
    {
        public override bool HandleNull => true;

        public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                return null;
            }
            var list = new List<T>();
            var item = Info<T>(options);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (typeof(T) == typeof(string))
                {
                    list.Add((T)(object)(JsonSerializer.Deserialize(ref reader, item) as string ?? ""));
                }
                else if (reader.TokenType == JsonTokenType.StartObject)
                {
                    list.Add(JsonSerializer.Deserialize(ref reader, item)!);
                }
                else
                {
                    reader.Skip();
                }
            }
            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<T>? value, JsonSerializerOptions options)
        {
            var item = Info<T>(options);
            writer.WriteStartArray();
            foreach (var v in value ?? [])
            {
                if (v is null && typeof(T) == typeof(string)) writer.WriteStringValue("");
                else JsonSerializer.Serialize(writer, v ?? Activator.CreateInstance<T>(), item);
            }
            writer.WriteEndArray();
        }
    }
}
