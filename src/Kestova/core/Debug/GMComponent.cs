using Kestova;
using Kestova.Config;
using Kestova.Platform.Framework.Components;

/// <summary>Debug mode and the debug panel.</summary>
public sealed class GMComponent : FrameworkComponent
{
    /// <summary>The setting that keeps debug mode on for good once the debug endpoint answered.</summary>
    public const string GMUserKey = "GMUser";

    /// <summary>The editor switch of debug mode.</summary>
    public bool enable;

    /// <summary>The build setting of the developers' debug machine that the probe asks; empty sends no probe.</summary>
    public const string DebugHostSetting = "GMDebugHost";

    /// <summary>Debug mode: the editor switch, or the saved "GMUser" flag.</summary>
    public bool IsOpenGM => enable || GameEntry.Setting.GetBool(GMUserKey, false);

    public bool Enable => enable;

    /// <summary>Sends the debug probe, once per start whatever the switch says: a GET of "/version" on the debug machine.</summary>
    public void Init()
    {
        var host = BuildSettings.Get(DebugHostSetting);
        if (string.IsNullOrWhiteSpace(host)) return;
        GameEntry.WebRequest.AddWebRequest(host.TrimEnd('/') + "/version", this);
    }
}
