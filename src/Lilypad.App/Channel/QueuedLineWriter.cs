using System.Text;
using System.Threading.Channels;

namespace Lilypad.App.Channel;

/// <summary>
/// The outgoing side of one client. Lines are queued by whoever produces them (mostly the main
/// thread) and written by this client's own writer task, so a client that stops reading never holds
/// up the scene or the other clients. The queue is bounded in characters; a client whose queue
/// overflows, or whose write has waited longer than its write timeout, is dropped once, with
/// <c>dropped</c> told why. While the channel handles a line it holds the lines back and lets
/// them go together, so a reply and its ack leave in one write.
/// </summary>
public sealed class QueuedLineWriter : IChannelClient
{
    /// <summary>How long one write may wait for the client to take its lines.</summary>
    public static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The most characters waiting for one client.</summary>
    public const int MaxQueuedChars = 8 << 20;

    private readonly Channel<string> _queue = System.Threading.Channels.Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<string, CancellationToken, ValueTask> _write;
    private readonly Action<string>? _dropped;
    private readonly TimeSpan? _writeTimeout;
    private readonly Task _writer;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _holdGate = new();
    private readonly StringBuilder _held = new();
    private int _holds;
    private long _queuedChars;
    private int _closed;

    /// <param name="write">Writes a batch of whole lines to the client; it is cancelled when it waits too long.</param>
    /// <param name="dropped">Told once, with the reason, when the client is dropped for not taking its lines.</param>
    /// <param name="writeTimeout">How long one write may wait; null: as long as it takes (the client is the only one, and the scene goes on meanwhile).</param>
    public QueuedLineWriter(Func<string, CancellationToken, ValueTask> write, Action<string>? dropped = null, TimeSpan? writeTimeout = null)
    {
        _write = write;
        _dropped = dropped;
        _writeTimeout = writeTimeout;
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>A writer onto a stream (a socket), dropped when a write waits <see cref="WriteTimeout"/>.</summary>
    public static QueuedLineWriter ForStream(Stream stream, Action<string>? dropped = null) =>
        new(async (text, token) =>
        {
            await stream.WriteAsync(Encoding.UTF8.GetBytes(text), token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
        }, dropped, WriteTimeout);

    /// <summary>A writer onto a text writer (standard output as the app was given it), waiting as long as the reader takes.</summary>
    public static QueuedLineWriter ForTextWriter(TextWriter writer, Action<string>? dropped = null) =>
        new(async (text, token) =>
        {
            await writer.WriteAsync(text.AsMemory(), token).ConfigureAwait(false);
            await writer.FlushAsync(token).ConfigureAwait(false);
        }, dropped, writeTimeout: null);

    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    public void WriteLine(string line)
    {
        if (!IsOpen)
        {
            return;
        }
        if (Interlocked.Add(ref _queuedChars, line.Length + 1) > MaxQueuedChars)
        {
            Drop($"more than {MaxQueuedChars} characters waited for it");
            return;
        }
        lock (_holdGate)
        {
            if (_holds > 0)
            {
                _held.Append(line).Append('\n');
                return;
            }
        }
        _queue.Writer.TryWrite(line + "\n");
    }

    /// <summary>Keeps the lines written from now on back until the matching <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (_holdGate)
        {
            _holds++;
        }
    }

    /// <summary>Lets the lines held so far go out together, still holding the ones after them.</summary>
    public void Commit()
    {
        string text;
        lock (_holdGate)
        {
            if (_held.Length == 0)
            {
                return;
            }
            text = _held.ToString();
            _held.Clear();
        }
        _queue.Writer.TryWrite(text);
    }

    /// <summary>Ends one <see cref="Hold"/>; the last one lets everything held go out in one piece.</summary>
    public void Release()
    {
        lock (_holdGate)
        {
            if (_holds > 0)
            {
                _holds--;
            }
            if (_holds > 0)
            {
                return;
            }
        }
        Commit();
    }

    /// <summary>Ends the writer without a word (the client went away).</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0)
        {
            _queue.Writer.TryComplete();
            _stop.Cancel();
        }
    }

    /// <summary>Lets the writer send what is queued, waiting at most <paramref name="patience"/>, then ends it.</summary>
    public void Finish(TimeSpan patience) => FinishAsync(patience).GetAwaiter().GetResult();

    /// <inheritdoc cref="Finish"/>
    public async Task FinishAsync(TimeSpan patience)
    {
        _queue.Writer.TryComplete();
        await Task.WhenAny(_writer, Task.Delay(patience)).ConfigureAwait(false);
        Close();
    }

    private void Drop(string why)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }
        _queue.Writer.TryComplete();
        _stop.Cancel();
        _dropped?.Invoke(why);
    }

    private async Task WriteLoopAsync()
    {
        var text = new StringBuilder();
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                text.Clear();
                // Everything queued goes out in one write: a burst of lines costs one system call.
                while (text.Length < 1 << 20 && reader.TryRead(out var lines))
                {
                    text.Append(lines);
                }
                var batch = text.ToString();
                if (_writeTimeout is not { } limit)
                {
                    await _write(batch, _stop.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _queuedChars, -text.Length);
                    continue;
                }
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(limit);
                var write = _write(batch, timeout.Token).AsTask();
                // A write that ignores its token (a pipe) is left behind; the client is dropped all the same.
                var done = await Task.WhenAny(write, Task.Delay(limit + TimeSpan.FromMilliseconds(100), _stop.Token)).ConfigureAwait(false);
                if (done != write || write.IsCanceled)
                {
                    Drop($"a line to it waited {limit.TotalSeconds:0} s");
                    return;
                }
                await write.ConfigureAwait(false);
                Interlocked.Add(ref _queuedChars, -text.Length);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // The client went away.
            Close();
        }
    }
}
