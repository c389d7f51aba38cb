using System.Globalization;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Framework.Text;
using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova.Procedure;

/// <summary>
/// The entrance: the log switch, the app services and the build information, the quality level and the saved
/// sound settings; then it waits for the analytics SDK's dependency check, at most
/// <see cref="SdkCheckTimeout"/> seconds of real time, and goes on to the SDKs. Build information that is there
/// but cannot be read stops the start-up here with a message: this copy of the game is damaged.
/// </summary>
public sealed class ProcedureLaunch : ProcedureState
{
    /// <summary>Real seconds the launch waits for the dependency check before it goes on without it.</summary>
    public const float SdkCheckTimeout = 10f;

    public const int ProfilerMemoryLimit = 1048576;

    /// <summary>The sound groups whose saved settings are applied, in this order, with their default volumes.</summary>
    private static readonly (string Group, float DefaultVolume)[] SoundGroups =
    {
        (SoundExtension.MusicGroup, 0.3f),
        (SoundExtension.SoundGroup, 1f),
        (SoundExtension.UISoundGroup, 1f),
    };

    private float _waited;
    private bool _stopped;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        _waited = 0f;
        var debug = GameEntry.GM.IsOpenGM;
        EngineLog.Enabled = debug;
        GameEntry.App.Init();
        GameEntry.BuiltinData.InitBuildInfo();
        AppServices.SetQualityLevel(GameEntry.Setting.GetInt(Constant.Setting.QualityLevel, (int)QualityLevelType.Fantastic), true);
        foreach (var (group, defaultVolume) in SoundGroups)
        {
            GameEntry.Sound.Mute(group, GameEntry.Setting.GetBool(TextFormat.Format(Constant.Setting.SoundGroupMuted, group), false));
            GameEntry.Sound.SetVolume(group, SavedVolume(TextFormat.Format(Constant.Setting.SoundGroupVolume, group), defaultVolume));
        }

        GameEntry.Analysis.EventEnabled = !debug;
        AppServices.ProfilerMaxUsedMemory = ProfilerMemoryLimit;

        _stopped = GameEntry.BuiltinData.BuildInfoError.Length > 0;
        if (_stopped) StartupPrompt.Show("UI/Startup/BuildInfoBroken", null);
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (_stopped) return;
        if (!GameEntry.App.IsInitialized)
        {
            _waited += realElapseSeconds;
            if (_waited < SdkCheckTimeout) return;
            KestovaLogger.LogWarning(AppComponent.TAG, $"The analytics dependency check has not finished after {SdkCheckTimeout} s; the start goes on without it.");
        }

        ChangeState<ProcedureSDK>(fsm);
    }

    /// <summary>
    /// A group's saved volume. One that is no number is told and gives the default, which the group saves in its
    /// place; any other number is one a sound group can take (it keeps it within 0 and 1).
    /// </summary>
    private static float SavedVolume(string key, float defaultVolume)
    {
        var volume = GameEntry.Setting.GetFloat(key, defaultVolume);
        if (!float.IsNaN(volume)) return volume;
        SettingsStore.TellUnusable(key, "a volume that is no number (NaN)", $"the default volume {defaultVolume.ToString(CultureInfo.InvariantCulture)}");
        return defaultVolume;
    }
}
