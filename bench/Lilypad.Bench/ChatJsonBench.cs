/*
 * Measures the time and allocations of ChatJson writing a request and parsing a reply, with no
 * network involved. Both inputs are built once as fields, so only the conversion falls inside the
 * measured methods.
 */
using BenchmarkDotNet.Attributes;
using OpenAIChat;
using OpenAIChat.Chat;

namespace Lilypad.Bench;

/// <summary>The main-thread work of one chat turn outside the transfer: writing the request, reading the reply.</summary>
[MemoryDiagnoser]
public class ChatJsonBench
{
    private readonly ChatRequest _turn = new()
    {
        session = "frog-0123456789abcdef",
        user_messages = ["Can you tell me a story about a brave little frog who wanted to see the sea?"],
        system_message = ChatBot.SystemMessage,
        functions = [ChatBot.GetSearchVideoFunction()],
    };

    /// <summary>
    /// Written by ChatJson itself, so ReadReply parses the shape that serializer produces.
    /// </summary>
    private readonly string _reply = ChatJson.Serialize(new ChatResponse
    {
        role = "assistant",
        session = "frog-0123456789abcdef",
        content = "Once upon a time, a tiny frog hopped all the way to the sea and found a shell that sang. The end! Ribbit!",
        function_call = new FunctionCall { name = "", arguments = "" },
    });

    [Benchmark]
    public string WriteTurnRequest() => ChatJson.Serialize(_turn);

    /// <summary>
    /// Returning the result keeps the work from being optimised away.
    /// </summary>
    [Benchmark]
    public ChatResponse? ReadReply() => ChatJson.DeserializeResponse(_reply);
}
