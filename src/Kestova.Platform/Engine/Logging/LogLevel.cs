/*
 * Labels a line's severity; EngineLog passes it on without filtering by it.
 */
namespace Kestova.Platform.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
