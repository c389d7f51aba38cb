using Kestova;
using Kestova.Platform.Framework.Components;

/// <summary>Debug mode and the debug panel.</summary>
public sealed class GMComponent : FrameworkComponent
{
    /// <summary>The bool setting that keeps debug mode on for good once the debug endpoint has answered.</summary>
    public const string GMUserKey = "GMUser";

    /// <summary>The switch of debug mode, an editor value.</summary>
    public bool enable;

    public bool Enable => enable;

    /// <summary>Debug mode: the switch is set, or the device has once reached the debug endpoint.</summary>
    public bool IsOpenGM => enable || GameEntry.Setting.GetBool(GMUserKey);
}
