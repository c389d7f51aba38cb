/*
 * Appends log lines to a list that doubles as its own lock, so threads may write while a test
 * reads, searches or clears.
 */
namespace Kestova.Platform.Engine.Logging;

/// <summary>Keeps every line written, for tests to read back.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while other threads keep
            // writing.
            lock (_lines) return _lines.ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public bool Contains(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
