using Kestova.Platform.Engine.Logging;

namespace Kestova.Utils;

/// <summary>The game's logger: lines of the logger's name, a tag and the message joined by " - ", on the engine's log.</summary>
public static class KestovaLogger
{
    public const string TAG = "KestovaLogger";

    public static void Log(string tag, string msg) => EngineLog.Info(Line(tag, msg));

    public static void Log(string msg) => EngineLog.Info(Line(msg));

    public static void LogWarning(string tag, string msg) => EngineLog.Warning(Line(tag, msg));

    public static void LogWarning(string msg) => EngineLog.Warning(Line(msg));

    public static void LogError(string tag, string msg) => EngineLog.Error(Line(tag, msg));

    public static void LogError(string msg) => EngineLog.Error(Line(msg));

    private static string Line(string tag, string msg) => string.Concat(TAG, " - ", tag, " - ", msg);

    private static string Line(string msg) => string.Concat(TAG, " - ", msg);
}
