/*
 * Pins down the JSON that ChatJson writes and how it reads chat requests, replies and function
 * arguments. Writing fills gaps: a null field comes out as an empty text, list or nested object,
 * with keys in a fixed order. Reading is lenient inside an object, where unknown keys are skipped
 * and values of the wrong kind are left null, but text that is not exactly one JSON object throws
 * ChatJsonException. The tests call the static methods on literal texts, so they need no server or
 * engine.
 */
using OpenAIChat.Chat;

namespace Lilypad.Game.Tests.Chat;

public class ChatJsonTests
{
    [Fact]
    public void EmptyRecordsWriteEveryKeyInOrderWithEmptyTextsAndLists()
    {
        // Nested records are spelled out down to the innermost key, so a reader of this JSON meets
        // neither null nor a missing key.
        Assert.Equal("""{"session":"","user_messages":[],"system_message":"","functions":[]}""",
            ChatJson.Serialize(new ChatRequest()));
        Assert.Equal("""{"message":"","role":"","session":"","content":"","function_call":{"name":"","arguments":""}}""",
            ChatJson.Serialize(new ChatResponse()));
        Assert.Equal("""{"name":"","description":"","parameters":{"type":"","properties":{"query":{"type":"","description":""}},"required":[]}}""",
            ChatJson.Serialize(new Function()));
    }

    [Fact]
    public void FullRequestIsCompactAndKeepsApostrophesAndLettersReadable()
    {
        var request = new ChatRequest
        {
            session = "s-1",
            user_messages = ["Où est la grenouille? It's \"green\"\n"],
            system_message = "Be kind, isn't it?",
            functions =
            [
                new Function
                {
                    name = "search_video",
                    description = "Search for a YouTube video",
                    parameters = new Parameters
                    {
                        type = "object",
                        properties = new Properties { query = new Query { type = "string", description = "The term" } },
                        required = ["query"],
                    },
                },
            ],
        };
        // In a raw string literal the \" and \n are two characters each, so this expects JSON
        // escapes for the quotes and the line break, while ù and the apostrophes appear as
        // themselves.
        Assert.Equal(
            """{"session":"s-1","user_messages":["Où est la grenouille? It's \"green\"\n"],"system_message":"Be kind, isn't it?","functions":[{"name":"search_video","description":"Search for a YouTube video","parameters":{"type":"object","properties":{"query":{"type":"string","description":"The term"}},"required":["query"]}}]}""",
            ChatJson.Serialize(request));
    }

    [Fact]
    public void RequestRoundTripsThroughTheReader()
    {
        var text = """{"session":"a","user_messages":["hi","there"],"system_message":"sys","functions":[{"name":"search_video","description":"d","parameters":{"type":"object","properties":{"query":{"type":"string","description":"q"}},"required":["query"]}}]}""";
        // The text is already compact and in the writer's key order, so plain string equality
        // shows that no field was lost on the way.
        Assert.Equal(text, ChatJson.Serialize(ChatJson.DeserializeRequest(text)!));
    }

    [Fact]
    public void ReplyKeysAreMatchedByNameAndUnknownKeysIgnored()
    {
        // Keys come in another order than the writer's, with unknown ones at both levels, one of
        // them holding nested values that must be skipped whole.
        var r = ChatJson.DeserializeResponse("""{"extra":[1,2,{"x":null}],"content":"Ribbit","session":"abc","function_call":{"arguments":"{\"query\":\"cats\"}","name":"search_video","more":1}}""")!;
        Assert.Equal("Ribbit", r.content);
        Assert.Equal("abc", r.session);
        // Reading does not fill gaps as writing does: absent keys stay null, so callers can tell
        // them from empty text.
        Assert.Null(r.message);
        Assert.Null(r.role);
        Assert.Equal("search_video", r.function_call!.name);
        // The arguments are a JSON text inside a JSON string; they are unescaped once and handed
        // on unparsed, to be read later by DeserializeArguments.
        Assert.Equal("""{"query":"cats"}""", r.function_call.arguments);
    }

