/*
 * Tests RemoteConfigurationStandIn, a remote configuration service whose answers a test supplies
 * by hand or in advance. The usual path is SetDefaults, Fetch, CompleteFetch, Activate and then
 * GetValue. The three asynchronous calls report through a continuation that runs during a later
 * host.Step, so tests step before they look at a result. A fetched value counts once it has been
 * activated; until then the defaults answer, and for a key found in neither GetValue returns an
 * empty value marked Static.
 */
using Kestova.Platform.Hosting;
using Kestova.Platform.Sdk.RemoteConfig;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Sdk;

public class RemoteConfigurationStandInTests
{
    /// <summary>
    /// Shared by the tests and not changed by them. It mixes an integer, a number, a flag and a
    /// text to cover the types a default can have.
    /// </summary>
    private static readonly Dictionary<string, object> SceneDefaults = new()
    {
        ["InterstitialAdCd"] = 10,
        ["Ratio"] = 2.5,
        ["Forced"] = false,
        ["GameUrl"] = "",
    };

    /// <summary>Sets the defaults and waits for the continuation.</summary>
    private static void SetDefaults(SteppedHost host, RemoteConfigurationStandIn config)
    {
        // Starts as null so that a continuation that never ran fails the assertion just as a false
        // result does.
        bool? ok = null;
        config.SetDefaults(SceneDefaults, r => ok = r);
        host.Step();
        Assert.True(ok);
    }

    [Fact]
    public void A_fetch_waits_for_its_answer_and_every_continuation_runs_on_the_main_thread_at_the_next_drain()
    {
        using var host = TestHosts.Create();
        var config = new RemoteConfigurationStandIn(host.Runtime);
        var mainThread = Environment.CurrentManagedThreadId;
        var journal = new Journal();

        config.SetDefaults(SceneDefaults, ok => journal.Add($"defaults {ok}"));
        Assert.Empty(journal.Entries);
        host.Step();
        config.Fetch(TimeSpan.Zero, () => journal.Add($"fetched {config.LastFetchStatus} main={Environment.CurrentManagedThreadId == mainThread}"));
        host.Step(3);
        Assert.Equal(RemoteFetchStatus.Pending, config.LastFetchStatus);
        Assert.Equal(new[] { "defaults True" }, journal.Entries);

        // Answered from another thread, yet the continuation still waits for the step and reports
        // main=True.
        Worker.Run(() => config.CompleteFetch(RemoteFetchStatus.Success, new Dictionary<string, object> { ["InterstitialAdCd"] = 30L }));
        Assert.Single(journal.Entries);
        host.Step();
        config.Activate(changed => journal.Add($"activated {changed}"));
        // Activation takes effect at the step and not in the call, so the default 10 is still read
        // here although 30 has been fetched.
        Assert.Equal(10, config.GetValue("InterstitialAdCd").ToInteger());
        host.Step();
        // Nothing new has been fetched since the last activation, so this one reports False.
        config.Activate(changed => journal.Add($"activated {changed}"));
        host.Step();

        Assert.Equal(new[] { "defaults True", "fetched Success main=True", "activated True", "activated False" }, journal.Entries);
        // CompleteFetch is the test's own lever and is not logged as a call. The one GetValue
        // listed is the read made before activation; the read further down comes after this check.
        Assert.Equal(new[] { "SetDefaults", "Fetch", "Activate", "GetValue", "Activate" }, config.Log.Calls.Select(c => c.Operation));
        Assert.Equal("Fetch(00:00:00)", config.Log.Texts[1]);
        var value = config.GetValue("InterstitialAdCd");
        Assert.Equal((30L, RemoteValueSource.Remote), (value.ToInteger(), value.Source));
    }

    [Fact]
    public void Values_come_from_the_activated_fetch_then_the_defaults_then_the_empty_value()
    {
        using var host = TestHosts.Create();
        // With an answer given in advance, Fetch needs no CompleteFetch. Ratio is sent as text to
        // show that "0.75" can be read as the number 0.75.
        var config = new RemoteConfigurationStandIn(host.Runtime, RemoteFetchAnswer.Success(new Dictionary<string, object> { ["Ratio"] = "0.75", ["Extra"] = true }));
        SetDefaults(host, config);
        config.Fetch(TimeSpan.Zero, () => config.Activate(_ => { }));
        // One drain is for the fetch continuation, which asks for the activation, and the next is
        // for the activation itself.
        host.Step(2);

        Assert.Equal((0.75, RemoteValueSource.Remote), (config.GetValue("Ratio").ToNumber(), config.GetValue("Ratio").Source));
        Assert.True(config.GetValue("Extra").ToFlag());
        Assert.Equal((10L, RemoteValueSource.Default), (config.GetValue("InterstitialAdCd").ToInteger(), config.GetValue("InterstitialAdCd").Source));
        Assert.False(config.GetValue("Forced").ToFlag());
        // An unknown key does not throw; it reads as 0, 0.0 and false. The Static source is what
        // tells it from a real zero or false.
        var missing = config.GetValue("Nowhere");
        Assert.Equal(("", 0L, 0.0, false, RemoteValueSource.Static), (missing.Text, missing.ToInteger(), missing.ToNumber(), missing.ToFlag(), missing.Source));
    }

