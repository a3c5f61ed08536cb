using System.Text;

namespace Lilypad.App.Channel;

/// <summary>
/// Splits text into lines of at most a given length. A longer line is read on to its end without
/// being kept, so a host that sends a gigabyte without a newline costs a buffer, not a gigabyte.
/// </summary>
public sealed class BoundedLineReader(Func<Memory<char>, CancellationToken, ValueTask<int>> fill, int maxLength)
{
    private readonly char[] _buffer = new char[8192];
    private readonly StringBuilder _line = new();
    private int _start;
    private int _end;
    private bool _ended;

    /// <summary>Reads from a text reader that blocks (standard input).</summary>
    public static BoundedLineReader Over(TextReader reader, int maxLength) =>
        new((memory, _) => new ValueTask<int>(reader.Read(memory.Span)), maxLength);

    /// <summary>The next line without its line break, or null at the end. <c>tooLong</c>: the line was over the limit; its text is empty.</summary>
    public async ValueTask<(string? Line, bool TooLong)> ReadLineAsync(CancellationToken token = default)
    {
        _line.Clear();
        var tooLong = false;
        var any = false;
        while (true)
        {
            if (_start == _end)
            {
                if (_ended)
                {
                    return any ? Finish(tooLong) : (null, false);
                }
                _start = 0;
                _end = await fill(_buffer, token).ConfigureAwait(false);
                if (_end <= 0)
                {
                    _end = 0;
                    _ended = true;
                    continue;
                }
            }
            any = true;
            var span = _buffer.AsSpan(_start, _end - _start);
            var newline = span.IndexOf('\n');
            var piece = newline < 0 ? span : span[..newline];
            if (!tooLong)
            {
                if (_line.Length + piece.Length > maxLength + 1) // one more for a '\r' before the newline
                {
                    tooLong = true;
                    _line.Clear();
                }
                else
                {
                    _line.Append(piece);
                }
            }
            _start += piece.Length;
            if (newline >= 0)
            {
                _start++;
                return Finish(tooLong);
            }
        }
    }

    /// <summary>The blocking form, for a reader thread of its own.</summary>
    public (string? Line, bool TooLong) ReadLine() => ReadLineAsync().AsTask().GetAwaiter().GetResult();

    private (string Line, bool TooLong) Finish(bool tooLong)
    {
        if (!tooLong && _line.Length > 0 && _line[^1] == '\r')
        {
            _line.Length--;
        }
        return tooLong || _line.Length > maxLength ? ("", true) : (_line.ToString(), false);
    }
}
