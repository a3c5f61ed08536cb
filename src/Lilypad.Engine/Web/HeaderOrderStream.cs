using System.Text;

namespace Lilypad.Engine.Web;

/// <summary>
/// Puts a request's "Content-Type" header on the wire where the caller set it among the other
/// headers. .NET's HTTP client always writes content headers after the request headers; peers of
/// this app expect the order the request was built in. The transport marks the caller's position
/// with <see cref="Marker"/>; this filter, sitting on the connection's plaintext stream, swaps the
/// marker line for the Content-Type line. Requests without the marker pass through untouched, and
/// anything it cannot follow (a body of unknown length) turns it into a plain pass-through.
/// </summary>
internal sealed class HeaderOrderStream(Stream inner) : Stream
{
    public const string Marker = "X-Lilypad-Content-Type-Position";
    private static readonly byte[] EndOfHeaders = "\r\n\r\n"u8.ToArray();

    private readonly MemoryStream _head = new();
    private long _bodyLeft;
    private bool _passThrough;

    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
    public override int Read(Span<byte> buffer) => inner.Read(buffer);
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => inner.ReadAsync(buffer, offset, count, ct);
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => inner.ReadAsync(buffer, ct);
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        foreach (var chunk in Rewrite(buffer.ToArray())) inner.Write(chunk);
    }
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) => WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        foreach (var chunk in Rewrite(buffer.ToArray())) await inner.WriteAsync(chunk, ct).ConfigureAwait(false);
    }

    public override void Flush() { ReleaseHead(); inner.Flush(); }
    public override async Task FlushAsync(CancellationToken ct)
    {
        var held = TakeHeldHead();
        if (held.Length > 0) await inner.WriteAsync(held, ct).ConfigureAwait(false);
        await inner.FlushAsync(ct).ConfigureAwait(false);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    /// <summary>Splits what the client writes into what goes on the wire: rewritten header blocks and bodies as they are.</summary>
    internal List<byte[]> Rewrite(byte[] data)
    {
        var output = new List<byte[]>();
        var at = 0;
        while (at < data.Length)
        {
            if (_passThrough) { output.Add(data[at..]); break; }
            if (_bodyLeft > 0)
            {
                var n = (int)Math.Min(_bodyLeft, data.Length - at);
                output.Add(data[at..(at + n)]);
                _bodyLeft -= n;
                at += n;
                continue;
            }
            _head.Write(data, at, data.Length - at);
            at = data.Length;
            var head = _head.GetBuffer().AsSpan(0, (int)_head.Length);
            var end = head.IndexOf(EndOfHeaders);
            if (end < 0) break;
            var block = Encoding.Latin1.GetString(head[..(end + 4)]);
            var rest = head[(end + 4)..].ToArray();
            _head.SetLength(0);
            output.Add(Encoding.Latin1.GetBytes(Reorder(block, out var bodyLength)));
            if (bodyLength < 0) _passThrough = true; else _bodyLeft = bodyLength;
            data = rest;
            at = 0;
        }
        return output;
    }

    /// <summary>The header block with Content-Type at the marker's place; the body's length, or -1 when unknown.</summary>
    internal static string Reorder(string block, out long bodyLength)
    {
        var lines = block[..^4].Split("\r\n").ToList();
        bodyLength = 0;
        int marker = -1, contentType = -1;
        for (var i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.StartsWith(Marker + ":", StringComparison.OrdinalIgnoreCase)) marker = i;
            else if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)) contentType = i;
            else if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                bodyLength = long.TryParse(line.AsSpan(15).Trim(), out var n) ? n : -1;
            else if (line.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase)) bodyLength = -1;
        }
        if (marker >= 0)
        {
            if (contentType >= 0)
            {
                lines[marker] = lines[contentType];
                lines.RemoveAt(contentType);
            }
            else lines.RemoveAt(marker);
        }
        return string.Join("\r\n", lines) + "\r\n\r\n";
    }

    private void ReleaseHead()
    {
        var held = TakeHeldHead();
        if (held.Length > 0) inner.Write(held);
    }

    // A flush in the middle of a header block gives up on reordering rather than hold bytes back.
    private byte[] TakeHeldHead()
    {
        if (_head.Length == 0) return [];
        var held = _head.ToArray();
        _head.SetLength(0);
        _passThrough = true;
        return held;
    }
}
