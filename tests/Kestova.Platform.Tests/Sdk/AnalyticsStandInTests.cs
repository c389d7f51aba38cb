using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Sdk.Analytics;
using Kestova.Platform.Sdk.Attribution;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Sdk;

public class AnalyticsStandInTests
{
    [Fact]
    public void Events_keep_their_typed_parameters_in_order_null_texts_included_and_a_refused_name_throws()
    {
        var analytics = new EventAnalyticsStandIn();
        analytics.Refuse("broken");

        analytics.LogEvent("Startup_Play");
        analytics.LogEvent("gt_ad_failedreward", AnalyticsParameter.Text("add_err_msg", null), AnalyticsParameter.Integer("lev", 3), AnalyticsParameter.Number("ad_ecpm", 0.004));
        // The refused event is logged as a call but not kept as an event, hence three calls in the
        // log below against two entries in EventTexts.
        Assert.Throws<InvalidOperationException>(() => analytics.LogEvent("broken", AnalyticsParameter.Text("x", "y")));

        Assert.Equal(new[] { "Startup_Play", "gt_ad_failedreward(add_err_msg=null, lev=3, ad_ecpm=0.004)" }, analytics.EventTexts);
        var parameters = analytics.Events[1].Parameters;
        Assert.Equal(new[] { AnalyticsValueKind.Text, AnalyticsValueKind.Integer, AnalyticsValueKind.Number }, parameters.Select(p => p.Kind));
        // The integer parameter comes back as a long and a null text stays null, so readers of
        // Value must expect both.
        Assert.Equal(new object?[] { null, 3L, 0.004 }, parameters.Select(p => p.Value));
        Assert.Equal(3, analytics.Log.Of(nameof(IEventAnalytics.LogEvent)).Count);
        Assert.Throws<ArgumentException>(() => analytics.LogEvent(""));
    }

    [Theory]
    [InlineData(AnalyticsDependencyStatus.Available)]
    [InlineData(AnalyticsDependencyStatus.UpdateRequired)]
    public void The_dependency_check_completes_on_a_worker_thread_with_the_configured_status(AnalyticsDependencyStatus status)
    {
        // Holding the check keeps the task unfinished until the continuation is attached. On a
        // finished task, ExecuteSynchronously could run the continuation on this thread, and the
        // thread comparison at the end would fail.
        var analytics = new EventAnalyticsStandIn { DependencyStatus = status, HoldDependencyCheck = true };
        var mainThread = Environment.CurrentManagedThreadId;
        var done = new ManualResetEventSlim();
        int? completionThread = null;
        AnalyticsDependencyStatus? seen = null;

        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so the recorded id tells where the completion happened.
        analytics.CheckDependenciesAsync().ContinueWith(t =>
        {
            completionThread = Environment.CurrentManagedThreadId;
            seen = t.Result;
            done.Set();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        analytics.ReleaseDependencyCheck();

        // The time limit turns a check that never completes into a failed test instead of a hung
        // one.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(status, seen);
        Assert.NotEqual(mainThread, completionThread);
    }

    [Fact]
    public async Task The_dependency_check_can_fault_or_wait_until_released()
    {
        var analytics = new EventAnalyticsStandIn { DependencyFault = new InvalidOperationException("no services"), HoldDependencyCheck = true };

        var check = analytics.CheckDependenciesAsync();
        // WhenAny returns the delay and not the check, which shows that the check is still pending
        // after 100 ms.
        Assert.NotSame(check, await Task.WhenAny(check, Task.Delay(100)));

        analytics.ReleaseDependencyCheck();
        // The fault is carried by the task and surfaces when it is awaited; the call that started
        // the check did not throw. If the release had no effect, WaitAsync would give a
        // TimeoutException, which fails the assertion.
        var fault = await Assert.ThrowsAsync<InvalidOperationException>(() => check.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("no services", fault.Message);
    }

    [Fact]
    public void Attribution_starts_with_the_keys_of_its_component_then_takes_events_and_ad_revenue_and_drops_them_before()
    {
        using var host = TestHosts.Create();
        using var log = new CapturedLog();
        var attribution = new RevenueAttributionStandIn();
        // Sent before Initialize, so it is dropped with a warning and not queued: "early" is
        // missing from the events compared below.
        attribution.SendEvent("early");
        Assert.True(log.Contains(LogLevel.Warning, "not started"));

        var keys = new SceneObject("AttributionObject").AddComponent<RevenueAttributionKeys>();
        keys.Key = "key-1";
        keys.Secret = "secret-1";
        attribution.Initialize(keys);
        attribution.SendEvent("named");
        attribution.SendEvent("valued", new Dictionary<string, object?> { ["ad_ecpm"] = 0.004, ["currency_code"] = null });
        var record = new AdRevenueRecord("mediation", null, 0) { AdGroupId = "r1", NetworkName = "net-a" };
        attribution.SendAdRevenue(record);
        record.NetworkName = "changed after sending";

        Assert.True(attribution.IsInitialized);
        Assert.Equal(("AttributionObject", "key-1", "secret-1"), (attribution.KeysObjectName, attribution.InitializedKey, attribution.InitializedSecret));
        Assert.Equal(new[] { "named", "valued" }, attribution.Events.Select(e => e.Name));
        // An event sent without values keeps null, not an empty dictionary.
        Assert.Null(attribution.Events[0].Values);
        Assert.Equal(new object?[] { 0.004, null }, attribution.Events[1].Values!.Values);
        var sent = Assert.Single(attribution.AdRevenues);
        Assert.Equal(("mediation", (string?)null, 0.0, "r1", "net-a"), (sent.AdPlatform, sent.Currency, sent.Revenue, sent.AdGroupId, sent.NetworkName));
        // The secret can be read through InitializedSecret, but it must not turn up in the call
        // log or in any captured log line.
        Assert.DoesNotContain(attribution.Log.Texts.Concat(log.Sink.Lines.Select(l => l.Message)), line => line.Contains("secret-1"));
    }

    [Fact]
    public void Attribution_can_be_made_to_fail_at_start_and_on_ad_revenue()
    {
        using var host = TestHosts.Create();
        var keys = new SceneObject("AttributionObject").AddComponent<RevenueAttributionKeys>();
        var attribution = new RevenueAttributionStandIn { InitializeFault = new InvalidOperationException("start failed") };

        Assert.Throws<InvalidOperationException>(() => attribution.Initialize(keys));
        Assert.False(attribution.IsInitialized);

        attribution.InitializeFault = null;
        attribution.AdRevenueFault = new InvalidOperationException("send failed");
        attribution.Initialize(keys);
        Assert.Throws<InvalidOperationException>(() => attribution.SendAdRevenue(new AdRevenueRecord("p", "USD", 0.01)));
        // A send that throws leaves no record behind, so AdRevenues lists just what was accepted.
        Assert.Empty(attribution.AdRevenues);
    }
}