    /// <summary>
    /// The first row gives null, a number where text belongs and a text where an object belongs;
    /// the second gives no keys. Neither may throw.
    /// </summary>
    [Theory]
    [InlineData("""{"session":null,"content":5,"function_call":"search_video"}""")]
    [InlineData("""{}""")]
    public void MissingKeysAndValuesOfAnotherKindLeaveFieldsWithoutValue(string text)
    {
        var r = ChatJson.DeserializeResponse(text)!;
        Assert.Null(r.session);
        Assert.Null(r.content);
        Assert.Null(r.function_call);
    }

    [Fact]
    public void ListItemsOfAnotherKindReadAsEmptyTextsOrAreDropped()
    {
        // Messages keep their positions, so 5, null and the object each turn into "" and five
        // items remain. Functions are filtered instead: 1 and null vanish, leaving the one named
        // "f".
        var r = ChatJson.DeserializeRequest("""{"user_messages":["a",5,null,{"x":1},"b"],"functions":[1,{"name":"f","parameters":[]},null],"session":{"id":1}}""")!;
        Assert.Equal(["a", "", "", "", "b"], r.user_messages);
        Assert.Equal("f", Assert.Single(r.functions!).name);
        Assert.Null(r.functions![0].parameters);
        Assert.Null(r.session);
        // Writing never drops a null item: a null message becomes "" and a null function a record
        // with every key empty.
        Assert.Equal("""{"session":"","user_messages":["",""],"system_message":"","functions":[{"name":"","description":"","parameters":{"type":"","properties":{"query":{"type":"","description":""}},"required":[]}}]}""",
            ChatJson.Serialize(new ChatRequest { user_messages = [null!, ""], functions = [null!] }));
    }

    /// <summary>
    /// Null and empty text mean "no record" and give null; blank text such as three spaces is a
    /// format error, as the next theory shows.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyTextYieldsNoRecord(string? text)
    {
        Assert.Null(ChatJson.DeserializeResponse(text));
        Assert.Null(ChatJson.DeserializeArguments(text));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON cut short, valid JSON of another kind, and a complete
    /// object followed by a second one, which must not be accepted for its first part.
    /// </summary>
    [Theory]
    [InlineData("<html>Bad gateway</html>")]
    [InlineData("   ")]
    [InlineData("{\"content\":")]
    [InlineData("[1,2]")]
    [InlineData("\"just text\"")]
    [InlineData("null")]
    [InlineData("{\"content\":\"a\"} {}")]
    public void TextThatIsNotAJsonObjectIsAFormatError(string text)
    {
        Assert.Throws<ChatJsonException>(() => ChatJson.DeserializeResponse(text));
    }

    [Fact]
    public void ArgumentsReadTheirQuery()
    {
        Assert.Equal("dancing frogs", ChatJson.DeserializeArguments("""{"query":"dancing frogs","lang":"en"}""")!.query);
        Assert.Equal("""{"query":"a \"b\""}""", ChatJson.Serialize(new Arguments { query = "a \"b\"" }));
    }

    [Fact]
    public async Task WarmingUpOnWorkersWhileTheMainThreadWritesChangesNoRecord()
    {
        // The warm-up runs on a worker while the first chat command may already be writing on the main thread.
        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(ChatJson.WarmUp)).ToArray();
        // The workers are awaited only after this call, so the write can overlap with the warm-up;
        // awaiting them also surfaces any exception thrown there.
        var written = ChatJson.Serialize(new ChatRequest { user_messages = ["hi"] });
        await Task.WhenAll(workers);
        Assert.Equal("""{"session":"","user_messages":["hi"],"system_message":"","functions":[]}""", written);
        Assert.Equal("hi", Lilypad.Game.Common.UserInput.Parse("""{"text":"hi"}""")!.text);
    }
}
