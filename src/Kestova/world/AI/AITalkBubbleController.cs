using Kestova.Definition;
using Kestova.Event;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Tweening;
using Kestova.UI;
using KV;

namespace Kestova.Game.AI;

/// <summary>
/// The speech bubble over the pet at home: it asks the chat service for a greeting about what the pet is doing,
/// shows that the pet has something to say when the greeting arrives, retries a failed request 5 s of real time
/// later (three requests at most in a series), and asks again when the pet starts a home behaviour, comes back
/// from a trip, or 120 s of open-screen game time after the player read the last greeting. A tap on the bubble or
/// the pet zooms the camera onto the pet and opens the face-to-face chat, with the fetched greeting or one made on
/// the device. Its values are set by the scene.
/// <para>
/// One face chat at a time: taps while one is opening (the camera's zoom) or open do nothing. A greeting that
/// arrives meanwhile is kept and its bubble shows once the chat view has closed; one that arrives while the pet is
/// away is dropped. Only the answer to the latest request counts: a request that a newer one superseded fails
/// without starting a retry of its own.
/// </para>
/// </summary>
public sealed class AITalkBubbleController : SceneBehaviour
{
    /// <summary>A series of greeting requests makes at most this many.</summary>
    public const int MaxRequestCount = 3;

    /// <summary>Real-time seconds between a failed greeting request and the next of its series.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>The home scene's camera, which frames the pet for the face-to-face chat.</summary>
    public FreeCamera? gameCamera;

    /// <summary>The bubble; it is showing exactly when this object is active.</summary>
    public SceneObject? talkBubble;

    public AIController? aiController;

    private readonly float _totalTime;
    private float _remainingTime;
    private bool _isStarted;
    private List<string>? _behaviorIds;
    private GreetingInfo? _greetingInfo;
    private int _requestCount;
    private DelayedCall? _tween;

    private readonly EventSubscriptions _subscriptions;
    private MessageInfo? _lastRequest;
    private bool _isOpeningFaceChat;
    private bool _isGreetingKept;

    public AITalkBubbleController()
    {
        _totalTime = 120f;
        _subscriptions = new EventSubscriptions()
            .Add(ChatViewOpenEventArgs.EventId, (_, _) => PauseTimer())
            .Add(ChatViewCloseEventArgs.EventId, OnChatViewClose)
            .Add(AIHomeBehaviorChangeEventArgs.EventId, (_, _) => FetchUnlessTraveling())
            .Add(AIHomeStartWalkingEventArgs.EventId, (_, _) => ShowBubble(false))
            .Add(AIGoTravelEventArgs.EventId, (_, _) => OnGoTravel())
            .Add(AITravelBackEventArgs.EventId, (_, _) => FetchGreetings(true))
            .Add(GuidePartCompletedEventArgs.EventId, OnGuidePartCompleted)
            .Add(ChatReceivedEventArgs.EventId, OnChatReceived)
            .Add(ChatFailedEventArgs.EventId, OnChatFailed);
    }

    /// <summary>Whether the bubble is showing.</summary>
    public bool IsFetchGreetings => talkBubble is { ActiveSelf: true };

    /// <summary>Whether a face-to-face chat is opening (the camera zooms in for it) or open, from here or elsewhere.</summary>
    public bool IsFaceChatBusy => _isOpeningFaceChat || GameEntry.UI.HasPopup(FaceToFaceChatView.PopupName);

    /// <summary>Cancels a retry that is counting down, then shows or hides the bubble.</summary>
    public void ShowBubble(bool isShow)
    {
        if (_tween is { IsPlaying: true })
        {
            _tween.Kill();
            _tween = null;
        }

        talkBubble?.SetActive(isShow);
    }

