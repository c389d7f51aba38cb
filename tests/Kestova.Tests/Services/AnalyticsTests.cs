using Kestova.Analysis;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Analytics;
using Kestova.Platform.Sdk.Attribution;
using Kestova.Tests.Support;

namespace Kestova.Tests.Services;

public class AnalyticsTests
{
    /// <summary>A manager that writes down every call it gets, or throws on each when told to.</summary>
    private sealed class RecordingManager : BaseAnalysisManager
    {
        public RecordingManager(bool throws) => Throws = throws;

        public bool Throws { get; }

        public List<string> Calls { get; } = new();

        public override void OnEvent(string eventId, Dictionary<string, string?>? param) => Hear($"event {eventId}");

        public override void OnParamRealTypeEvent(string eventId, Dictionary<string, object?>? param) => Hear($"typed {eventId}");

        public override void OnAdRevenueEvent(Dictionary<string, object?> param) => Hear("revenue");

        public override void StartLevel(int level) => Hear($"start {level}");

        public override void OnResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId) => Hear($"resource {flowType}");

        public override void OnAppPause(bool paused) => Hear($"pause {paused}");

        private void Hear(string call)
        {
            if (Throws) throw new InvalidOperationException("manager broke");
            Calls.Add(call);
        }
    }

    private static EventAnalyticsStandIn Events(GameHost game) => (EventAnalyticsStandIn)SdkServices.Of(game.Host.Runtime).EventAnalytics;

    private static RevenueAttributionStandIn Attribution(GameHost game) => (RevenueAttributionStandIn)SdkServices.Of(game.Host.Runtime).RevenueAttribution;

    [Fact]
    public void Events_sent_before_the_managers_are_ready_wait_with_their_parameters_and_reach_the_event_service_in_order()
    {
        using var game = new GameHost();
        var analysis = GameEntry.Analysis;
        var param = AnalysisExtension.GetEventCommonParamDic();
        param["button"] = "play";
        analysis.OnEvent("Startup_Play", param);
        RecyclePool.Release(param);
        analysis.OnEvent("Startup_Fb", null);
        Assert.Empty(Events(game).Events);

        analysis.Init();
        analysis.OnEvent("after_start", null);

        Assert.True(analysis.IsInitialized);
        Assert.Equal(new[] { "FIREBASE", "Singular" }, analysis.EnabledSdkList.Select(m => m.SDKName));
        Assert.Equal(new[] { "Startup_Play(button=play)", "Startup_Fb", "after_start" }, Events(game).EventTexts);
        Assert.Empty(Attribution(game).Events);
        Assert.Equal(("SingularSDKObject", "placeholder-singular-api-key"), (Attribution(game).KeysObjectName, Attribution(game).InitializedKey));
    }

    [Fact]
    public void With_sending_switched_off_every_call_is_dropped_but_events_already_waiting_still_go_out_and_pauses_still_reach_the_managers()
    {
        using var game = new GameHost();
        var analysis = GameEntry.Analysis;
        var manager = new RecordingManager(throws: false);
        analysis.OnEvent("queued", null);
        analysis.EventEnabled = false;

        analysis.OnEvent("named", null);
        analysis.AddAnalysisManager(manager);
        analysis.OnParamRealTypeEvent("typed", null);
        analysis.OnAdRevenueEvent(new Dictionary<string, object?>());
        analysis.StartLevel(3);
        analysis.OnResourceEvent(BaseAnalysisManager.ResourceFlowType.Add, "gold", 5, "shop", "1");
        game.Host.Pause();
        Assert.Equal(new[] { "pause True" }, manager.Calls);

        manager.IsInitialized = true;
        analysis.Init();
        Assert.Equal(new[] { "pause True", "event queued" }, manager.Calls);
        Assert.Equal(new[] { "queued" }, Events(game).EventTexts);
    }

    public static TheoryData<string, Action<AnalysisComponent>, string> FanOuts => new()
    {
        { "named event", a => a.OnEvent("named", null), "event named" },
        { "typed event", a => a.OnParamRealTypeEvent("typed", new Dictionary<string, object?> { ["n"] = 1 }), "typed typed" },
        { "ad revenue", a => a.OnAdRevenueEvent(new Dictionary<string, object?>()), "revenue" },
        { "level", a => a.StartLevel(2), "start 2" },
        { "resource", a => a.OnResourceEvent(BaseAnalysisManager.ResourceFlowType.Sub, "gold", 5, "shop", "1"), "resource Sub" },
    };

    [Theory]
    [MemberData(nameof(FanOuts))]
    public void A_manager_that_fails_on_a_call_is_logged_and_the_managers_after_it_still_get_the_call(string _, Action<AnalysisComponent> call, string heard)
    {
        using var game = new GameHost();
        var analysis = GameEntry.Analysis;
        var after = new RecordingManager(throws: false) { IsInitialized = true };
        analysis.AddAnalysisManager(new RecordingManager(throws: true) { IsInitialized = true });
        analysis.AddAnalysisManager(after);

        call(analysis);

        Assert.Equal(new[] { heard }, after.Calls);
        Assert.True(game.Log.Contains(LogLevel.Error, "KestovaLogger - RecordingManager - manager broke"));
    }

    public static TheoryData<string, Action<GameHost>, string[], string> Starts => new()
    {
        {
            "no attribution record", _ => BuiltinAssets.Register(BuildConfig.AssetName, () => WithoutSingularConfig()), new[] { "FIREBASE" },
            "KestovaLogger - SingularAnalysisManager singularConfig is null!"
        },
        {
            "attribution fails to start", g => Attribution(g).InitializeFault = new InvalidOperationException("no keys"), new[] { "FIREBASE" },
            "KestovaLogger - KestovaAnalysis - singular analysis sdk init failed: no keys"
        },
        {
            "no build configuration", _ => BuiltinAssets.Register(BuildConfig.AssetName, () => new object()), Array.Empty<string>(),
            "KestovaLogger - KestovaAnalysis - analysis sdk init failed: The build configuration asset \"BuildConfig\" is missing."
        },
    };

    private static BuildConfig WithoutSingularConfig()
    {
        var config = new BuildConfig();
        config.VantorI18n.SingularConfig = null!;
        return config;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_manager_that_cannot_start_is_left_out_so_start_up_never_waits_for_it_and_with_none_events_are_dropped_not_kept(string _,
        Action<GameHost> arrange, string[] managers, string error)
    {
        using var game = new GameHost();
        var analysis = GameEntry.Analysis;
        arrange(game);
        analysis.OnEvent("before_start", null);

        analysis.Init();
        analysis.OnEvent("after_start", null);
        analysis.OnEvent("later", null);

        Assert.True(analysis.IsInitialized);
        Assert.Equal(managers, analysis.EnabledSdkList.Select(m => m.SDKName));
        Assert.True(game.Log.Contains(LogLevel.Error, error));
        Assert.Equal(0, analysis.QueuedEventCount);
        Assert.Equal(managers.Length == 0 ? Array.Empty<string>() : new[] { "before_start", "after_start", "later" }, Events(game).EventTexts);
        Assert.Equal(managers.Length == 0 ? 1 : 0, game.Log.Lines.Count(l => l.Message.Contains("events are dropped")));
    }

    [Fact]
    public void The_event_service_gets_typed_parameters_in_the_tables_order_and_a_table_less_event_by_its_name_alone()
    {
        using var game = new GameHost();
        var manager = new FirebaseAnalysisManager(null);

        manager.OnParamRealTypeEvent("typed", new Dictionary<string, object?> { ["f"] = 0.1f, ["d"] = 2.5, ["i"] = 3, ["l"] = 4L, ["s"] = "text", ["n"] = null });
        manager.OnEvent("bare", null);
        manager.StartLevel(7);

        var typed = Events(game).Events[0];
        Assert.Equal("typed(f=0.1, d=2.5, i=3, l=4, s=text, n=null)", typed.ToString());
        Assert.Equal(new[] { AnalyticsValueKind.Number, AnalyticsValueKind.Number, AnalyticsValueKind.Integer, AnalyticsValueKind.Integer, AnalyticsValueKind.Text, AnalyticsValueKind.Text },
            typed.Parameters.Select(p => p.Kind));
        Assert.Equal(new[] { "bare", "level_start(level=7)" }, Events(game).EventTexts.Skip(1));
        Assert.True(manager.IsInitialized);
    }

    [Fact]
    public void The_attribution_service_gets_each_revenue_record_in_the_currency_last_given_and_a_missing_key_is_reported()
    {
        using var game = new GameHost();
        var manager = new SingularAnalysisManager(new SingularConfig { APIKey = "key", APISecret = "secret" });
        Dictionary<string, object?> Record(bool withCurrency, string? currency, double revenue)
        {
            var record = new Dictionary<string, object?> { ["ad_platform"] = "tradplusad", ["ad_ecpm"] = revenue, ["ad_platformId"] = "unit", ["ad_networkName"] = "net" };
            if (withCurrency) record["currency_code"] = currency;
            return record;
        }

        manager.OnAdRevenueEvent(Record(true, "USD", 0.004));
        manager.OnAdRevenueEvent(Record(false, null, 0.002));
        manager.OnAdRevenueEvent(Record(true, null, 0));
        manager.OnAdRevenueEvent(new Dictionary<string, object?>());

        Assert.Equal(new[]
        {
            "tradplusad 0.004 USD group=unit network=net", "tradplusad 0.002 USD group=unit network=net", "tradplusad 0 null group=unit network=net",
            " 0 null group= network=",
        }, Attribution(game).AdRevenues.Select(r => r.ToString()));
        Assert.Equal(2, game.Log.Lines.Count(l => l == (LogLevel.Warning, "KestovaLogger - SingularAnalysisManager OnAdRevenueEvent parameter not contains key 'currency_code' !")));
        foreach (var key in new[] { "ad_platform", "ad_ecpm", "ad_platformId", "ad_networkName" })
        {
            Assert.True(game.Log.Contains(LogLevel.Error, $"parameter not contains key '{key}' !"));
        }

        manager.OnEvent("named", null);
        Assert.Empty(Attribution(game).Events);
    }
}
