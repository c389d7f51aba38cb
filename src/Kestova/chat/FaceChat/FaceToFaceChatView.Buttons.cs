using Kestova.Audio;
using Kestova.Definition;
using Kestova.Game;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>The handlers the form's buttons are bound to; each plays the click first.</summary>
public sealed partial class FaceToFaceChatView
{
    /// <summary>Sends the input's text once it passes the checks: not empty, not too long, not blank, no refused words.</summary>
    public void OnSendBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var text = chatInput?.Text ?? string.Empty;
        if (text.Length == 0 || text.Length > inputMaxWordCount) return;
        SetSendButton(false);
        if (text.Trim().Length == 0)
        {
            SetSendButton(true);
            ShowTips(BlankTipsKey);
            return;
        }

        GameEntry.Game.CheckSensitiveWords(SensitiveWordSceneType.Chat, text, DoSend, () =>
        {
            SetSendButton(true);
            ShowTips(SensitiveWordKey);
        });
    }

    /// <summary>Takes the typed name once it is not blank, the device is online and no refused word is in it.</summary>
    public void OnSetPlayerNameBtnClicked()
    {
        if (setNameBtn != null) setNameBtn.Interactable = false;
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var name = nameInput?.Text ?? string.Empty;
        if (name.Trim().Length == 0)
        {
            EnableSetName();
            return;
        }

        if (!GameEntry.App.NetworkReachable)
        {
            EnableSetName();
            GameEntry.UI.OpenPopup(NetworkErrorPopup.PopupName, new NetworkErrorPopupVo { ErrorCode = NoNetworkErrorCode });
            return;
        }

        GameEntry.Game.CheckSensitiveWords(SensitiveWordSceneType.PlayerName, name, DoUpdateName, () =>
        {
            EnableSetName();
            ShowTips(SensitiveWordKey);
        });
    }

    /// <summary>Sends the failed message again; with nothing sent from this screen there is nothing to retry.</summary>
    public void OnRetrySendBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        if (_currSendMsgInfo == null)
        {
            retryBtn?.SetActive(false);
            return;
        }

        SetPetLine(string.Empty);
        optionsContainer?.SetActive(false);
        if (playerLine != null) playerLine.Text = _currSendMsgInfo.Content;
        loading?.SetActive(true);
        ShowSendArea(false);
        Resend(_currSendMsgInfo.MsgId);
    }

    public void OnOpenRecordBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        historyPanel?.SetActive(true);
        InitMsgList();
    }

    public void OnCloseRecordBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        historyPanel?.SetActive(false);
    }

    /// <summary>Closes the screen, then tells the opener.</summary>
    public void OnCloseBtnCLicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close();
        _vo?.OnClosed?.Invoke();
    }

    private void EnableSetName()
    {
        if (setNameBtn != null) setNameBtn.Interactable = true;
    }

    private static void ShowTips(string key) => CommonTips.Show(Localization.GetString(key));
}
