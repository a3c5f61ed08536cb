namespace Lilypad.App.Channel;

/// <summary>
/// The host is the process that started the app: lines on stdin, answers on stdout. Standard output
/// is the only client, so a host that is slow to read is waited for (the scene goes on meanwhile);
/// only when more than <see cref="QueuedLineWriter.MaxQueuedChars"/> wait for it is it given up,
/// and <c>deaf</c> is told, so the app can stop rather than run on with nobody hearing it.
/// </summary>
public sealed class StdioTransport : ChannelTransport
{
    private const char ByteOrderMark = '\uFEFF';
    private readonly TextReader _input;
    private readonly QueuedLineWriter _output;

    /// <param name="deaf">Told why, when the host has stopped reading standard output for good.</param>
    public StdioTransport(TextReader input, TextWriter output, Action<string>? deaf = null)
    {
        _input = input;
        _output = QueuedLineWriter.ForTextWriter(output, why => deaf?.Invoke($"Host channel: the host does not read standard output ({why})."));
        AddClient(_output);
    }

    public override void Start()
    {
        var reader = new Thread(() =>
        {
            var lines = BoundedLineReader.Over(_input, MaxLineLength);
            var first = true;
            try
            {
                while (lines.ReadLine() is ({ } line, var tooLong))
                {
                    // A host that writes UTF-8 with a byte-order mark: the mark is not part of the first line.
                    if (first && line.Length > 0 && line[0] == ByteOrderMark) line = line[1..];
                    first = false;
                    QueueAsync(new IncomingLine(_output, line, tooLong), CancellationToken.None).AsTask().GetAwaiter().GetResult();
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or System.Threading.Channels.ChannelClosedException)
            {
            }
            Complete();
        })
        { IsBackground = true, Name = "host-channel-stdin" };
        reader.Start();
    }
}
