using Kestova;
using Kestova.Config;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;

/// <summary>Debug mode and the debug panel.</summary>
public sealed class GMComponent : FrameworkComponent
{
    /// <summary>The bool setting that keeps debug mode on for good once the debug endpoint has answered.</summary>
    public const string GMUserKey = "GMUser";

    /// <summary>The build setting of the developers' debug machine that the probe asks; empty sends no probe.</summary>
    public const string DebugHostSetting = "GMDebugHost";

    /// <summary>The switch of debug mode, an editor value.</summary>
    public bool enable;

    public bool Enable => enable;

    /// <summary>Debug mode: the switch is set, or the device has once reached the debug endpoint.</summary>
    public bool IsOpenGM => IsOpenIn(GameEntry.Setting);

    /// <summary>
    /// The log is switched by debug mode before any component starts, so that nothing is written outside it
    /// from the first line on; the launch applies the same switch. The entry's lookups are not filled yet here.
    /// </summary>
    protected override void OnWake()
    {
        base.OnWake();
        EngineLog.Enabled = IsOpenIn(ComponentRegistry.Get<SettingsStore>()!);
    }

    private bool IsOpenIn(SettingsStore settings) => enable || settings.GetBool(GMUserKey);

    /// <summary>Sends the debug probe, once per start whatever the switch says: a GET of "/version" on the debug machine.</summary>
    public void Init()
    {
        var host = BuildSettings.Get(DebugHostSetting);
        if (string.IsNullOrWhiteSpace(host)) return;
        GameEntry.WebRequest.AddWebRequest(host.TrimEnd('/') + "/version", this);
    }
}
