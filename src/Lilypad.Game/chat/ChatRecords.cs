// The wire records of the chat assistant service. Field names are the JSON keys and their
// declaration order is the key order on the wire (ChatJson writes them in exactly this order).
// Every field starts without value; the writer turns a missing text into "" and a missing list
// into [], so a record never puts null on the wire.
namespace OpenAIChat.Chat;

/// <summary>The body of every chat request.</summary>
public sealed class ChatRequest
{
    public string? session;
    public List<string>? user_messages;
    public string? system_message;
    public List<Function>? functions;
}

/// <summary>One function the assistant may ask the app to perform instead of answering in words.</summary>
public sealed class Function
{
    public string? name;
    public string? description;
    public Parameters? parameters;

    /// <summary>The names of the functions this app understands.</summary>
    public static class FunctionName
    {
        public const string SEARCH_VIDEO = "search_video";
    }
}

/// <summary>The schema of a function's arguments.</summary>
public sealed class Parameters
{
    public string? type;
    public Properties? properties;
    public List<string>? required;
}

/// <summary>The one parameter a function can describe.</summary>
public sealed class Properties
{
    public Query? query;
}

/// <summary>The schema of the query parameter.</summary>
public sealed class Query
{
    public string? type;
    public string? description;
}

/// <summary>The body of a successful reply.</summary>
public sealed class ChatResponse
{
    public string? message;
    public string? role;
    public string? session;
    public string? content;
    public FunctionCall? function_call;
}

/// <summary>A function the assistant asks for; <c>arguments</c> is a JSON object written out as text.</summary>
public sealed class FunctionCall
{
    public string? name;
    public string? arguments;
}

/// <summary>The parsed arguments of a "search_video" call.</summary>
public sealed class Arguments
{
    public string? query;
}
