namespace Kestova.Config;

/// <summary>The defaults the boot scene gives the remote configuration: the ad cadence, the first ad loads' delays and the forced update.</summary>
public static class RemoteConfigDefaults
{
    public static List<RemoteConfigItem> SceneItems() => new()
    {
        new RemoteConfigItem("InterstitialAdCd", ConfigValueDataType.Int, "10"),
        new RemoteConfigItem("LoadFullScreenVideoAdDelaySecond", ConfigValueDataType.Int, "10"),
        new RemoteConfigItem("LoadRewardAdDelaySecond", ConfigValueDataType.Int, "15"),
        new RemoteConfigItem("CurrentVersionCode", ConfigValueDataType.String, ""),
        new RemoteConfigItem("GameUrl", ConfigValueDataType.String, ""),
    };
}
