using Kestova;
using Kestova.Platform.Framework.Components;

/// <summary>Debug mode and the debug panel.</summary>
public sealed class GMComponent : FrameworkComponent
{
    /// <summary>The setting that keeps debug mode on for good once the debug endpoint answered.</summary>
    public const string GMUserKey = "GMUser";

    /// <summary>The editor switch of debug mode.</summary>
    public bool enable;

    /// <summary>Debug mode: the editor switch, or the saved "GMUser" flag.</summary>
    public bool IsOpenGM => enable || GameEntry.Setting.GetBool(GMUserKey, false);
}
