namespace Lilypad.App.Channel;

/// <summary>The host is the process that started the app: lines on stdin, answers on stdout.</summary>
public sealed class StdioTransport : ChannelTransport
{
    private readonly TextReader _input;
    private readonly QueuedLineWriter _output;

    /// <param name="dropped">Told why, when the host has stopped reading standard output and its lines are given up.</param>
    public StdioTransport(TextReader input, TextWriter output, Action<string>? dropped = null)
    {
        _input = input;
        _output = QueuedLineWriter.ForTextWriter(output, why => dropped?.Invoke($"Host channel: the host does not read standard output ({why}); no more lines go to it."));
        AddClient(_output);
    }

    public override void Start()
    {
        var reader = new Thread(() =>
        {
            var lines = BoundedLineReader.Over(_input, MaxLineLength);
            try
            {
                while (lines.ReadLine() is ({ } line, var tooLong))
                {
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
