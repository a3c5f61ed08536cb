/*
 * Turns a byte stream into whole requests held in memory, using one growing buffer. ReadAsync
 * searches the buffered bytes for the blank line that ends the headers, calls FillAsync until it
 * appears, parses the head, then fills again until the declared body is present. What lies beyond
 * that body stays buffered for the next call. The buffer and its two offsets are shared by all the
 * methods without a lock, so calls must not overlap. After a null request the position may be
 * mid-message, so reading must not go on.
 */
using Lilypad.Game.Ambient;
using Lilypad.Game.AR;
using Lilypad.Game.Audio;
using Lilypad.Game.Bridge;
using Lilypad.Game.Common;
using Lilypad.Game.Frog;
using Lilypad.Game.Stage;
using System.Text;

namespace Lilypad.App.Assistant;

/// <summary>
/// Reads HTTP/1.1 requests one after another from a stream, keeping bytes that arrive early for the
/// next request. A malformed or oversized request ends the connection with a status to send.
/// </summary>
internal sealed class RequestReader
{
    private readonly Stream _stream;
    private byte[] _buffer = new byte[8192];
    /// <summary>
    /// Unread bytes run from _start up to, but not including, _end; FillAsync may move them, so an
    /// absolute index does not survive a call to it.
    /// </summary>
    private int _start;
    private int _end;

    public RequestReader(Stream stream)
    {
        _stream = stream;
    }

    /// <summary>The request, or null with the status to answer (0: the peer simply went away).</summary>
    public readonly record struct Outcome(HttpRequestData? Request, int ErrorStatus);

    public async Task<Outcome> ReadAsync(int maxHeaderBytes, int maxBodyBytes, CancellationToken cancel)
    {
        int headerEnd;
        while ((headerEnd = FindHeaderEnd()) < 0)
        {
            if (_end - _start > maxHeaderBytes)
            {
                return new Outcome(null, 431);
            }
            if (!await FillAsync(cancel).ConfigureAwait(false))
            {
                return new Outcome(null, 0);
            }
        }
        var headText = Encoding.ASCII.GetString(_buffer, _start, headerEnd - _start);
        // Skips the four bytes of the blank-line marker, so _start now points at the first body
        // byte.
        _start = headerEnd + 4;
        var lines = headText.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3 || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            return new Outcome(null, 400);
        }
        var headers = new List<KeyValuePair<string, string>>();
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            // Rejects both a missing colon (-1) and an empty header name (0).
            if (colon <= 0)
            {
                return new Outcome(null, 400);
            }
            headers.Add(new(lines[i][..colon].Trim(), lines[i][(colon + 1)..].Trim()));
        }
        var request = new HttpRequestData(requestLine[0], requestLine[1], headers, []);
        // Body length is taken from Content-Length alone, so a chunked body could not be delimited
        // here.
        if (request.Header("Transfer-Encoding") is not null)
        {
            return new Outcome(null, 501);
        }
        var lengthText = request.Header("Content-Length");
        var length = 0;
        if (lengthText is not null && (!int.TryParse(lengthText, out length) || length < 0))
        {
            return new Outcome(null, 400);
        }
        if (length > maxBodyBytes)
        {
            return new Outcome(null, 413);
        }
        // Compares a count, not a position, because filling may shift the body to the buffer's
        // front.
        while (_end - _start < length)
        {
            if (!await FillAsync(cancel).ConfigureAwait(false))
            {
                return new Outcome(null, 0);
            }
        }
        var body = _buffer.AsSpan(_start, length).ToArray();
        _start += length;
        return new Outcome(request with { Body = body }, 0);
    }

    private int FindHeaderEnd()
    {
        var span = _buffer.AsSpan(_start, _end - _start);
        var i = span.IndexOf("\r\n\r\n"u8);
        return i < 0 ? -1 : _start + i;
    }

    private async Task<bool> FillAsync(CancellationToken cancel)
    {
        // Reclaims consumed space before growing: with _start 8000 and _end 8192, 192 bytes move
        // to the front and 8000 become free.
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length)
        {
            Array.Resize(ref _buffer, _buffer.Length * 2);
        }
        var read = await _stream.ReadAsync(_buffer.AsMemory(_end), cancel).ConfigureAwait(false);
        // Zero means the stream ended, since the space made above keeps the target from being
        // empty.
        if (read == 0)
        {
            return false;
        }
        _end += read;
        return true;
    }
}
