using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Localisation;
using Kestova.UI;
using Kestova.UI.Util;

namespace Kestova.Sp;

/// <summary>
/// The stamina display: points of the maximum and, below it, the time to the next point. It only shows: the
/// points come from the stamina's own tick, whose change redraws it. It listens while enabled; with no stamina
/// running it shows nothing. Its add button opens the top-up popup.
/// </summary>
public sealed class SpBar : SceneBehaviour
{
    public const string ObjectName = "SpBar";

    /// <summary>Editor value: the points text.</summary>
    public Label? spAmount;

    /// <summary>Editor value: the time to the next point.</summary>
    public CountdownTimer? countDownTimer;

    private SpComponent? _sp;

    /// <summary>A bar for a view's template: the points, the countdown and the add button.</summary>
    public static SpBar Create(Transform parent, Vector2 centre)
    {
        using var _ = EngineRuntime.Current.DeferWake();
        var panel = FormParts.Panel(parent, ObjectName, centre, new Vector2(520f, 100f), new Color(1f, 1f, 1f, 0.9f));
        var bar = panel.AddComponent<SpBar>();
        bar.spAmount = FormParts.Text(panel.Transform, "Amount", string.Empty, new Vector2(-160f, 0f), new Vector2(160f, 80f));
        var countdown = FormParts.Text(panel.Transform, "Countdown", string.Empty, new Vector2(40f, 0f), new Vector2(200f, 80f));
        bar.countDownTimer = countdown.SceneObject.AddComponent<CountdownTimer>();
        bar.countDownTimer.timeText = countdown;
        FormParts.Button(panel.Transform, "AddBtn", Localization.GetString("UI/SpBar/Add"), new Vector2(205f, 0f), new Vector2(90f, 80f), bar.OnAddBtnClicked);
        return bar;
    }

    /// <summary>Shows the points and, below the maximum, counts down to the next one.</summary>
    public void Init()
    {
        var sp = _sp;
        if (spAmount != null) spAmount.Text = sp == null ? string.Empty : TextFormat.Format("{0}/{1}", sp.Sp, sp.MaxSp);
        if (countDownTimer == null) return;
        var growing = sp != null && sp.Sp < sp.MaxSp;
        if (growing) countDownTimer.StartOnRemainTime((long)Math.Ceiling(sp!.GetRemainTime()));
        else countDownTimer.Stop();
        countDownTimer.SceneObject.SetActive(growing);
    }

    /// <summary>Bound to the add button.</summary>
    public void OnAddBtnClicked() => GameEntry.UI.OpenPopup(SpAddPopup.PopupName);

    protected override void OnEnabled()
    {
        _sp = SpComponent.Running;
        _sp?.OnSpChanged.AddListener(OnSpChanged);
        Init();
    }

    protected override void OnDisabled()
    {
        _sp?.OnSpChanged.RemoveListener(OnSpChanged);
        _sp = null;
    }

    private void OnSpChanged(int value) => Init();
}
