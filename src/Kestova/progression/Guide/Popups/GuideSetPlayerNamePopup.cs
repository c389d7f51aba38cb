using Kestova.Audio;
using Kestova.Definition;
using Kestova.Game;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Skeleton;

namespace Kestova.UI;

/// <summary>
/// A dialogue in which the pet asks the player's name: its question is typed one character a frame, then the
/// send button shows; a name that passes the checks is stored, the pet's happy answer is typed and the
/// dialogue closes 2 s of real time later. Nothing in the game opens it: the face-to-face chat asks instead.
/// </summary>
public sealed class GuideSetPlayerNamePopup : BasePopup
{
    public const string PopupName = "Guide/GuideSetPlayerNamePopup";
    public const string QuestionKey = "UI/Guide/Text10";
    public const string AnswerKey = "UI/Guide/Text11";
    public const string PlayerNameKey = "UI/PlayerName";
    public const float CloseDelaySeconds = 2f;

    public SkeletonPlayer? tavletAnim;
    public Label? aiName;
    public Label? aiContent;
    public Label? playerContent;
    public InputField? playerName;
    public SceneObject? sendObj;
    public SceneObject? sendObjBg;
    public ScrollView? aiChatContentScrollRect;

    private readonly Queue<char> _questionQueue = new();
    private readonly Queue<char> _answerQueue = new();
    private bool _isSend;
    private bool _isShowSendBtn;

    /// <summary>Bound to the send button: checks the typed name and, when it passes, takes it.</summary>
    public void OnSendBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var name = playerName?.Text ?? string.Empty;
        if (name.Trim().Length == 0) return;
        if (!GameEntry.App.NetworkReachable)
        {
            GameEntry.UI.OpenPopup(NetworkErrorPopup.PopupName, new NetworkErrorPopupVo { ErrorCode = RenamePopup.NoNetworkErrorCode });
            return;
        }

        GameEntry.Game.CheckSensitiveWords(SensitiveWordSceneType.PlayerName, name, DoUpdateName, () => CommonTips.Show(Localization.GetString(RenamePopup.SensitiveWordKey)));
    }

    /// <summary>Stores the typed name as the player's, types the pet's answer and closes a moment later.</summary>
    public void DoUpdateName()
    {
        var name = playerName?.Text ?? string.Empty;
        SetSendButton(false);
        if (playerContent != null) playerContent.Text = name;
        GameEntry.Game.UpdatePlayerName(name);
        TypedText.Fill(_answerQueue, Localization.GetString(AnswerKey, name));
        if (aiContent != null) aiContent.Text = string.Empty;
        _isSend = true;
        tavletAnim?.Playback.Play(0, "front-happy2", true);
        CloseUnscaledTime(CloseDelaySeconds, false);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var petName = GameEntry.Game.AI.Name;
        TypedText.Fill(_questionQueue, Localization.GetString(QuestionKey, petName));
        _answerQueue.Clear();
        _isSend = false;
        _isShowSendBtn = false;
        if (aiName != null) aiName.Text = petName;
        playerName?.SetTextWithoutNotify(Localization.GetString(PlayerNameKey));
        tavletAnim?.Playback.Play(0, "front-query", true);
        SetSendButton(false);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_questionQueue.Count > 0)
        {
            UpdateMsg(_questionQueue, aiContent);
            if (aiChatContentScrollRect != null) aiChatContentScrollRect.NormalizedPosition = Vector2.Zero;
        }
        else if (!_isShowSendBtn)
        {
            _isShowSendBtn = true;
            SetSendButton(true);
        }

        if (_isSend && _answerQueue.Count > 0) UpdateMsg(_answerQueue, aiContent);
    }

    /// <summary>One frame of the dialogue's typewriter.</summary>
    public static void UpdateMsg(Queue<char> queue, Label? text) => GuideShowEmailPopup.UpdateMsg1(queue, text);

    private void SetSendButton(bool show)
    {
        sendObj?.SetActive(show);
        sendObjBg?.SetActive(show);
    }
}
