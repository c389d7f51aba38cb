/*
 * Receives lines from EngineLog, which calls it outside its lock, so writes may overlap.
 */
namespace Kestova.Platform.Engine.Logging;

public interface ILogSink
{
    void Write(LogLevel level, string message);
}
