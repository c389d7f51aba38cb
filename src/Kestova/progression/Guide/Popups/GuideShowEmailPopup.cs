using System.Globalization;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>
/// The letter that brings the pet: page 1 types its two messages one character a frame, then shows the closing
/// line, the finger and the box to tap; page 2 grows the box, whose open button opens page 3, whose close button
/// ends the letter. It opens with the phone's sound and closes with the phone's.
/// </summary>
public sealed class GuideShowEmailPopup : BasePopup
{
    public const string PopupName = "Guide/GuideShowEmailPopup";
    public const string Msg1Key = "UI/Guide/Text3_Msg1";
    public const string Msg2Key = "UI/Guide/Text3_Msg2";
    public const string Msg4Key = "UI/Guide/Text3_Msg4";

    public Label? date;
    public Label? msg1;
    public Label? msg2;
    public SceneObject? msg3Obj;
    public Label? msg3;
    public SceneObject? finger;
    public SceneObject? step1Box;
    public SceneObject? step1;
    public SceneObject? step2;
    public SceneObject? step3;
    public Transform? step2Box;
    public ScrollView? stepMsgContentSR;

    private readonly Queue<char> _msg1Queue = new();
    private readonly Queue<char> _msg2Queue = new();
    private string _msgContent3 = string.Empty;
    private bool _isShowMsgFinished;

    /// <summary>Whether both messages are typed and the box of page 1 can be tapped.</summary>
    public bool IsShowMsgFinished => _isShowMsgFinished;

    public override void PlayOpenSound() => GameEntry.Sound.PlayUISound(Constant.Sound.OpenPhone);

    public override void PlayCloseSound() => GameEntry.Sound.PlayUISound(Constant.Sound.ClosePhone);

    /// <summary>Bound to the box of page 1: once the messages are typed, page 2 shows and its box grows.</summary>
    public void OnBoxClicked()
    {
        if (!_isShowMsgFinished) return;
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        step1?.SetActive(false);
        step2?.SetActive(true);
        step2Box?.ScaleTo(1f, 0.4f).SetEase(Ease.OutBack).OnComplete(() => GameEntry.Sound.PlayUISound(Constant.Sound.OpenPopup));
    }

    /// <summary>Bound to the open button of page 2: the box squeezes and bursts, then page 3 shows.</summary>
    public void OnBoxOpenBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        if (step2Box == null) return;
        var box = step2Box;
        box.ScaleTo(0.3f, 0.2f).OnComplete(() => box.ScaleTo(1.3f, 0.1f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            step2?.SetActive(false);
            step3?.SetActive(true);
        }));
    }

    /// <summary>Bound to the close button of page 3.</summary>
    public void OnCloseBtnClicked() => Close();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (date != null) date.Text = DeviceTime.LocalNow.ToString("yyyy/M/d", CultureInfo.InvariantCulture);
        TypedText.Fill(_msg1Queue, Localization.GetString(Msg1Key));
        TypedText.Fill(_msg2Queue, Localization.GetString(Msg2Key));
        _msgContent3 = Localization.GetString(Msg4Key);
        _isShowMsgFinished = false;
        if (step2Box != null) step2Box.LocalScale = Vector3.Zero;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (step2Box != null) Tweens.Kill(step2Box);
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_msg1Queue.Count > 0) UpdateMsg1(_msg1Queue, msg1);
        if (_msg1Queue.Count == 0 && _msg2Queue.Count > 0) UpdateMsg1(_msg2Queue, msg2);
        if (_msg2Queue.Count > 0 && !_isShowMsgFinished)
        {
            if (stepMsgContentSR != null) stepMsgContentSR.NormalizedPosition = Vector2.Zero;
            return;
        }

        if (!_isShowMsgFinished)
        {
            _isShowMsgFinished = true;
            if (msg3 != null) msg3.Text = _msgContent3;
            msg3Obj?.SetActive(true);
        }

        if (finger is { ActiveSelf: false })
        {
            finger.SetActive(true);
            step1Box?.SetActive(true);
        }
    }

    /// <summary>One frame of a message's typewriter.</summary>
    public static void UpdateMsg1(Queue<char> queue, Label? text)
    {
        if (text != null) text.Text = TypedText.Step(queue, text.Text);
    }
}
