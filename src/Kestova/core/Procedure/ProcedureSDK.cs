using Kestova.Ad;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Utils;

namespace Kestova.Procedure;

/// <summary>
/// Starts the user, analytics, remote-configuration and ad components, then waits for analytics to be ready, at
/// most <see cref="AnalyticsTimeout"/> seconds of real time, and goes on to the splash. The remote fetch is not
/// waited for; every change of the remote values updates the interstitial cadence.
/// </summary>
public sealed class ProcedureSDK : ProcedureState
{
    /// <summary>Real seconds the start-up waits for analytics before it goes on without it.</summary>
    public const float AnalyticsTimeout = 10f;

    public const string InterstitialAdCdKey = "InterstitialAdCd";

    private float _waited;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        _waited = 0f;
        GameEntry.Ad.adListener = new TradPlusAdListener();
        GameEntry.User.Init(null);
        GameEntry.Analysis.Init();
        GameEntry.RemoteConfig.OnConfigChanged += OnRemoteConfigChanged;
        GameEntry.RemoteConfig.Init(() => GameEntry.RemoteConfig.FetchConfig());
        GameEntry.Ad.Init(10, 10, 2, 10);
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!GameEntry.Analysis.IsInitialized)
        {
            _waited += realElapseSeconds;
            if (_waited < AnalyticsTimeout) return;
            KestovaLogger.LogWarning(Definition.Constant.ProcedureData.ProcedureTAG, $"Analytics is not ready after {AnalyticsTimeout} s; the start goes on, and its events wait until it is.");
        }

        ChangeState<ProcedureSplash>(fsm);
    }

    private static void OnRemoteConfigChanged()
    {
        var cd = GameEntry.RemoteConfig.GetIntValue(InterstitialAdCdKey, 10);
        GameEntry.Ad.UpdateAdCd(cd, cd, 2, 10);
    }
}
