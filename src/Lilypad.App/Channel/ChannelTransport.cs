using System.Threading.Channels;

namespace Lilypad.App.Channel;

/// <summary>One party on the host channel: it receives the replies to its own lines and every broadcast.</summary>
public interface IChannelClient
{
    bool IsOpen { get; }

    /// <summary>Hands a line to the client; never waits for it to be taken.</summary>
    void WriteLine(string line);
}

/// <summary>
/// A line read from a client, on its way to the main thread. <paramref name="TooLong"/>: the line
/// went over the length limit and was skipped to its end; it is answered with an error in its turn.
/// </summary>
public readonly record struct IncomingLine(IChannelClient Client, string Text, bool TooLong = false);

/// <summary>
/// Where the lines come from. Readers run off the main thread and only queue what they read; the
/// main thread takes the lines between frames. The queue is bounded, so a host that writes faster
/// than the scene answers is slowed down rather than filling memory.
/// </summary>
public abstract class ChannelTransport : IDisposable
{
    /// <summary>The longest line in, in characters; a longer one is skipped and answered with an error.</summary>
    public const int MaxLineLength = 1 << 20;
    private const int QueuedLines = 256;

    private readonly Channel<IncomingLine> _lines = System.Threading.Channels.Channel.CreateBounded<IncomingLine>(new BoundedChannelOptions(QueuedLines)
    {
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = true,
    });
    private readonly List<QueuedLineWriter> _clients = new();

    public IReadOnlyList<IChannelClient> Clients
    {
        get
        {
            lock (_clients)
            {
                return _clients.Where(c => c.IsOpen).ToArray();
            }
        }
    }

    protected int ClientCount
    {
        get
        {
            lock (_clients)
            {
                _clients.RemoveAll(c => !c.IsOpen);
                return _clients.Count;
            }
        }
    }

    protected void AddClient(QueuedLineWriter client)
    {
        lock (_clients)
        {
            _clients.Add(client);
        }
    }

    protected void RemoveClient(QueuedLineWriter client)
    {
        lock (_clients)
        {
            _clients.Remove(client);
        }
    }

    protected async ValueTask QueueAsync(IncomingLine line, CancellationToken token)
    {
        await _lines.Writer.WriteAsync(line, token).ConfigureAwait(false);
        Arrived?.Invoke();
    }

    /// <summary>Told (on the reader's thread) each time a line is queued, so a waiting main thread can wake.</summary>
    public Action? Arrived { get; set; }

    private QueuedLineWriter[] _holding = [];

    /// <summary>
    /// Holds every client's lines back until <see cref="ReleaseReplies"/>, so what one line in causes
    /// (its logs, callbacks, answer and ack) leaves in one write. Main thread only.
    /// </summary>
    public void HoldReplies()
    {
        lock (_clients)
        {
            _holding = _clients.ToArray();
        }
        foreach (var c in _holding)
        {
            c.Hold();
        }
    }

    /// <summary>Lets out what is held so far, still holding (after each frame of a long step).</summary>
    public void CommitReplies()
    {
        foreach (var c in _holding)
        {
            c.Commit();
        }
    }

    /// <summary>Ends <see cref="HoldReplies"/>.</summary>
    public void ReleaseReplies()
    {
        var held = _holding;
        _holding = [];
        foreach (var c in held)
        {
            c.Release();
        }
    }

    protected void Complete()
    {
        _lines.Writer.TryComplete();
    }

    public abstract void Start();

    /// <summary>Takes the next line, waiting at most <paramref name="timeout"/>; false when none came or the channel is finished.</summary>
    public bool TryTake(out IncomingLine line, TimeSpan timeout)
    {
        if (_lines.Reader.TryRead(out line))
        {
            return true;
        }
        if (timeout <= TimeSpan.Zero)
        {
            return false;
        }
        var waiting = _lines.Reader.WaitToReadAsync().AsTask();
        try
        {
            if (!waiting.Wait(timeout) || !waiting.Result)
            {
                return false;
            }
        }
        catch (AggregateException)
        {
            return false;
        }
        return _lines.Reader.TryRead(out line);
    }

    public bool HasPending => _lines.Reader.Count > 0;

    public bool IsDrained => _lines.Reader.Completion.IsCompleted;

    public void Broadcast(string line)
    {
        foreach (var c in Clients)
        {
            c.WriteLine(line);
        }
    }

    /// <summary>Gives every client's writer a moment to send what is queued (the ack of a quit, the last logs).</summary>
    protected void FlushClients(TimeSpan patience)
    {
        QueuedLineWriter[] clients;
        lock (_clients)
        {
            clients = _clients.ToArray();
        }
        var deadline = DateTime.UtcNow + patience;
        foreach (var c in clients)
        {
            var left = deadline - DateTime.UtcNow;
            c.Finish(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }
    }

    public virtual void Dispose()
    {
        Complete();
        FlushClients(TimeSpan.FromSeconds(5));
        GC.SuppressFinalize(this);
    }
}