    /// <summary>Sends one greeting request with the codes of what the pet is doing; its answer comes back as a chat event of the face-chat greeting kind.</summary>
    public void FetchGreetings(bool isFirstRequest)
    {
        _requestCount = isFirstRequest ? 1 : _requestCount + 1;
        var game = GameEntry.Game;
        _behaviorIds = game.GetAIPetGreetingsAction();
        _lastRequest = new MessageInfo
        {
            BehaviorIds = _behaviorIds,
            ReceiverId = game.AI.Id,
            Receiver = game.AI.Name,
            Sender = game.Player.Name,
            SenderId = game.Player.Id,
            IsSent = true,
            ChatType = ChatType.FaceChatFetchGreeting,
        };
        GameEntry.Chat.FetchGreetings(_lastRequest);
    }

    /// <summary>
    /// Opens the face-to-face chat with the fetched greeting, which joins the face-to-face conversation; the
    /// 120 s wait starts, and the greeting's subject is saved as seen. Nothing when no greeting was fetched.
    /// </summary>
    public void OpenFaceToFaceChatView()
    {
        if (_greetingInfo == null || IsFaceChatBusy) return;
        GameEntry.Chat.SaveGreetingInfo(ChatType.FaceChatFetchGreeting);
        StartTimer();
        OpenFaceToFaceChatView(_greetingInfo);
        var ids = _behaviorIds ?? new List<string>();
        var seenKey = ids.Contains(GameComponent.GreetingCode(AIGreetingsAction.Travel)) ? Constant.HasTravelGreetingsKey
            : ids.Contains(GameComponent.GreetingCode(AIGreetingsAction.Morning)) ? Constant.HasMorningGreetingsKey
            : ids.Contains(GameComponent.GreetingCode(AIGreetingsAction.Night)) ? Constant.HasNightGreetingsKey
            : null;
        if (seenKey != null) GameEntry.Setting.SetBool(seenKey, true);
        _behaviorIds = new List<string>();
    }

    /// <summary>
    /// Frames the pet (the main view's buttons hidden, the tree paused, a pending retry paused) and, once the camera
    /// has zoomed in, opens the face-to-face chat with <paramref name="info"/> in place of the bubble and the body.
    /// </summary>
    public void OpenFaceToFaceChatView(GreetingInfo info)
    {
        if (IsFaceChatBusy) return;
        _isOpeningFaceChat = true;
        _tween?.Pause();
        GameEntry.Event.Fire(this, ShowMainViewBtnEventArgs.Create(false));
        aiController?.DisableBehavior();
        if (gameCamera == null)
        {
            OnZoomedIn(info);
            return;
        }

        gameCamera.MoveCamera((talkBubble?.Transform.Parent ?? Transform).LocalPosition);
        gameCamera.ZoomInCamera(() => OnZoomedIn(info));
    }

    /// <summary>The bubble's tap, and the pet's: the same rule for both.</summary>
    public void OnTalkBubbleClicked()
    {
        var guide = GameEntry.Guide;
        if (!guide.IsCompleted(GuidePart.ShowShop) || AIController.IsTraveling || IsFaceChatBusy) return;
        if (IsFetchGreetings && guide.CurrentGuidePart != GuidePart.AIChat) OpenFaceToFaceChatView();
        else OpenFaceToFaceChatView(GameEntry.Chat.GetLocalGreetingInfo());
    }

    /// <summary>After the face-to-face chat was closed by force (the pet left): the camera goes back and zooms out, and the main view's buttons return; body and tree stay as they are.</summary>
    public void ForceFaceToFaceViewClose()
    {
        _isOpeningFaceChat = false;
        _isGreetingKept = false;
        RestoreView();
    }

    /// <summary>Starts the wait before the next greeting at its full length.</summary>
    public void StartTimer()
    {
        _isStarted = true;
        _remainingTime = _totalTime;
    }

    public void PauseTimer() => _isStarted = false;

    public void ResumeTimer() => _isStarted = true;

