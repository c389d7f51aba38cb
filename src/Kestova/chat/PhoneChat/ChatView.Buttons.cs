using Kestova.Audio;
using Kestova.Definition;
using Kestova.Game;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>The handlers the form's buttons are bound to.</summary>
public sealed partial class ChatView
{
    /// <summary>The local code of the network error shown when the device is offline.</summary>
    public const int NoNetworkErrorCode = 500;

    public const string BlankTipsKey = "UI/Chat/Tips1";
    public const string SensitiveWordKey = "UI/SensitiveWord/LimitTips";

    /// <summary>The tip when no rewarded ad can be shown.</summary>
    public const string AdLoadingKey = "UI/VideoLoading";

    /// <summary>The ad placement of the rewarded ad for more chats.</summary>
    public const string AdPlacement = "1";

    /// <summary>
    /// Sends the input once it passes the checks: not empty or too long, not blank (a tip; the button stays off
    /// until the text changes), online (else the network error and the text stays), no refused word.
    /// </summary>
    public void Send()
    {
        SetSendButton(false);
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var text = chatInput?.Text ?? string.Empty;
        if (text.Length == 0 || text.Length > _maxWordCount) return;
        if (text.Trim().Length == 0)
        {
            CommonTips.Show(Localization.GetString(BlankTipsKey));
            return;
        }

        if (!GameEntry.App.NetworkReachable)
        {
            SetSendButton(true);
            GameEntry.UI.OpenPopup(NetworkErrorPopup.PopupName, new NetworkErrorPopupVo { ErrorCode = NoNetworkErrorCode });
            return;
        }

        GameEntry.Game.CheckSensitiveWords(SensitiveWordSceneType.Chat, text, DoSend, () =>
        {
            SetSendButton(true);
            CommonTips.Show(Localization.GetString(SensitiveWordKey));
        });
    }

    /// <summary>
    /// Shows a rewarded ad for ten more chats. The button is off from then until the reward (or the next opening
    /// of the screen); with no ad to show a tip says so and the button stays on.
    /// </summary>
    public void AddCount()
    {
        if (addCountBtn != null) addCountBtn.Interactable = false;
        var ad = GameEntry.Ad;
        if (ad.ShowRewardVideo(ad.GetRewardAdId(0), OnAdReward, AdPlacement)) return;
        CommonTips.Show(Localization.GetString(AdLoadingKey));
        EnableAddCount();
    }

    public void OnBackBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close();
    }
}
