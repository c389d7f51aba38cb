/*
 * Checks where GameEntry.RemoteConfig takes its values from: defaults, an activated fetch, or the
 * caller's fallback. Two tests start a ServicesWorld whose fake service records its calls and
 * holds the fetch open until CompleteFetch ends it; stepping the host then lets the result through
 * to the config and the ad rules. The last test works on a bare GameHost and calls Init itself,
 * then compares the editor manager.
 */
using Kestova.Config;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Sdk.RemoteConfig;
using Kestova.Tests.Support;

namespace Kestova.Tests.Services;

public class RemoteConfigTests
{
    [Fact]
    public void The_defaults_are_handed_over_then_one_uncached_fetch_is_activated_and_its_values_retune_the_ad_cadence()
    {
        using var world = ServicesWorld.Start();
        var config = GameEntry.RemoteConfig;
        var changes = 0;
        config.OnConfigChanged += () => changes++;
        Assert.Equal("SetDefaults({InterstitialAdCd=10, LoadFullScreenVideoAdDelaySecond=10, LoadRewardAdDelaySecond=15, CurrentVersionCode=, GameUrl=})",
            world.Remote.Log.Texts[0]);

        world.Host.Step();
        // The caller's 99 loses to the defaults 10 and 15, although the fetch is still open.
        Assert.Equal((10, 15), (config.GetIntValue("LoadFullScreenVideoAdDelaySecond", 99), config.GetIntValue("LoadRewardAdDelaySecond", 99)));
        Assert.Single(world.Remote.Log.Texts, t => t == "Fetch(00:00:00)");
        Assert.False(config.IsRemoteConfigsReady);

        world.Remote.CompleteFetch(RemoteFetchStatus.Success, new Dictionary<string, object> { ["InterstitialAdCd"] = 30, ["GameUrl"] = "http://127.0.0.1/store/app" });
        world.Host.Step(2);

        Assert.Equal(1, changes);
        Assert.True(config.IsRemoteConfigsReady);
        Assert.Equal(30, config.GetIntValue("InterstitialAdCd", 10));
        Assert.Equal("http://127.0.0.1/store/app", config.GetStringValue("GameUrl", string.Empty));
        // The fetched set has no such key, so its default of 15 survives activation.
        Assert.Equal(15, config.GetIntValue("LoadRewardAdDelaySecond", 99));
        // The fetched 30 replaces the first two numbers, which are 10/10 without a successful
        // fetch; the 2 is unaffected.
        Assert.Equal("Ads conditions set to: 30/30/2", world.Bridge.InterstitialConditions.ToString());
    }

    [Theory]
    [InlineData(RemoteFetchStatus.Failure)]
    [InlineData(RemoteFetchStatus.Pending)]
    public void A_failed_or_pending_fetch_changes_nothing_and_the_defaults_stay(RemoteFetchStatus status)
    {
        using var world = ServicesWorld.Start();
        var changes = 0;
        GameEntry.RemoteConfig.OnConfigChanged += () => changes++;
        world.Host.Step();

        // Values are supplied even with a bad status, so a wrongly activated fetch would show up
        // as 30 below.
        world.Remote.CompleteFetch(status, new Dictionary<string, object> { ["InterstitialAdCd"] = 30 });
        world.Host.Step(3);

        Assert.Equal(0, changes);
        Assert.DoesNotContain("Activate()", world.Remote.Log.Texts);
        Assert.Equal(10, GameEntry.RemoteConfig.GetIntValue("InterstitialAdCd", 99));
        Assert.False(GameEntry.RemoteConfig.IsRemoteConfigsReady);
        Assert.Equal("Ads conditions set to: 10/10/2", world.Bridge.InterstitialConditions.ToString());
    }

    [Fact]
    public void A_value_comes_from_the_service_even_when_neither_fetched_nor_a_default_and_only_a_failing_read_gives_the_callers_default()
    {
        using var game = new GameHost();
        var config = GameEntry.RemoteConfig;
        // Before Init the read falls back to the caller's 7.
        Assert.Equal(7, config.GetIntValue("InterstitialAdCd", 7));
        config.defaultConfigItemList = new List<RemoteConfigItem>
        {
            new("Cadence", ConfigValueDataType.Int, "twelve"),
            new("Ratio", ConfigValueDataType.Double, "0.25"),
            new("Flag", ConfigValueDataType.Boolean, "TRUE"),
            new("Name", ConfigValueDataType.String, "abc"),
        };
        config.Init(null);
        game.Host.Step();

        // "twelve" is declared Int but is no number, and it reads as 0, not as the caller's 5.
        // "TRUE" shows that letter case is ignored.
        Assert.Equal((0, 0.25, true), (config.GetIntValue("Cadence", 5), config.GetDoubleValue("Ratio", 1), config.GetBooleanValue("Flag", false)));
        // An unknown key gives the type's empty value, not the caller's default.
        Assert.Equal((string.Empty, 0, 0.0, false), (config.GetStringValue("Nowhere", "x"), config.GetIntValue("Nowhere", 5), config.GetDoubleValue("Nowhere", 2.5),
            config.GetBooleanValue("Nowhere", true)));
        game.Log.Clear();
        // Here the stored text "abc" fails on conversion, so the caller's 5 is returned and the
        // FormatException is logged, not thrown.
        Assert.Equal(5, config.GetIntValue("Name", 5));
        Assert.True(game.Log.Contains(LogLevel.Error, "KestovaLogger - Config - System.FormatException"));

        var editor = new EditorRemoteConfigManager(new Dictionary<string, object> { ["Name"] = "abc" });
        // The editor manager differs: an unknown key does give the caller's default, it is ready
        // at once, and a value of the wrong type throws.
        Assert.Equal((2.5, "abc", true), (editor.GetDoubleValue("Nowhere", 2.5), editor.GetStringValue("Name", "x"), editor.IsRemoteConfigsReady));
        Assert.Throws<InvalidCastException>(() => editor.GetIntValue("Name", 5));
    }
}
