using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lilypad.App.Assistant;

/// <summary>One parsed HTTP/1.1 request as the loopback server saw it.</summary>
public sealed record HttpRequestData(
    string Method,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[] Body)
{
    /// <summary>The first header of that name (case-insensitive), or null.</summary>
    public string? Header(string name)
    {
        foreach (var h in Headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }
        return null;
    }
}

/// <summary>What the handler answers: status, content type and body text (sent as UTF-8).</summary>
public sealed record HttpResponseData(int Status, string Body, string ContentType = "application/json; charset=utf-8");

/// <summary>
/// A deliberately small HTTP/1.1 server bound to 127.0.0.1 only. It understands requests with a
/// Content-Length body (what an HTTP client sends for a raw POST), keeps connections alive, and
/// bounds everything a peer can make it hold: header size, body size, idle time and connections.
/// It exists so the offline assistant needs no web framework.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;
    private const int MaxBodyBytes = 1024 * 1024;
    private const int MaxConnections = 256;
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    private readonly Func<HttpRequestData, HttpResponseData> _handler;
    private readonly object _gate = new();
    private readonly HashSet<TcpClient> _clients = [];
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private Task? _acceptLoop;

    public LoopbackHttpServer(Func<HttpRequestData, HttpResponseData> handler)
    {
        _handler = handler;
    }

    /// <summary>The bound port; 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _listener is not null;

    /// <summary>Binds 127.0.0.1 on <paramref name="port"/> (0 picks a free one) and starts accepting.</summary>
    public void Start(int port = 0)
    {
        lock (_gate)
        {
            if (_listener is not null)
            {
                return;
            }
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            _listener = listener;
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _stop = new CancellationTokenSource();
            _acceptLoop = Task.Run(() => AcceptLoop(listener, _stop.Token));
        }
    }

    /// <summary>Stops listening and closes every open connection; waits a bounded time for the loop.</summary>
    public void Stop()
    {
        Task? loop;
        lock (_gate)
        {
            if (_listener is null)
            {
                return;
            }
            _stop!.Cancel();
            _listener.Stop();
            _listener = null;
            foreach (var c in _clients)
            {
                c.Close();
            }
            _clients.Clear();
            loop = _acceptLoop;
            _acceptLoop = null;
        }
        loop?.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
        _stop = null;
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                // Out of descriptors or a connection reset before it was accepted: breathe, then go
                // on, so a persistent failure cannot spin a core.
                await Task.Delay(50, CancellationToken.None).ConfigureAwait(false);
                continue;
            }
            lock (_gate)
            {
                if (_clients.Count >= MaxConnections || stop.IsCancellationRequested)
                {
                    client.Close();
                    continue;
                }
                _clients.Add(client);
            }
            _ = Task.Run(() => Serve(client, stop), CancellationToken.None);
        }
    }

    private async Task Serve(TcpClient client, CancellationToken stop)
    {
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var reader = new RequestReader(stream);
            while (!stop.IsCancellationRequested)
            {
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
                idle.CancelAfter(IdleTimeout);
                var outcome = await reader.ReadAsync(MaxHeaderBytes, MaxBodyBytes, idle.Token).ConfigureAwait(false);
                if (outcome.Request is null)
                {
                    if (outcome.ErrorStatus != 0)
                    {
                        await WriteAsync(stream, new HttpResponseData(outcome.ErrorStatus, "", "text/plain"), false, stop).ConfigureAwait(false);
                    }
                    return;
                }
                HttpResponseData response;
                try
                {
                    response = _handler(outcome.Request);
                }
                catch (Exception)
                {
                    response = new HttpResponseData(500, "", "text/plain");
                }
                var keepAlive = !string.Equals(outcome.Request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase);
                await WriteAsync(stream, response, keepAlive, stop).ConfigureAwait(false);
                if (!keepAlive)
                {
                    return;
                }
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            lock (_gate)
            {
                _clients.Remove(client);
            }
            client.Close();
        }
    }

    private static async Task WriteAsync(NetworkStream stream, HttpResponseData response, bool keepAlive, CancellationToken stop)
    {
        var body = Encoding.UTF8.GetBytes(response.Body);
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(ReasonPhrase(response.Status)).Append("\r\n")
            .Append("Content-Type: ").Append(response.ContentType).Append("\r\n")
            .Append("Content-Length: ").Append(body.Length).Append("\r\n")
            .Append("Connection: ").Append(keepAlive ? "keep-alive" : "close").Append("\r\n")
            .Append("\r\n");
        var headBytes = Encoding.ASCII.GetBytes(head.ToString());
        await stream.WriteAsync(headBytes, stop).ConfigureAwait(false);
        await stream.WriteAsync(body, stop).ConfigureAwait(false);
        await stream.FlushAsync(stop).ConfigureAwait(false);
    }

    private static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        411 => "Length Required",
        413 => "Content Too Large",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        _ => "Status",
    };
}
