using Kestova.Platform.Framework.Components;
using Kestova.Utils;

namespace Kestova.User;

/// <summary>
/// The device's user record "user_info" (first play, last session, ad counters) and the account hooks, which
/// forward to the account manager. The last session time is written when the app pauses and when it quits.
/// </summary>
public sealed class UserComponent : FrameworkComponent
{
    public const string UserInfoKey = "user_info";

    /// <summary>Every result callback given to <see cref="Init"/>, combined.</summary>
    public static Action<bool, UserCallbackCode>? initAction;

    private BaseUserManager? userManager;
    private UserInfo? _userInfo;

    /// <summary>The local calendar date of the first play, at midnight.</summary>
    public DateTime FirstPlayDate { get; private set; }

    public void Init(Action<bool, UserCallbackCode>? result)
    {
        initAction += result;
        LoadUserInfo();
        userManager = new EditorUserManager();
        userManager.setInitListener(new InitListener());
        userManager.Init();
    }

    public UserInfo GetUserInfo() => _userInfo ?? LoadUserInfo();

    public void UpdateUserInfo(UserInfo userInfo)
    {
        _userInfo = userInfo;
        Save();
    }

    /// <summary>Unix seconds of the first play.</summary>
    public long GetUserFirstPlayTimeStamp() => GetUserInfo().FirstPlayDate;

    /// <summary>Whole days since the first play.</summary>
    public int GetUserPlayDays() => (int)((DateUtil.GetTimeStamp(true) - GetUserInfo().FirstPlayDate) / 86400);

    public int GetUserWatchAdTimes()
    {
        var info = GetUserInfo();
        return info.WatchBannerTimes + info.WatchRewardVideoTimes + info.WatchFullscreenVideoTimes;
    }

    public void WatchBanner()
    {
        GetUserInfo().WatchBannerTimes++;
        Save();
    }

    public void WatchRewardVideo()
    {
        GetUserInfo().WatchRewardVideoTimes++;
        Save();
    }

    public void WatchFullscreenVideo()
    {
        GetUserInfo().WatchFullscreenVideoTimes++;
        Save();
    }

    public void Logout() => userManager?.Logout();

    public void Jump() => userManager?.Jump();

    public void Exit(Action? onExit) => userManager?.Exit(onExit);

    public void Verify(Action? onVerifiedSuccess, Action? onVerifiedFailed) => userManager?.Verify(onVerifiedSuccess, onVerifiedFailed);

    public void JumpToPrivacyPolicy() => userManager?.JumpToPrivacyPolicy();

    public void JumpToUserAgreement() => userManager?.JumpToUserAgreement();

    public void ShowAgeTips() => userManager?.ShowAgeTips();

    public T? GetUserManager<T>() where T : BaseUserManager => userManager as T;

    protected override void OnAppPause(bool paused)
    {
        if (paused) SaveSessionTime();
    }

    protected override void OnAppQuit() => SaveSessionTime();

    private UserInfo LoadUserInfo()
    {
        var info = GameEntry.Setting.GetObject<UserInfo>(UserInfoKey);
        if (info == null)
        {
            var now = DateUtil.GetTimeStamp(true);
            info = new UserInfo { FirstPlayDate = now, LastSessionTime = now };
            _userInfo = info;
            Save();
        }

        _userInfo = info;
        FirstPlayDate = DateUtil.GetFromTimeStampSeconds(info.FirstPlayDate).Date;
        return info;
    }

    private void SaveSessionTime()
    {
        if (_userInfo == null) return;
        _userInfo.LastSessionTime = DateUtil.GetTimeStamp(true);
        Save();
    }

    private void Save() => GameEntry.Setting.SetObject(UserInfoKey, _userInfo);

    // The manager's answers reach every caller of Init; an empty set of callbacks is not called.
    private sealed class InitListener : IUserInitListener
    {
        public void OnSuccess() => initAction?.Invoke(true, UserCallbackCode.CALLBACK_CODE_INIT_SUCCESS);

        public void OnFailure(UserCallbackCode errCode) => initAction?.Invoke(false, errCode);
    }
}