    /// <summary>
    /// "10.5" is not rounded to an integer. The value of twenty nines is beyond the range of a
    /// long, and it too must give a FormatException and not an OverflowException, since
    /// Assert.Throws wants the exact type.
    /// </summary>
    [Theory]
    [InlineData("abc", "integer")]
    [InlineData("10.5", "integer")]
    [InlineData("99999999999999999999", "integer")]
    [InlineData("ten", "number")]
    [InlineData("maybe", "boolean")]
    public void A_value_that_is_not_of_the_asked_type_throws(string text, string asked)
    {
        var value = new RemoteConfigValue(text, RemoteValueSource.Remote);
        // Wrapped in a delegate so that the conversion runs inside Assert.Throws. "boolean" falls
        // through to the last arm.
        Action read = asked switch
        {
            "integer" => () => value.ToInteger(),
            "number" => () => value.ToNumber(),
            _ => () => value.ToFlag(),
        };
        Assert.Throws<FormatException>(read);
    }

    [Fact]
    public void A_failed_fetch_leaves_the_defaults_in_force_and_a_fetch_within_the_cache_age_does_not_wait()
    {
        using var host = TestHosts.Create();
        var config = new RemoteConfigurationStandIn(host.Runtime);
        SetDefaults(host, config);
        var answers = new List<RemoteFetchStatus>();

        config.Fetch(TimeSpan.Zero, () => answers.Add(config.LastFetchStatus));
        // The values passed along with a failure must be ignored: 99 never becomes active, and
        // Activate reports that nothing changed.
        config.CompleteFetch(RemoteFetchStatus.Failure, new Dictionary<string, object> { ["InterstitialAdCd"] = 99 });
        host.Step();
        bool? changed = null;
        config.Activate(c => changed = c);
        host.Step();
        Assert.Equal(new[] { RemoteFetchStatus.Failure }, answers);
        Assert.False(changed);
        Assert.Equal(10, config.GetValue("InterstitialAdCd").ToInteger());

        config.Fetch(TimeSpan.Zero, () => answers.Add(config.LastFetchStatus));
        config.CompleteFetch(RemoteFetchStatus.Success);
        host.Step();
        // The last success is moments old and thus within the hour allowed, so the fetch is
        // answered without joining the waiting ones. Its continuation still runs at the next step.
        // TimeSpan.Zero, used above, accepts no cached answer.
        config.Fetch(TimeSpan.FromHours(1), () => answers.Add(config.LastFetchStatus));
        Assert.Equal(0, config.WaitingFetches);
        host.Step();
        Assert.Equal(new[] { RemoteFetchStatus.Failure, RemoteFetchStatus.Success, RemoteFetchStatus.Success }, answers);
        // With no fetch waiting there is nothing to answer, so a stray CompleteFetch is reported
        // at once.
        Assert.Throws<InvalidOperationException>(() => config.CompleteFetch(RemoteFetchStatus.Success));
    }

    [Fact]
    public void Setting_the_defaults_can_throw_at_once_or_complete_with_failure()
    {
        using var host = TestHosts.Create();
        var config = new RemoteConfigurationStandIn(host.Runtime) { SetDefaultsFault = new InvalidOperationException("not started") };
        // The first kind of failure is thrown from the call itself; the second, set up below,
        // reaches the continuation as false.
        Assert.Throws<InvalidOperationException>(() => config.SetDefaults(SceneDefaults, _ => { }));

        config.SetDefaultsFault = null;
        config.FailSetDefaults = true;
        bool? ok = null;
        config.SetDefaults(SceneDefaults, r => ok = r);
        host.Step();

        Assert.False(ok);
        // A failed call stores nothing, so the lookup that follows finds neither a fetched value
        // nor a default.
        Assert.Empty(config.Defaults);
        Assert.Equal(RemoteValueSource.Static, config.GetValue("InterstitialAdCd").Source);
    }
}
