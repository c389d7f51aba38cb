using Kestova;
using Kestova.Config;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Framework.WebRequests;

/// <summary>
/// Debug mode and the debug panel. Debug mode is on while the build's switch is set, and for good once a build
/// with the switch set has reached the developers' debug machine: its answer opens the panel and stores "GMUser".
/// </summary>
public sealed class GMComponent : FrameworkComponent
{
    /// <summary>The bool setting that keeps debug mode on for good once the debug endpoint has answered.</summary>
    public const string GMUserKey = "GMUser";

    /// <summary>The build setting of the developers' debug machine that the probe asks; empty sends no probe.</summary>
    public const string DebugHostSetting = "GMDebugHost";

    /// <summary>The build setting of the switch: "true" sets it; anything else, or nothing, leaves it off.</summary>
    public const string SwitchSetting = "GMEnable";

    /// <summary>The path the probe asks for on the debug machine.</summary>
    public const string ProbePath = "/version";

    /// <summary>The switch of debug mode, an editor value.</summary>
    public bool enable;

    /// <summary>The template of the panel, an editor value.</summary>
    public ObjectTemplate? gmView;

    /// <summary>The panel, from its creation until <see cref="CloseGM"/>.</summary>
    public GMView? GMView { get; private set; }

    public bool IsShowView { get; private set; }

    public bool Enable => enable;

    /// <summary>Debug mode: the switch is set, or the device has once reached the debug endpoint.</summary>
    public bool IsOpenGM => IsOpenIn(GameEntry.Setting);

    /// <summary>The switch as the build sets it.</summary>
    public static bool SwitchOfBuild() => string.Equals(BuildSettings.Get(SwitchSetting).Trim(), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The log is switched by debug mode before any component starts, so that nothing is written outside it
    /// from the first line on; the launch applies the same switch. The entry's lookups are not filled yet here.
    /// </summary>
    protected override void OnWake()
    {
        base.OnWake();
        EngineLog.Enabled = IsOpenIn(ComponentRegistry.Get<SettingsStore>()!);
    }

    /// <summary>
    /// Only a build with the switch set listens for the probe's answer, for the rest of the run: without it no
    /// answer can turn debug mode on. A failed probe changes nothing, so only success is heard.
    /// </summary>
    protected override void OnStart()
    {
        if (enable) ComponentRegistry.Get<EventBus>()!.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
    }

    private bool IsOpenIn(SettingsStore settings) => enable || settings.GetBool(GMUserKey);

    /// <summary>Sends the debug probe, once per start whatever the switch says: a GET of "/version" on the debug machine.</summary>
    public void Init()
    {
        var host = BuildSettings.Get(DebugHostSetting);
        if (string.IsNullOrWhiteSpace(host)) return;
        GameEntry.WebRequest.AddWebRequest(host.TrimEnd('/') + ProbePath, this);
    }

    /// <summary>Shows the debugger window and creates the panel, once; unless <paramref name="isAuto"/>, its part objects start hidden.</summary>
    public void OpenGM(bool isAuto)
    {
        if (GMView != null || gmView == null) return;
        GameEntry.Debugger.ActiveWindow = true;
        GMView = SceneObject.Instantiate(gmView).GetComponent<GMView>();
        IsShowView = true;
        if (!isAuto) GMView?.SetHide(true);
    }

    /// <summary>Destroys the panel and hides the debugger window.</summary>
    public void CloseGM()
    {
        if (GMView == null) return;
        IsShowView = false;
        SceneObject.Destroy(GMView.SceneObject);
        GMView = null;
        GameEntry.Debugger.ActiveWindow = false;
    }

    public bool IsHidePart() => GMView != null && GMView.IsHidePart;

    /// <summary>Any answer of the debug machine to this component's probe opens the panel and keeps debug mode on for good.</summary>
    private void OnWebRequestSuccess(object? sender, BusEventArgs e)
    {
        if (!ReferenceEquals(((WebRequestSuccessEventArgs)e).UserData, this)) return;
        OpenGM(true);
        GameEntry.Setting.SetBool(GMUserKey, true);
    }
}
