using Kestova.Audio;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Tweening;
using Kestova.UI.Util;
using KV;

namespace Kestova.Game.Chat;

/// <summary>
/// The ringing phone of the home screen while the pet travels. When it starts with the pet on a trip that has
/// time enough left and greetings to spare, it waits the configured delay, asks the chat service for a phone
/// greeting (retrying a failure 5 s of real time later, three requests at most), and rings when one arrives; the
/// greeting waits in the chat component until the phone menu opens the chat. A chat screen hides the tip and
/// pauses the wait; its close goes on with the time left, or waits the interval before the next greeting. The pet's
/// return, or a trip near its end, ends it. During two early tutorial steps the tip rings for the tutorial.
/// </summary>
public sealed class PhoneGreetingTipsController : SceneBehaviour
{
    public const int MaxRequestCount = 3;

    /// <summary>Real-time seconds between a failed greeting request and the next.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>Real-time seconds between the two rings of a shown tip.</summary>
    public const float SecondRingDelay = 1f;

    /// <summary>Editor value: the ringing-phone tip.</summary>
    public SceneObject? tips;

    private readonly EventSubscriptions _subscriptions;
    private float _remainingTime;
    private bool _isStarted;
    private int _firstDuration;
    private bool _isNeedCheck;
    private List<int> _greetingTipsCondition = new();
    private int _requestCount;
    private DelayedCall? _tween;
    private MessageInfo? _lastRequest;

    public PhoneGreetingTipsController() => _subscriptions = new EventSubscriptions()
        .Add(ChatViewOpenEventArgs.EventId, (_, _) => OnChatViewOpen())
        .Add(ChatViewCloseEventArgs.EventId, (_, _) => OnChatViewClose())
        .Add(AITravelBackEventArgs.EventId, (_, _) => OnTravelBack())
        .Add(ChatFailedEventArgs.EventId, OnChatFailed)
        .Add(ChatReceivedEventArgs.EventId, OnChatReceived);

    /// <summary>Whether the wait for the next greeting request runs.</summary>
    public bool IsTimerRunning => _isStarted;

    /// <summary>Seconds of the wait left.</summary>
    public float RemainingTime => _remainingTime;

    public bool IsRinging => tips is { ActiveSelf: true };

    /// <summary>
    /// Whether a phone greeting may be asked for now: phone chat unlocked, the pet travelling, greetings left for
    /// this trip and this run, and more travel time left than the least the chat config asks. When so, the first
    /// delay is taken from the chat config.
    /// </summary>
    public bool IsShowTips()
    {
        var game = GameEntry.Game;
        if (!game.IsPhoneChatUnlock() || game.AI.Status != AIStatus.Traveling) return false;
        if (game.GetCurrentTravelAttractionInfo() is not { } attraction || game.GetPhoneChatGreetingTipsCountOneTravel() >= attraction.GreetingRequestMaxCount) return false;
        if (game.PhoneChatGreetingTipsCountOneSession >= game.GetPhoneChatGreetingTipsMaxOneSession()) return false;
        if (_greetingTipsCondition.Count < 2 || TravelTimeLeft() <= _greetingTipsCondition[0]) return false;
        _firstDuration = _greetingTipsCondition[1];
        return true;
    }

    /// <summary>Arms the wait with the first delay, as the start does, when a greeting may be asked for.</summary>
    public void CheckShowTips()
    {
        if (!IsShowTips()) return;
        _isNeedCheck = true;
        StartTimer(_firstDuration);
    }

    public void StartTimer(int duration)
    {
        _remainingTime = duration;
        _isStarted = true;
    }

    public void PauseTimer() => _isStarted = false;

    public void ResumeTimer() => _isStarted = true;

    /// <summary>Drops a pending retry, then shows or hides the tip; shown, it rings at once and a second later.</summary>
    public void ShowRingTips(bool isShow)
    {
        if (_tween is { IsActive: true }) _tween.Kill();
        _tween = null;
        tips?.SetActive(isShow);
        if (!isShow) return;
        Ring();
        Tweens.DelayedCall(SecondRingDelay, Ring, ignoreTimeScale: true).SetLink(SceneObject);
    }

