namespace Lilypad.App.Channel;

/// <summary>
/// One kind of log line that outside parties can cause at any rate (refused connections): at most
/// one line per period, the ones held back counted in the next line or, when none follows, in a
/// line of their own at the end of the period. A flood costs a line a second, not a line each.
/// </summary>
internal sealed class LogThrottle(Action<string> log, TimeSpan period) : IDisposable
{
    private readonly object _gate = new();
    private Timer? _flush;
    private DateTime _last = DateTime.MinValue;
    private int _held;
    private string _heldWhat = "";

    /// <param name="text">The line.</param>
    /// <param name="kind">What the held-back lines are counted as ("connections refused").</param>
    public void Report(string text, string kind)
    {
        string? line = null;
        lock (_gate)
        {
            var now = DateTime.UtcNow;
            if (now - _last >= period)
            {
                line = _held > 0 ? $"{text} ({_held} more {_heldWhat} before it)" : text;
                _held = 0;
                _last = now;
            }
            else
            {
                _held++;
                _heldWhat = kind;
                _flush ??= new Timer(_ => Flush(), null, period, Timeout.InfiniteTimeSpan);
            }
        }
        if (line != null)
        {
            log(line);
        }
    }

    private void Flush()
    {
        string? line = null;
        lock (_gate)
        {
            _flush?.Dispose();
            _flush = null;
            if (_held > 0)
            {
                line = $"Host channel: {_held} more {_heldWhat}.";
                _held = 0;
                _last = DateTime.UtcNow;
            }
        }
        if (line != null)
        {
            log(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _flush?.Dispose();
            _flush = null;
        }
    }
}
