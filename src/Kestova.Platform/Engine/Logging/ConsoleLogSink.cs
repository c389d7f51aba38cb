namespace Kestova.Platform.Engine.Logging;

/// <summary>Writes log lines to standard error so they never mix with the player's screen output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        Console.Error.WriteLine(prefix + message);
    }
}
