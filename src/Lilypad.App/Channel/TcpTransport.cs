using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Lilypad.App.Channel;

/// <summary>How many TCP clients the channel serves at once.</summary>
/// <param name="MaxPending">Connections that have not yet given the token.</param>
/// <param name="MaxClients">Connections that have.</param>
public readonly record struct TcpLimits(int MaxPending = TcpLimits.DefaultMaxPending, int MaxClients = TcpLimits.DefaultMaxClients)
{
    public const int DefaultMaxPending = 16;
    public const int DefaultMaxClients = 8;

    public TcpLimits()
        : this(DefaultMaxPending, DefaultMaxClients)
    {
    }
}

/// <summary>
/// The host connects over loopback TCP. Only 127.0.0.1 is listened on, and a client's first line
/// must carry the token printed at start-up within <see cref="TokenTimeout"/>; any other first line,
/// or none, closes that connection. Connections are served asynchronously (no thread waits on an
/// idle socket), and both the connections still owing the token and the served ones are capped, so
/// a flood of connections cannot exhaust threads or file descriptors. When the connections owing the
/// token fill their cap, the oldest of them is closed to make room: idle connections can delay the
/// host by the token's time-out at most, never lock it out.
/// </summary>
public sealed class TcpTransport : ChannelTransport
{
    public static readonly TimeSpan TokenTimeout = TimeSpan.FromSeconds(5);
    private const int MaxTokenLine = 4096;
    /// <summary>File descriptors kept free for the rest of the program (threads, loads, the log).</summary>
    private const int SpareDescriptors = 16;

    private readonly TcpListener _listener;
    private readonly Action<string> _log;
    private readonly LogThrottle _refusals;
    private readonly LogThrottle _acceptFaults;
    private readonly TcpLimits _limits;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>The connections still owing the token, oldest first.</summary>
    private readonly LinkedList<CancellationTokenSource> _pending = new();

    public TcpTransport(int port, Action<string> log, TcpLimits limits = default)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _log = log;
        _refusals = new LogThrottle(log, TimeSpan.FromSeconds(1));
        _acceptFaults = new LogThrottle(log, TimeSpan.FromSeconds(5));
        _limits = limits.MaxPending <= 0 || limits.MaxClients <= 0 ? new TcpLimits() : limits;
        Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
    }

    public string Token { get; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Set once the first client has given the right token.</summary>
    public ManualResetEventSlim FirstClient { get; } = new(false);

    public override void Start()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            if (FileDescriptors.Headroom() is var left && left < SpareDescriptors)
            {
                _acceptFaults.Report($"Host channel: only {left} file descriptors are left; new connections wait until some are free.", "waits for file descriptors");
                try
                {
                    await Task.Delay(200, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException ex)
            {
                // Out of file descriptors (or another passing fault): say so now and then, wait a little and go on.
                _acceptFaults.Report($"Host channel: cannot accept a connection ({ex.SocketErrorCode}: {ex.Message}); trying again.", "failed accepts");
                try
                {
                    await Task.Delay(100, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Answers go out as soon as they are written: a host waits for each one.
            socket.NoDelay = true;
            _ = ServeAsync(socket, AddPending());
        }
    }

    private static string Describe(Socket socket)
    {
        try
        {
            return socket.RemoteEndPoint?.ToString() ?? "?";
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return "?";
        }
    }

    /// <summary>Counts a new connection as owing the token, closing the oldest such one when the cap is reached.</summary>
    private LinkedListNode<CancellationTokenSource> AddPending()
    {
        CancellationTokenSource? evicted = null;
        LinkedListNode<CancellationTokenSource> node;
        lock (_pending)
        {
            if (_pending.Count >= _limits.MaxPending && _pending.First is { } oldest)
            {
                _pending.Remove(oldest);
                evicted = oldest.Value;
            }
            node = _pending.AddLast(CancellationTokenSource.CreateLinkedTokenSource(_stop.Token));
        }
        if (evicted != null)
        {
            _refusals.Report($"Host channel: the oldest of {_limits.MaxPending} connections waiting to give the token was closed to make room for a new one.", "waiting connections closed");
            try
            {
                evicted.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // It went by itself meanwhile.
            }
        }
        return node;
    }

    /// <summary>The connection gave its first line (or went): it no longer owes the token. False when it was closed to make room.</summary>
    private bool RemovePending(LinkedListNode<CancellationTokenSource> node)
    {
        lock (_pending)
        {
            if (node.List == null)
            {
                return false;
            }
            _pending.Remove(node);
            return true;
        }
    }

    private async Task ServeAsync(Socket socket, LinkedListNode<CancellationTokenSource> pending)
    {
        var remote = Describe(socket);
        var stream = new NetworkStream(socket, ownsSocket: true);
        var text = new StreamReader(stream, new UTF8Encoding(false));
        QueuedLineWriter? client = null;
        var handshake = pending.Value;
        try
        {
            var lines = new BoundedLineReader((memory, token) => text.ReadAsync(memory, token), MaxLineLength);
            string? first;
            handshake.CancelAfter(TokenTimeout);
            try
            {
                (first, _) = await ReadTokenLineAsync(text, handshake.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                // One closed to make room was logged when it was closed.
                if (RemovePending(pending))
                {
                    _log($"Host channel: a client on {remote} sent no token within {TokenTimeout.TotalSeconds:0} s; connection closed.");
                }
                return;
            }
            if (!RemovePending(pending))
            {
                return;
            }
            if (!Authentic(first))
            {
                _refusals.Report("Host channel: a client on " + remote + " gave no valid token; connection closed.", "connections refused");
                return;
            }
            if (ClientCount >= _limits.MaxClients)
            {
                _refusals.Report($"Host channel: a client on {remote} was refused: {_limits.MaxClients} clients are already connected.", "connections refused");
                return;
            }
            client = QueuedLineWriter.ForStream(stream, why =>
            {
                // Closing the socket also ends this client's reader, which then removes it.
                _log($"Host channel: a client on {remote} could not take its lines ({why}); connection closed.");
                stream.Dispose();
            });
            AddClient(client);
            FirstClient.Set();
            while (await lines.ReadLineAsync(_stop.Token).ConfigureAwait(false) is ({ } line, var tooLong))
            {
                if (!client.IsOpen)
                {
                    break;
                }
                await QueueAsync(new IncomingLine(client, line, tooLong), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException or OperationCanceledException
            or System.Threading.Channels.ChannelClosedException)
        {
        }
        finally
        {
            RemovePending(pending);
            handshake.Dispose();
            if (client != null)
            {
                // A client may send its last line and close its side at once: what it asked for still goes out.
                await client.FinishAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
                RemoveClient(client);
            }
            await stream.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The first line, taken a character at a time so that the lines after it stay in the reader for the next stage.</summary>
    private static async Task<(string? Line, bool TooLong)> ReadTokenLineAsync(StreamReader text, CancellationToken token)
    {
        var reader = new BoundedLineReader((memory, t) => text.ReadAsync(memory[..1], t), MaxTokenLine);
        return await reader.ReadLineAsync(token).ConfigureAwait(false);
    }

    private bool Authentic(string? line)
    {
        if (line == null)
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            var given = Encoding.UTF8.GetBytes(t.GetString() ?? "");
            return CryptographicOperations.FixedTimeEquals(given, Encoding.UTF8.GetBytes(Token));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    public override void Dispose()
    {
        base.Dispose(); // the clients' last lines go out first
        _stop.Cancel();
        _refusals.Dispose();
        _acceptFaults.Dispose();
        try
        {
            _listener.Stop();
        }
        catch (SocketException)
        {
        }
    }
}