    protected override void OnEnabled()
    {
        _subscriptions.SubscribeAll();
        var guide = GameEntry.Guide;
        // Between these two tutorial parts the bubble is the tutorial's: the chat part points at it.
        ShowBubble(guide.IsCompleted(GuidePart.ShowSuitcase) && !guide.IsCompleted(GuidePart.AIChat));
        if (!AIController.IsTraveling && guide.IsCompleted(GuidePart.AIChat)) FetchGreetings(true);
    }

    protected override void OnDisabled() => _subscriptions.UnsubscribeAll();

    protected override void OnUpdate()
    {
        if (!_isStarted) return;
        _remainingTime -= EngineTime.Delta;
        if (_remainingTime > 0f) return;
        _remainingTime = 0f;
        _isStarted = false;
        FetchGreetings(true);
    }

    private void FetchUnlessTraveling()
    {
        if (!AIController.IsTraveling) FetchGreetings(true);
    }

    private void OnGoTravel()
    {
        _isGreetingKept = false;
        ShowBubble(false);
    }

    private void OnGuidePartCompleted(object? sender, BusEventArgs e)
    {
        if (((GuidePartCompletedEventArgs)e).GuidePart == GuidePart.ShowSuitcase) ShowBubble(!AIController.IsTraveling);
    }

    // The wait goes on with the time it had left; a greeting kept while the chat was showing gets its bubble.
    private void OnChatViewClose(object? sender, BusEventArgs e)
    {
        if (AIController.IsTraveling) return;
        ResumeTimer();
        if (!_isGreetingKept || IsFaceChatBusy) return;
        _isGreetingKept = false;
        ShowBubble(true);
    }

    private void OnChatReceived(object? sender, BusEventArgs e)
    {
        var received = (ChatReceivedEventArgs)e;
        if (received.ChatRequestType != ChatType.FaceChatFetchGreeting || _behaviorIds == null || received.MsgInfo == null) return;
        // The pet is away: the greeting is about a home it has left.
        if (AIController.IsTraveling) return;
        _greetingInfo = new GreetingInfo { Content = received.MsgInfo.Content, EmotionId = received.MsgInfo.EmotionId };
        if (IsFaceChatBusy) _isGreetingKept = true;
        else ShowBubble(true);
    }

    private void OnChatFailed(object? sender, BusEventArgs e)
    {
        var failed = (ChatFailedEventArgs)e;
        if (failed.ChatRequestType != ChatType.FaceChatFetchGreeting || !ReferenceEquals(failed.SourceMsgInfo, _lastRequest)) return;
        _behaviorIds = new List<string>();
        if (_requestCount >= MaxRequestCount) return;
        _tween = Tweens.DelayedCall(RetrySeconds, () => FetchGreetings(false), ignoreTimeScale: true);
    }

    private void OnZoomedIn(GreetingInfo info)
    {
        if (!_isOpeningFaceChat) return;
        // The pet left while the camera zoomed in (a resume found it away): no chat opens over the empty home.
        var opened = !AIController.IsTraveling && GameEntry.UI.OpenPopup(FaceToFaceChatView.PopupName, new FaceToFaceChatViewVo
        {
            IsSetPlayerNameGuide = false,
            GreetingInfo = info,
            OnClosed = OnFaceChatClosed,
        }).HasValue;
        _isOpeningFaceChat = false;
        if (!opened)
        {
            OnFaceChatClosed();
            return;
        }

        ShowBubble(false);
        aiController?.SetAIActive(false);
    }

    // The popup's close handler: camera and buttons back, the body shown (when the pet is home) and the tree on.
    private void OnFaceChatClosed()
    {
        RestoreView();
        if (aiController == null) return;
        if (!AIController.IsTraveling) aiController.SetAIActive(true);
        aiController.EnableBehavior();
    }

    private void RestoreView()
    {
        if (gameCamera != null)
        {
            gameCamera.MoveCameraToOriginalPos();
            gameCamera.ZoomOutCamera();
        }

        GameEntry.Event.Fire(this, ShowMainViewBtnEventArgs.Create(true));
        if (_tween is { IsActive: true }) _tween.Play();
    }
}