    /// <summary>Asks the chat service for a greeting of the travelling pet; the answer comes as a chat event of the phone greeting kind.</summary>
    public void FetchGreetings()
    {
        _requestCount++;
        var game = GameEntry.Game;
        _lastRequest = new MessageInfo
        {
            BehaviorIds = new List<string> { GameComponent.GreetingCode(AIGreetingsAction.InTravel) },
            ReceiverId = game.AI.Id,
            Receiver = game.AI.Name,
            SenderId = game.Player.Id,
            Sender = game.Player.Name,
            IsSent = true,
            ChatType = ChatType.PhoneChatFetchGreeting,
        };
        GameEntry.Chat.FetchGreetings(_lastRequest);
    }

    protected override void OnStart()
    {
        _subscriptions.SubscribeAll();
        _greetingTipsCondition = GameEntry.Game.GetPhoneGreetingCondition();
        CheckShowTips();
        var guide = GameEntry.Guide;
        if (guide.IsCompleted(GuidePart.SetPlayerName) && !guide.IsCompleted(GuidePart.ShowShop)) ShowRingTips(true);
        else ShowRingTips(!guide.IsCompleted(GuidePart.ReceivedAIPet));
    }

    protected override void OnDestroyed()
    {
        if (GameEntry.Event != null) _subscriptions.UnsubscribeAll();
    }

    protected override void OnUpdate()
    {
        var chat = GameEntry.Chat;
        if (GameEntry.Game.AI.Status == AIStatus.Traveling && chat.HasPhoneChatGreetingTips
            && _greetingTipsCondition.Count > 0 && TravelTimeLeft() < _greetingTipsCondition[0])
        {
            // The trip is nearly over: the waiting greeting is given up.
            StopTimer();
            chat.HasPhoneChatGreetingTips = false;
            ShowRingTips(false);
        }

        if (!_isStarted) return;
        _remainingTime -= EngineTime.Delta;
        if (_remainingTime > 0f) return;
        StopTimer();
        _requestCount = 0;
        FetchGreetings();
    }

    private static long TravelTimeLeft() => GameEntry.Game.AI.TravelBehaviourChangeTime - TimerUtil.GetTimeStamp(true);

    private static void Ring() => GameEntry.Sound.PlaySound(Constant.Sound.PhoneTips);

    private void StopTimer()
    {
        _isStarted = false;
        _remainingTime = 0f;
    }

    private void OnChatViewOpen()
    {
        ShowRingTips(false);
        PauseTimer();
    }

    private void OnChatViewClose()
    {
        if (_remainingTime > 0f) ResumeTimer();
        else if (IsShowTips() && _isNeedCheck) StartTimer(GameEntry.Game.GetPhoneGreetingTipsInterval());
    }

    private void OnTravelBack()
    {
        StopTimer();
        ShowRingTips(false);
    }

    private void OnChatReceived(object? sender, BusEventArgs e)
    {
        if (((ChatReceivedEventArgs)e).ChatRequestType != ChatType.PhoneChatFetchGreeting) return;
        GameEntry.Chat.HasPhoneChatGreetingTips = true;
        ShowRingTips(true);
    }

    // Only the latest request retries: one that a newer request superseded fails without a retry of its own.
    private void OnChatFailed(object? sender, BusEventArgs e)
    {
        var failed = (ChatFailedEventArgs)e;
        if (failed.ChatRequestType != ChatType.PhoneChatFetchGreeting || !ReferenceEquals(failed.SourceMsgInfo, _lastRequest)) return;
        GameEntry.Chat.HasPhoneChatGreetingTips = false;
        if (_requestCount >= MaxRequestCount) return;
        _tween = Tweens.DelayedCall(RetrySeconds, FetchGreetings, ignoreTimeScale: true).SetLink(SceneObject);
    }
}
