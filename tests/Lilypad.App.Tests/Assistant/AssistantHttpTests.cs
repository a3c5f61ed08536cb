/*
 * Speaks hand-written HTTP over plain TCP sockets to an offline assistant, so the tests decide the
 * exact bytes on the wire. Connect opens the socket, the request text is written to it, and
 * ReadResponse takes one answer off the stream, leaving the connection ready for another. xUnit
 * makes a new instance for each test, so the constructor and Dispose give each one its own
 * assistant.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lilypad.App.Assistant;
using OpenAIChat.Chat;

namespace Lilypad.App.Tests.Assistant;

/// <summary>The HTTP that clients other than the app speak to the assistant: old, chunked, many at once.</summary>
public sealed class AssistantHttpTests : IDisposable
{
    /// <summary>
    /// The tests look for "is 5", the sum asked for here, which shows that the body was read and
    /// answered, not just accepted.
    /// </summary>
    private static readonly string Body = ChatJson.Serialize(new ChatRequest { session = "", user_messages = ["what is 2 plus 3"] });
    private readonly OfflineAssistant _assistant = new(loadMeaning: false);

    public AssistantHttpTests() => _assistant.Start();

    public void Dispose() => _assistant.Dispose();

    private async Task<NetworkStream> Connect(TcpClient tcp)
    {
        await tcp.ConnectAsync(IPAddress.Loopback, new Uri(_assistant.BaseUrl).Port);
        return tcp.GetStream();
    }

    /// <summary>
    /// A null connection leaves the Connection header out, so the HTTP version's own default
    /// decides whether the socket stays open. Callers send this text as ASCII while Content-Length
    /// counts UTF-8 bytes; the two match for an ASCII body.
    /// </summary>
    private string Request(string version, string? connection, string body) =>
        $"POST /chat/ {version}\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n{OfflineAssistant.SecretHeader}: {_assistant.Secret}\r\n"
        + (connection is null ? "" : $"Connection: {connection}\r\n")
        + $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}";

    // One response: the head, then exactly Content-Length bytes of body.
    private static async Task<(string Head, string Body)> ReadResponse(NetworkStream stream, CancellationToken cancel)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reads a byte at a time up to the blank line, so no byte of the body is swallowed with
        // the head. The count test comes first because bytes[^4] needs four bytes.
        while (bytes.Count < 4 || bytes[^1] != '\n' || bytes[^2] != '\r' || bytes[^3] != '\n' || bytes[^4] != '\r')
        {
            // Zero bytes means the other end has closed; without this test the loop would never
            // finish.
            if (await stream.ReadAsync(one, cancel) == 0)
            {
                throw new IOException("closed before the head ended");
            }
            bytes.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString(bytes.ToArray());
        // Single also fails the test when the header is missing or sent twice.
        var lengthLine = head.Split("\r\n").Single(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var body = new byte[int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)];
        // One read may return only part of the body, so this keeps reading until the array is full
        // and throws if the stream ends early.
        await stream.ReadExactlyAsync(body, cancel);
        return (head, Encoding.UTF8.GetString(body));
    }

    [Fact]
    public async Task Http10ClosesAfterTheAnswerUnlessKeepAliveIsAsked()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using (var tcp = new TcpClient())
        {
            var stream = await Connect(tcp);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(Request("HTTP/1.0", null, Body)), cts.Token);
            var (head, body) = await ReadResponse(stream, cts.Token);
            Assert.StartsWith("HTTP/1.1 200", head);
            Assert.Contains("is 5", body);
            // A read of zero bytes proves the server closed the connection. If it stayed open, the
            // read would wait until the ten-second token cancels it and fails the test.
            Assert.Equal(0, await stream.ReadAsync(new byte[1], cts.Token));
        }
        using (var tcp = new TcpClient())
        {
            var stream = await Connect(tcp);
            // The same socket carries three requests in turn, so a server that closed after the
            // first answer would fail the second round.
            for (var i = 0; i < 3; i++)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(Request("HTTP/1.0", "keep-alive", Body)), cts.Token);
                var (head, body) = await ReadResponse(stream, cts.Token);
                Assert.Contains("Connection: keep-alive", head, StringComparison.OrdinalIgnoreCase);
                Assert.Contains("is 5", body);
            }
        }
    }

    [Fact]
    public async Task AChunkedBodyIsReadLikeAnyOther()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var tcp = new TcpClient();
        var stream = await Connect(tcp);
        // Chunk sizes are written in hex and count bytes; Body.Length counts chars, which is the
        // same number for an ASCII body. The chunk of size 0 ends the body, as no Content-Length
        // is sent.
        var half = Body.Length / 2;
        var raw = $"POST /chat/ HTTP/1.1\r\nHost: 127.0.0.1\r\nTransfer-Encoding: chunked\r\n{OfflineAssistant.SecretHeader}: {_assistant.Secret}\r\n\r\n"
            + $"{half:x}\r\n{Body[..half]}\r\n{Body.Length - half:x}\r\n{Body[half..]}\r\n0\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(raw), cts.Token);
        var (head, body) = await ReadResponse(stream, cts.Token);
        Assert.StartsWith("HTTP/1.1 200", head);
        Assert.Contains("is 5", body);
    }

    [Fact]
    public async Task HundredsOfOpenConnectionsAreAllServed()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var clients = Enumerable.Range(0, 400).Select(_ => new TcpClient()).ToList();
        try
        {
            var streams = new List<NetworkStream>();
            // Connects the 400 sockets before sending any request, so they are open together when
            // the answers are asked for.
            foreach (var c in clients)
            {
                streams.Add(await Connect(c));
            }
            var replies = await Task.WhenAll(streams.Select(async s =>
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes(Request("HTTP/1.1", null, Body)), cts.Token);
                return (await ReadResponse(s, cts.Token)).Body;
            }));
            Assert.All(replies, r => Assert.Contains("is 5", r));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }
}
