namespace Kestova.User;

/// <summary>The saved record of the device's user under "user_info".</summary>
public sealed class UserInfo
{
    /// <summary>Unix seconds (UTC clock) of the first initialisation.</summary>
    public long FirstPlayDate;

    /// <summary>Unix seconds of the last pause or quit.</summary>
    public long LastSessionTime;

    public int WatchBannerTimes;

    public int WatchRewardVideoTimes;

    public int WatchFullscreenVideoTimes;
}
