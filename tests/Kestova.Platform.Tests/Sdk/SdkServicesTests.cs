using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Ads;
using Kestova.Platform.Sdk.RemoteConfig;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Sdk;

public class SdkServicesTests
{
    [Fact]
    public void Each_runtime_gets_its_own_hand_driven_stand_ins_unless_others_are_installed()
    {
        // Declared outside the block so that it outlives the first host and can be compared with
        // the service of the next.
        IAdMediation firstAds;
        using (var host = TestHosts.Create())
        {
            var sdk = SdkServices.Of(host.Runtime);
            firstAds = sdk.AdMediation;
            Assert.Same(firstAds, SdkServices.Current.AdMediation);
            Assert.False(Assert.IsType<AdMediationStandIn>(firstAds).IsScripted);
            Assert.IsType<RemoteConfigurationStandIn>(sdk.RemoteConfiguration);

            var mine = new AdMediationStandIn(host.Runtime);
            sdk.AdMediation = mine;
            Assert.Same(mine, SdkServices.Current.AdMediation);
        }

        using var next = TestHosts.Create();
        Assert.NotSame(firstAds, SdkServices.Of(next.Runtime).AdMediation);
    }

    [Fact]
    public void The_scripted_stand_ins_fill_ads_and_answer_fetches_with_the_defaults_by_themselves()
    {
        using var host = TestHosts.Create();
        var sdk = SdkServices.Of(host.Runtime);
        sdk.InstallScripted();
        // Ready is delivered through this receiver; without it Load would not be called and the
        // wait below would run out.
        new SceneObject("ad receiver").AddComponent<AdEventReceiver>();
        var ads = sdk.AdMediation;
        var config = sdk.RemoteConfiguration;
        var activated = false;
        ads.Ready += () => ads.Load(AdFormat.Interstitial, "i1", autoReload: true);

        ads.Start("app");
        // Each stage starts in the continuation of the one before, so the fetch begins once the
        // defaults are set and the activation once the fetch has succeeded.
        config.SetDefaults(new Dictionary<string, object> { ["LoadRewardAdDelaySecond"] = 15 }, _ =>
            config.Fetch(TimeSpan.Zero, () =>
            {
                if (config.LastFetchStatus == RemoteFetchStatus.Success) config.Activate(_ => activated = true);
            }));

        Assert.True(host.RunUntilByGameClock(() => ads.IsReady(AdFormat.Interstitial, "i1") && activated, maxSeconds: 5));
        Assert.Equal(15, config.GetValue("LoadRewardAdDelaySecond").ToInteger());
    }
}
