using System.Globalization;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Localisation;
using Kestova.UI.Util;
using Utils;

namespace Kestova.UI;

/// <summary>
/// The home screen's trip countdown: while the pet travels with a known return time it shows the time left,
/// how far the trip has come and the destination's country, and a tap on it offers to call the pet home. It
/// counts on its own timer object, made on first use and destroyed by every stop.
/// </summary>
public sealed class TravelCountdownController : SceneBehaviour
{
    public const string TimerName = "TravelTime";
    public const string TravelTipsPopupName = "Travel/TravelTipsPopup";
    public const string LeftKey = "UI/TravelTips/Time";
    public const string LocationKey = "UI/TravelTips/Location";

    /// <summary>The lowest share of the bar shown, so that a trip just begun still shows a bar.</summary>
    public const float MinProgress = 0.1f;

    /// <summary>The sorting order of its canvas: above the main view, below the widgets and popups.</summary>
    public const int CanvasOrder = 500;

    public SceneObject? content;
    public Label? countdownTimer;
    public Label? country;
    public Slider? progress;

    private CountDownTimer? _countDownTimer;
    private long _travelDurationTime;
    private string _leftStr = string.Empty;

    private readonly EventHandler<BusEventArgs> _onGoTravel;
    private readonly EventHandler<BusEventArgs> _onTravelBack;
    private readonly EventHandler<BusEventArgs> _onRestart;

    public TravelCountdownController()
    {
        _onGoTravel = (_, _) => StartCountdownTravelTime();
        _onTravelBack = (_, _) => StopCountdownTravelTime();
        _onRestart = (_, _) => FollowStatus();
    }

    /// <summary>Starts, or starts again, the countdown to the saved return time; nothing shows while that time is not set.</summary>
    public void StartCountdownTravelTime()
    {
        if (_countDownTimer == null || !_countDownTimer.IsAlive) _countDownTimer = CountDownTimer.CreateTimer(TimerName);
        var game = GameEntry.Game;
        var returnTime = game.AI.TravelBehaviourChangeTime;
        if (returnTime <= 0) return;
        _travelDurationTime = game.GetTravelStartTime();
        var left = returnTime - TimerUtil.GetTimeStamp(true);
        _countDownTimer.StartTiming(left, isDownNow: true, onCompleted_: StopCountdownTravelTime, update: OnTick, isIgnoreTimeScale: true, isRepeate: false, isDestory: true);
        SetCountry();
        content?.SetActive(true);
    }

    /// <summary>Hides the countdown and destroys its timer.</summary>
    public void StopCountdownTravelTime()
    {
        content?.SetActive(false);
        DestroyTimer();
    }

    /// <summary>Bound to the countdown's button: the offer to call the pet home.</summary>
    public void OnBtnClicked() => GameEntry.UI.OpenPopup(TravelTipsPopupName);

    public string FormatTime(float seconds) => TravelTimeText.Format(seconds);

    protected override void OnStart() => _leftStr = Localization.GetString(LeftKey);

    protected override void OnEnabled()
    {
        var bus = GameEntry.Event;
        bus.Subscribe(AIGoTravelEventArgs.EventId, _onGoTravel);
        bus.Subscribe(AITravelBackEventArgs.EventId, _onTravelBack);
        bus.Subscribe(RestartBehaviorTreeEventArgs.EventId, _onRestart);
        FollowStatus();
    }

    protected override void OnDisabled()
    {
        var bus = GameEntry.Event;
        if (bus.Check(AIGoTravelEventArgs.EventId, _onGoTravel)) bus.Unsubscribe(AIGoTravelEventArgs.EventId, _onGoTravel);
        if (bus.Check(AITravelBackEventArgs.EventId, _onTravelBack)) bus.Unsubscribe(AITravelBackEventArgs.EventId, _onTravelBack);
        if (bus.Check(RestartBehaviorTreeEventArgs.EventId, _onRestart)) bus.Unsubscribe(RestartBehaviorTreeEventArgs.EventId, _onRestart);
    }

    // The timer lives on its own object: it must not call into a countdown that is gone.
    protected override void OnDestroyed() => DestroyTimer();

    private void DestroyTimer()
    {
        if (_countDownTimer == null) return;
        if (_countDownTimer.IsAlive) _countDownTimer.DestoryTimer();
        _countDownTimer = null;
    }

    private void FollowStatus()
    {
        if (GameEntry.Game?.AI is { Status: AIStatus.Traveling }) StartCountdownTravelTime();
        else StopCountdownTravelTime();
    }

    private void OnTick(float secondsLeft)
    {
        if (secondsLeft < 0f) return;
        // A trip of unknown length (no saved duration) shows the least bar rather than no number.
        var share = _travelDurationTime > 0 ? (_travelDurationTime - secondsLeft) / _travelDurationTime : 0f;
        if (progress != null) progress.Value = Math.Max(share, MinProgress);
        if (countdownTimer != null) countdownTimer.Text = FillIn(_leftStr, FormatTime(secondsLeft));
    }

    private void SetCountry()
    {
        if (country == null) return;
        var destination = GameEntry.Game.GetCurrentTravelAttractionInfo();
        country.Text = Localization.GetString(LocationKey, destination == null ? string.Empty : Localization.GetString(destination.Country));
    }

    private static string FillIn(string format, string value)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, value);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>
    /// The countdown as the home scene holds it: a canvas of its own over the screen, and near the top a panel
    /// with the time left, the country and the bar, under a button that covers it all; it stays clear of the main
    /// view's top bar and buttons.
    /// </summary>
    public static TravelCountdownController Create()
    {
        // Built switched off, so that the countdown first wakes with its parts in place.
        var root = UIObjects.Create("TravelCountdown");
        root.SetActive(false);
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rect.LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        root.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        root.AddComponent<RaycastReceiver>();

        var panel = UIObjects.Create("Content", root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(560f, 200f));
        var controller = root.AddComponent<TravelCountdownController>();
        FormParts.Button(panel.Transform, "TravelBtn", Localization.GetString("UI/TravelTips/Button"), Vector2.Zero, new Vector2(560f, 200f), controller.OnBtnClicked);
        controller.countdownTimer = Passive(FormParts.Text(panel.Transform, "CountdownTimer", string.Empty, new Vector2(0f, 50f), new Vector2(520f, 60f), 40));
        controller.country = Passive(FormParts.Text(panel.Transform, "Country", string.Empty, new Vector2(0f, -10f), new Vector2(520f, 50f), 32));
        var bar = UIObjects.Create("Progress", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(500f, 30f));
        bar.AddComponent<Image>().RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        controller.progress = slider;
        controller.content = panel;
        panel.SetActive(false);
        root.SetActive(true);
        return controller;
    }

    // Texts on the button must let its taps through to it.
    private static Label Passive(Label label)
    {
        label.RaycastTarget = false;
        return label;
    }
}
