using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Lilypad.App.Channel;

/// <summary>One party on the host channel: it receives the replies to its own lines and every broadcast.</summary>
public interface IChannelClient
{
    bool IsOpen { get; }
    void WriteLine(string line);
}

/// <summary>A line read from a client, on its way to the main thread.</summary>
public readonly record struct IncomingLine(IChannelClient Client, string Text);

/// <summary>
/// Where the lines come from. Readers run on their own threads and only queue what they read; the
/// main thread takes the lines between frames.
/// </summary>
public abstract class ChannelTransport : IDisposable
{
    private readonly BlockingCollection<IncomingLine> _lines = new(new ConcurrentQueue<IncomingLine>());
    private readonly List<IChannelClient> _clients = new();

    /// <summary>Set when no more lines can come (stdin closed).</summary>
    public bool Finished { get; protected set; }

    public IReadOnlyList<IChannelClient> Clients { get { lock (_clients) return _clients.Where(c => c.IsOpen).ToArray(); } }

    protected void AddClient(IChannelClient client) { lock (_clients) _clients.Add(client); }
    protected void RemoveClient(IChannelClient client) { lock (_clients) _clients.Remove(client); }
    protected void Queue(IChannelClient client, string text) => _lines.Add(new IncomingLine(client, text));
    protected void Complete() { Finished = true; try { _lines.CompleteAdding(); } catch (ObjectDisposedException) { } }

    public abstract void Start();

    /// <summary>Takes the next line, waiting at most <paramref name="timeout"/>; false when none came or the channel is finished.</summary>
    public bool TryTake(out IncomingLine line, TimeSpan timeout)
    {
        try { return _lines.TryTake(out line, timeout); }
        catch (InvalidOperationException) { line = default; return false; }
    }

    public bool HasPending => _lines.Count > 0;
    public bool IsDrained => _lines.IsCompleted;

    public void Broadcast(string line)
    {
        foreach (var c in Clients) c.WriteLine(line);
    }

    public virtual void Dispose()
    {
        _lines.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A writer shared by threads: each line goes out whole and is flushed at once. A write that fails
/// closes the writer for good and tells <paramref name="broken"/> once.
/// </summary>
public sealed class LineWriter(TextWriter writer, Action? broken = null) : IChannelClient
{
    private readonly object _gate = new();
    public bool IsOpen { get; private set; } = true;

    public void WriteLine(string line)
    {
        var failed = false;
        lock (_gate)
        {
            if (!IsOpen) return;
            try { writer.Write(line); writer.Write('\n'); writer.Flush(); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { IsOpen = false; failed = true; }
        }
        if (failed) broken?.Invoke();
    }

    public void Close() { lock (_gate) IsOpen = false; }
}

/// <summary>The host is the process that started the app: lines on stdin, answers on stdout.</summary>
public sealed class StdioTransport : ChannelTransport
{
    private readonly TextReader _input;
    private readonly LineWriter _output;

    public StdioTransport(TextReader input, TextWriter output)
    {
        _input = input;
        _output = new LineWriter(output);
        AddClient(_output);
    }

    public IChannelClient Output => _output;

    public override void Start()
    {
        var reader = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = _input.ReadLine()) != null) Queue(_output, line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
            Complete();
        }) { IsBackground = true, Name = "host-channel-stdin" };
        reader.Start();
    }
}

/// <summary>
/// The host connects over loopback TCP. Only 127.0.0.1 is listened on, and a client's first line
/// must carry the token printed at start-up; any other first line closes that connection.
/// </summary>
public sealed class TcpTransport : ChannelTransport
{
    private const int MaxLineLength = 1 << 20;
    /// <summary>
    /// How long a write to a client may wait for it to take its lines. The main thread writes the
    /// answers, so a client that stops reading would otherwise freeze the scene and every other client.
    /// </summary>
    public const int SendTimeoutMilliseconds = 10_000;
    private readonly TcpListener _listener;
    private readonly Action<string> _log;
    private volatile bool _stopped;

    public TcpTransport(int port, Action<string> log)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _log = log;
        Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
    }

    public string Token { get; }
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    /// <summary>Set once the first client has given the right token.</summary>
    public ManualResetEventSlim FirstClient { get; } = new(false);

    public override void Start()
    {
        _listener.Start();
        var acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = "host-channel-accept" };
        acceptor.Start();
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            TcpClient socket;
            try { socket = _listener.AcceptTcpClient(); }
            catch (Exception) when (_stopped) { return; }
            catch (SocketException) { continue; }
            var t = new Thread(() => Serve(socket)) { IsBackground = true, Name = "host-channel-client" };
            t.Start();
        }
    }

    private void Serve(TcpClient socket)
    {
        using var connection = socket;
        socket.SendTimeout = SendTimeoutMilliseconds;
        var remote = socket.Client.RemoteEndPoint;
        var stream = socket.GetStream();
        var reader = new StreamReader(stream, new UTF8Encoding(false));
        var client = new LineWriter(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false }, () =>
        {
            // Closing the socket also ends this client's reader, which then removes it.
            _log($"Host channel: a client on {remote} could not take its lines (not read for {SendTimeoutMilliseconds / 1000} s or gone); connection closed.");
            try { socket.Close(); } catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
        });
        try
        {
            var first = ReadBoundedLine(reader, 4096, out _);
            if (!Authentic(first))
            {
                _log("Host channel: a client on " + socket.Client.RemoteEndPoint + " gave no valid token; connection closed.");
                return;
            }
            AddClient(client);
            FirstClient.Set();
            string? line;
            while ((line = ReadBoundedLine(reader, MaxLineLength, out var tooLong)) != null)
            {
                if (tooLong) { client.WriteLine("{\"error\":\"line longer than " + MaxLineLength + " characters\"}"); continue; }
                Queue(client, line);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException) { }
        finally
        {
            client.Close();
            RemoveClient(client);
        }
    }

    /// <summary>A line of at most <paramref name="max"/> characters; a longer one is skipped to its end and flagged.</summary>
    private static string? ReadBoundedLine(TextReader reader, int max, out bool tooLong)
    {
        tooLong = false;
        var sb = new StringBuilder();
        while (true)
        {
            var c = reader.Read();
            if (c < 0) return sb.Length > 0 || tooLong ? sb.ToString() : null;
            if (c == '\n') break;
            if (sb.Length >= max) { tooLong = true; continue; }
            sb.Append((char)c);
        }
        if (sb.Length > 0 && sb[^1] == '\r') sb.Length--;
        return tooLong ? "" : sb.ToString();
    }

    private bool Authentic(string? line)
    {
        if (line == null) return false;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("token", out var t) || t.ValueKind != System.Text.Json.JsonValueKind.String) return false;
            var given = Encoding.UTF8.GetBytes(t.GetString() ?? "");
            return CryptographicOperations.FixedTimeEquals(given, Encoding.UTF8.GetBytes(Token));
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    public override void Dispose()
    {
        _stopped = true;
        try { _listener.Stop(); } catch (SocketException) { }
        base.Dispose();
    }
}
