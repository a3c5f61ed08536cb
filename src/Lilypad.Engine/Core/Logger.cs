namespace Lilypad.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine's log. <see cref="Text"/> is exactly what the game logged.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame, double Time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. The game's texts pass through unchanged; sinks decide how to decorate them.
/// Safe to call from any thread: lines written off the main thread are stamped with the last frame.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();
    private readonly Func<(long frame, double time)> _stamp;

    public Logger(Func<(long frame, double time)> stamp) { _stamp = stamp; }

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string? text)
    {
        var (frame, time) = _stamp();
        var entry = new LogEntry(level, LogText.Cut(text ?? "", LogText.MaxLineLength), frame, time);
        lock (_gate)
        {
            for (var i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(entry); }
                catch (Exception) { /* a failing sink must never take the game down */ }
            }
        }
    }
}

/// <summary>Writes each line to standard error as "[frame time LEVEL] text".</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;
    public ConsoleLogSink(TextWriter? output = null) { _out = output ?? Console.Error; }
    public void Write(in LogEntry e)
    {
        var level = e.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        _out.WriteLine($"[{e.Frame} {e.Time:0.000} {level}] {e.Text}");
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _lines = new();
    public void Write(in LogEntry entry) { lock (_lines) _lines.Add(entry); }
    public IReadOnlyList<LogEntry> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IReadOnlyList<string> Texts { get { lock (_lines) return _lines.Select(l => l.Text).ToArray(); } }
    public bool Contains(string text) => Texts.Contains(text);
    public bool Any(Func<string, bool> predicate) => Texts.Any(predicate);
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>Forwards each line to a delegate (the host channel uses it).</summary>
public sealed class DelegateLogSink(Action<LogEntry> write) : ILogSink
{
    public void Write(in LogEntry entry) => write(entry);
}

/// <summary>Log lines stay readable and bounded: a text from outside may be megabytes long.</summary>
public static class LogText
{
    /// <summary>The longest log line, in characters; the rest is replaced by a note of how much was cut.</summary>
    public const int MaxLineLength = 16_384;

    public static string Cut(string text, int max)
    {
        if (text.Length <= max) return text;
        var keep = max;
        if (char.IsHighSurrogate(text[keep - 1])) keep--; // never split a character in two
        return text[..keep] + $"… ({text.Length - keep} more characters)";
    }
}
