using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Kestova.Share;

/// <summary>
/// The record button of the main view: an idle look whose button starts a recording, a recording look whose
/// button stops it, and a hint of the share reward while today's rewards remain. Nothing is recorded: stopping
/// leads straight to the share reward, offered by <see cref="SharePopup"/> or, at the day's count, tried at once.
/// </summary>
public sealed class RecordButton : SceneBehaviour
{
    public const string ObjectName = "RecordButton";
    public const string RecordRewardTipsKey = "UI/RecordRewardTips";

    private Label? _txtRecordRewardTips;
    private SceneObject? _tips;
    private SceneObject? _recordState;
    private SceneObject? _recordingState;

    /// <summary>A record button for a view's template, in its idle look.</summary>
    public static RecordButton Create(Transform parent, Vector2 centre)
    {
        using var _ = EngineRuntime.Current.DeferWake();
        var root = UIObjects.Create(ObjectName, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, new Vector2(300f, 260f));
        var button = root.AddComponent<RecordButton>();
        button._recordState = FormParts.Button(root.Transform, "RecordState", Localization.GetString("UI/RecordButton/Record"), new Vector2(0f, -50f), new Vector2(200f, 120f), button.StartRecord).SceneObject;
        button._recordingState = FormParts.Button(root.Transform, "RecordingState", Localization.GetString("UI/RecordButton/Stop"), new Vector2(0f, -50f), new Vector2(200f, 120f), button.StopRecord).SceneObject;
        button._recordingState.SetActive(false);
        button._tips = FormParts.Panel(root.Transform, "Tips", new Vector2(0f, 80f), new Vector2(300f, 90f), new Color(1f, 0.95f, 0.6f));
        button._tips.GetComponent<Image>()!.RaycastTarget = false;
        button._txtRecordRewardTips = FormParts.Text(button._tips.Transform, "TipsText", string.Empty, Vector2.Zero, new Vector2(290f, 80f), 28);
        return button;
    }

    /// <summary>Bound to the idle look's button: shows the recording look.</summary>
    public void StartRecord()
    {
        _tips?.SetActive(false);
        _recordState?.SetActive(false);
        _recordingState?.SetActive(true);
    }

    /// <summary>Bound to the recording look's button: back to the idle look, then on to the share reward.</summary>
    public void StopRecord()
    {
        var canGetReward = GameEntry.Share.CanGetShareReward();
        _tips?.SetActive(canGetReward);
        _recordState?.SetActive(true);
        _recordingState?.SetActive(false);
        if (canGetReward) GameEntry.UI.OpenPopup(SharePopup.PopupName);
        else GameEntry.Share.Share();
    }

    protected override void OnStart()
    {
        _tips?.SetActive(GameEntry.Share.CanGetShareReward());
        if (_txtRecordRewardTips != null) _txtRecordRewardTips.Text = Localization.GetString(RecordRewardTipsKey, Constant.ShareVideoReward);
    }

    protected override void OnEnabled() => GameEntry.Event.Subscribe(ShareVideoRewardEndedTodayEventArgs.EventId, OnShareRewarded);

    protected override void OnDisabled()
    {
        if (GameEntry.Event.Check(ShareVideoRewardEndedTodayEventArgs.EventId, OnShareRewarded)) GameEntry.Event.Unsubscribe(ShareVideoRewardEndedTodayEventArgs.EventId, OnShareRewarded);
    }

    private void OnShareRewarded(object? sender, BusEventArgs e) => _tips?.SetActive(false);
}
