namespace Kestova.Platform.Engine.Logging;

/// <summary>
/// The engine's log. <see cref="Enabled"/> is the global switch for ordinary sinks; a sink added with
/// <c>alwaysCapture</c> sees every line whatever the switch says, so tests can read what a release build hides.
/// <see cref="DataLoss"/> is the one kind of line that every sink sees whatever the switch: losing the player's
/// saved data is never silent. Every sink sees each message as one line (<see cref="ControlText.OneLine"/>).
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static (ILogSink Sink, bool Always)[] _sinks = Array.Empty<(ILogSink, bool)>();

    public static bool Enabled { get; set; } = true;

    public static void AddSink(ILogSink sink, bool alwaysCapture = false)
    {
        lock (Gate) _sinks = _sinks.Append((sink, alwaysCapture)).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s.Sink, sink)).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error that loses or risks the player's saved data: written even when the log is switched off.</summary>
    public static void DataLoss(string message) => Write(LogLevel.Error, message, evenWhenDisabled: true);

    public static void Write(LogLevel level, string message) => Write(level, message, evenWhenDisabled: false);

    // Every line is written as one line, its control characters escaped: a name or text from outside that it quotes
    // can neither start a line of its own nor act on a terminal.
    private static void Write(LogLevel level, string message, bool evenWhenDisabled)
    {
        message = ControlText.OneLine(message);
        var sinks = _sinks;
        var enabled = Enabled || evenWhenDisabled;
        foreach (var (sink, always) in sinks)
        {
            if (enabled || always) sink.Write(level, message);
        }
    }
}
