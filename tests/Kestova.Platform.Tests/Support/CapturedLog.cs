using Kestova.Platform.Engine.Logging;

namespace Kestova.Platform.Tests.Support;

/// <summary>Captures every engine log line, whatever the log switch says, until disposed.</summary>
public sealed class CapturedLog : IDisposable
{
    public CapturedLog() => EngineLog.AddSink(Sink, alwaysCapture: true);

    public CapturingLogSink Sink { get; } = new();

    public bool Contains(LogLevel level, string fragment) => Sink.Contains(level, fragment);

    public void Dispose() => EngineLog.RemoveSink(Sink);
}
