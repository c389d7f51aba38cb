namespace Kestova.Platform.Android;

/// <summary>The engine's player class on the Java side: the activity the app runs in is its static field.</summary>
public static class AndroidPlayer
{
    public const string ClassName = "com.kestova.engine.PlayerActivity";

    public const string CurrentActivityField = "currentActivity";
}
