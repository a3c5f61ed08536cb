/*
 * Serves canned HTTP answers over a real loopback socket and keeps a record of the requests it
 * receives. The constructor starts listening and launches the accept loop, which hands each client
 * to its own Serve task without awaiting it. Serve parses one request, records it, asks the
 * handler for an answer, writes that and closes the connection. The handler therefore runs on
 * background tasks, possibly several at once, and the two shared lists are changed under a lock on
 * the list itself.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lilypad.Engine.Tests.Web;

/// <summary>A request as it arrived on the socket: headers in wire order, body bytes.</summary>
public sealed record RecordedRequest(string Method, string Path, List<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// The default pair has a null Value, so an absent header gives null. With duplicates the first
    /// in wire order wins.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>An answer to send; <see cref="Hang"/> keeps the connection open without answering.</summary>
public sealed record CannedResponse(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    /// <summary>
    /// Status 0 is the mark Serve tests for, so a real answer must not use it.
    /// </summary>
    public static readonly CannedResponse Hang = new(0, "", []);
    public static CannedResponse Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));
}

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 that records every request it gets.</summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<RecordedRequest, CannedResponse> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];

    public TestHttpServer(Func<RecordedRequest, CannedResponse> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public List<RecordedRequest> Requests { get; } = [];

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_open) _open.Add(client);
                _ = Serve(client);
            }
        }
        catch (Exception) { /* stopped */ }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reading one byte at a time stops exactly after the blank line, so no body byte is
            // swallowed with the head.
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var first = lines[0].Split(' ');
            var headers = lines.Skip(1).Select(l => { int c = l.IndexOf(':'); return new KeyValuePair<string, string>(l[..c], l[(c + 1)..].Trim()); }).ToList();
            // Without a Content-Length the value is null, parsing fails and the body counts as
            // empty.
            int length = int.TryParse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value, out var n) ? n : 0;
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int got = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                if (got == 0) break;
                read += got;
            }
            var request = new RecordedRequest(first[0], first[1], headers, body);
            // Recorded before the handler runs, so a request that is left hanging still shows up
            // here.
            lock (Requests) Requests.Add(request);
            var response = _handler(request);
            if (response.Status == 0)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            // An answer to HEAD announces the body's length but must not carry the body.
            bool head_ = request.Method == "HEAD";
            var text = $"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
            if (!head_) await stream.WriteAsync(response.Body, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception) { /* client went away or server stopped */ }
        finally { client.Dispose(); }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelling first ends the pending accept, reads and hanging answers before the sockets
        // are closed.
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
    }
}
