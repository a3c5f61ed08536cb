/*
 * Runs a small scripted HTTP server on the loopback interface. The constructor starts listening
 * and launches AcceptLoop, which hands each connection to its own Serve task. Serve reads one
 * whole request, parses it into a RecordedRequest, queues it for the test to inspect, asks the
 * script for a ServerAction and carries that out before closing the connection. One cancellation
 * token runs through all the waits, so Dispose can end hanging and delayed answers too.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lilypad.Testing;

/// <summary>How the test server treats one request.</summary>
public abstract record ServerAction
{
    /// <summary>Answer with a status and a text body, optionally after a delay.</summary>
    public sealed record Reply(int Status, string Body, int DelayMs = 0, string ContentType = "application/json") : ServerAction;

    /// <summary>Answer with a status and raw bytes.</summary>
    public sealed record Bytes(int Status, byte[] Body, string ContentType) : ServerAction;

    /// <summary>Read the request and never answer (until the server is disposed).</summary>
    public sealed record Hang : ServerAction;

    /// <summary>Read the request and drop the connection without a byte of answer.</summary>
    public sealed record Drop : ServerAction;
}

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 for the tests: it records every request exactly as the bytes
/// arrived (request line, headers in order, body) and answers as the test's script says. One
/// request per connection keeps the recorded bytes unambiguous.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections are served in parallel, so the script can run on several threads at once. If it
    /// throws, the client's connection closes without an answer.
    /// </summary>
    private readonly Func<RecordedRequest, ServerAction> _script;
    private readonly Task _accept;

    public TestHttpServer(Func<RecordedRequest, ServerAction> script)
    {
        _script = script;
        _listener.Start();
        // Readable only after Start, since the real port number does not exist before the socket
        // is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = Task.Run(AcceptLoop);
    }

    public TestHttpServer(ServerAction always) : this(_ => always) { }

    /// <summary>Serves the given files by path (for example "/clip.mp4"); anything else answers 404.</summary>
    public static TestHttpServer Files(IReadOnlyDictionary<string, (byte[] Body, string ContentType)> files) =>
        new(r => files.TryGetValue(r.Path, out var f) ? new ServerAction.Bytes(200, f.Body, f.ContentType) : new ServerAction.Reply(404, "not found", ContentType: "text/plain"));

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// The path must bring its own leading slash.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// Filled before the script runs, so a client that has its answer can rely on its request being
    /// here. The order is that of fully read requests, not of connections.
    /// </summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public void Dispose()
    {
        // Cancelling comes first: it releases the accept call and the waiting Serve tasks, which
        // AcceptLoop then gives up to five seconds. The token source is disposed last because
        // those tasks still use it.
        _stop.Cancel();
        _listener.Stop();
        _accept.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    /// <summary>A port on which nothing listens: bound once, then released.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        var serving = new List<Task>();
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both end up here and finish the loop.
                break;
            }
            // Not awaited, so a hanging or delayed answer does not hold up other clients.
            serving.Add(Task.Run(() => Serve(client)));
        }
        // The empty continuation absorbs a time-out or a failed task, so _accept ends normally and
        // the Wait in Dispose does not throw.
        await Task.WhenAll(serving).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var raw = await ReadRequest(stream);
                // The peer closed before a full request arrived: nothing is recorded and the
                // script is not asked.
                if (raw is null)
                {
                    return;
                }
                var request = new RecordedRequest(raw);
                Requests.Enqueue(request);
                switch (_script(request))
                {
                    case ServerAction.Reply reply:
                        if (reply.DelayMs > 0)
                        {
                            await Task.Delay(reply.DelayMs, _stop.Token);
                        }
                        await Answer(stream, request, reply.Status, Encoding.UTF8.GetBytes(reply.Body), reply.ContentType);
                        break;
                    case ServerAction.Bytes bytes:
                        await Answer(stream, request, bytes.Status, bytes.Body, bytes.ContentType);
                        break;
                    case ServerAction.Hang:
                        // Ends only through cancellation, whose exception leads out to the using
                        // block that closes the connection.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    case ServerAction.Drop:
                        // With a zero linger time, closing resets the connection instead of ending
                        // it in the normal way, so the client sees a failure.
                        client.Client.LingerState = new LingerOption(true, 0);
                        break;
                }
            }
            catch (Exception)
            {
                // The peer went away or the test ended; nothing to report.
            }
        }
    }

    private async Task Answer(NetworkStream stream, RecordedRequest request, int status, byte[] body, string contentType)
    {
        // The length counts encoded bytes, not characters: "é" is 2 in UTF-8. A HEAD request gets
        // the same headers, length included, but no body.
        var head = $"HTTP/1.1 {status} Status\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        if (request.Method != "HEAD")
        {
            await stream.WriteAsync(body, _stop.Token);
        }
        await stream.FlushAsync(_stop.Token);
    }

    /// <summary>
    /// Collects bytes until the headers and the announced body are complete. Without a
    /// Content-Length the body counts as empty, and an unreadable one throws, which makes Serve
    /// drop the connection.
    /// </summary>
    private async Task<byte[]?> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var buffer = new byte[4096];
        var headerEnd = -1;
        var length = 0;
        while (true)
        {
            var n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0)
            {
                return null;
            }
            data.AddRange(buffer.AsSpan(0, n));
            if (headerEnd < 0)
            {
                // Decodes everything so far each time, so a blank line split between two reads is
                // still found. ASCII gives one character per byte, so the text index is also a
                // byte offset.
                var text = Encoding.ASCII.GetString(data.ToArray());
                headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headerEnd >= 0)
                {
                    foreach (var line in text[..headerEnd].Split("\r\n"))
                    {
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        {
                            length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                        }
                    }
                }
            }
            // With headerEnd at 50 and a Content-Length of 10, the request is complete at 64
            // bytes; the 4 is the blank line's "\r\n\r\n".
            if (headerEnd >= 0 && data.Count >= headerEnd + 4 + length)
            {
                return data.ToArray();
            }
        }
    }
}

/// <summary>A request as it arrived on the wire.</summary>
public sealed class RecordedRequest
{
    /// <summary>
    /// The bytes must contain the blank line that ends the headers, as ReadRequest ensures; without
    /// it, end is -1 and decoding throws.
    /// </summary>
    public RecordedRequest(byte[] raw)
    {
        Raw = raw;
        var end = raw.AsSpan().IndexOf("\r\n\r\n"u8);
        var lines = Encoding.ASCII.GetString(raw, 0, end).Split("\r\n");
        RequestLine = lines[0];
        var parts = RequestLine.Split(' ');
        Method = parts[0];
        // The request target as sent, query string included: "GET /a?b=1 HTTP/1.1" gives "/a?b=1".
        Path = parts.Length > 1 ? parts[1] : "";
        Headers = lines.Skip(1).Select(l =>
        {
            // Splits at the first colon, so "Host: localhost:8080" keeps its port in the value. A
            // header line with no colon throws.
            var colon = l.IndexOf(':');
            return new KeyValuePair<string, string>(l[..colon], l[(colon + 1)..].Trim());
        }).ToList();
        BodyBytes = raw[(end + 4)..];
        Body = Encoding.UTF8.GetString(BodyBytes);
    }

    public byte[] Raw { get; }
    public string RequestLine { get; }
    public string Method { get; }
    public string Path { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }
    public byte[] BodyBytes { get; }
    public string Body { get; }

    public IEnumerable<string> HeaderNames => Headers.Select(h => h.Key);

    /// <summary>
    /// Ignores case and returns the first of repeated headers. When none matches, the default
    /// pair's Value is null.
    /// </summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
