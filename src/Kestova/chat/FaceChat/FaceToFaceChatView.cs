using Kestova.Event;
using Kestova.Game;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.ListView;
using Kestova.Platform.Localisation;
using Kestova.Platform.Skeleton;
using KV;

namespace Kestova.UI;

/// <summary>
/// The face-to-face chat: the pet stands in front and acts out the emotion of each reply while its line types
/// out; the player writes below or picks an answer option; a failure shows the code and a retry; a history
/// panel lists the whole face-to-face conversation. In the tutorial's name-asking mode the name field stands in
/// for the chat input until the name is set, and the pet answers the new name.
/// Nothing of a closed screen keeps running: the chat events are heard only while it is open, its typewriter
/// runs in its per-frame update, and a request still streaming when it closes is ended by the chat session.
/// </summary>
public sealed partial class FaceToFaceChatView : BasePopup
{
    public const string PopupName = "Chat/FaceToFaceChatView";
    public const int NoNetworkErrorCode = 500;
    public const string BlankTipsKey = "UI/Chat/Tips1";
    public const string SensitiveWordKey = "UI/SensitiveWord/LimitTips";
    public const string TimeoutKey = "UI/DirectChat/Timeout";
    public const string NameAnswerKey = "UI/Guide/Text11";
    public const string GreyMaterial = "Materials/Grey";

    public int inputMaxWordCount = 99;
    public float interval = 0.05f;

    public SkeletonPlayer? petAnim;
    public SceneObject? loading;
    public SceneObject? defaultBg;
    public SceneObject? amazedBg;
    public Label? petName;
    public Label? petLine;
    public ScrollView? petLineScroll;
    public SceneObject? optionsContainer;
    public ObjectTemplate optionTemplate = ChatOptionItem.Template;
    public SceneObject? retryBtn;
    public InputField? chatInput;
    public Button? sendBtn;
    public Image? sendBtnImg;
    public Label? playerLine;
    public SceneObject? sendArea;
    public SceneObject? sendAreaBg;
    public SceneObject? nameArea;
    public InputField? nameInput;
    public Button? setNameBtn;
    public SceneObject? backBtn;
    public SceneObject? historyPanel;
    public RecyclingListView? historyList;

    private readonly Queue<char> _textQueue = new();
    private readonly EventHandler<BusEventArgs> _onReceived;
    private readonly EventHandler<BusEventArgs> _onFailed;
    private readonly EventHandler<BusEventArgs> _onUpdated;
    private float _timer;
    private FaceToFaceChatViewVo? _vo;
    private MessageInfo? _currSendMsgInfo;
    private EmotionType _currentEmotionType;
    private List<MessageInfo> _msgList = new();
    private bool _isInitListView;

    public FaceToFaceChatView()
    {
        _onReceived = OnChatReceived;
        _onFailed = OnChatFailed;
        _onUpdated = OnChatUpdated;
    }

    /// <summary>The emotion the pet shows now.</summary>
    public EmotionType CurrentEmotionType => _currentEmotionType;

    /// <summary>The last message sent from this screen, or none.</summary>
    public MessageInfo? CurrentSendMessage => _currSendMsgInfo;

    public bool IsSetPlayerNameGuide => _vo is { IsSetPlayerNameGuide: true };

    /// <summary>Plays the animation of an emotion and shows its background; nothing when the pet shows it already.</summary>
    public void StartAnim(int emotionType)
    {
        if (emotionType == (int)_currentEmotionType) return;
        _currentEmotionType = (EmotionType)emotionType;
        var animation = FaceChatEmotions.AnimationOf(emotionType);
        if (animation != null) Play(animation);
        var amazed = _currentEmotionType == EmotionType.Shocked;
        amazedBg?.SetActive(amazed);
        defaultBg?.SetActive(!amazed);
    }

    /// <summary>Queues text for the typewriter.</summary>
    public void SetContentData(string content)
    {
        foreach (var c in content) _textQueue.Enqueue(c);
    }

    /// <summary>
    /// Sends a line of the player, or says why not: without network the pet's line shows the time-out text and
    /// nothing is sent. True when the message went out.
    /// </summary>
    public bool Send(string content)
    {
        // What is still to type of an earlier line would run into the new one.
        _textQueue.Clear();
        if (!GameEntry.App.NetworkReachable)
        {
            SetPetLine(Localization.GetString(TimeoutKey, NoNetworkErrorCode));
            ShowSendArea(true);
            return false;
        }

        var game = GameEntry.Game;
        var message = new MessageInfo
        {
            SenderId = game.Player.Id,
            Sender = game.Player.Name,
            ReceiverId = game.AI.Id,
            Receiver = game.AI.Name,
            Content = content,
            IsSent = true,
            ChatType = ChatType.FaceChat,
        };
        _currSendMsgInfo = message;
        SetPetLine(string.Empty);
        loading?.SetActive(true);
        GameEntry.Chat.Chat(message);
        optionsContainer?.SetActive(false);
        retryBtn?.SetActive(false);
        if (playerLine != null) playerLine.Text = content;
        _currentEmotionType = EmotionType.None;
        Play(FaceChatEmotions.Idle);
        ShowSendArea(false);
        return true;
    }

    /// <summary>Sends the input's text; the input is cleared once it went out, and kept when it could not.</summary>
    public void DoSend()
    {
        if (chatInput == null) return;
        if (Send(chatInput.Text)) chatInput.Text = string.Empty;
        else SetSendButton(true);
    }

    /// <summary>Sends the last message again and waits for its answer.</summary>
    public void Resend(string msgId)
    {
        retryBtn?.SetActive(false);
        GameEntry.Chat.ReSend(msgId, ChatType.FaceChat);
    }

    /// <summary>Takes the typed name as the player's: the pet answers it and the chat input takes the name area's place.</summary>
    public void DoUpdateName()
    {
        var name = nameInput?.Text ?? string.Empty;
        nameArea?.SetActive(false);
        sendAreaBg?.SetActive(false);
        if (playerLine != null) playerLine.Text = name;
        GameEntry.Game.UpdatePlayerName(name);
        backBtn?.SetActive(true);
        _textQueue.Clear();
        SetPetLine(string.Empty);
        SetContentData(Localization.GetString(NameAnswerKey, name));
        Play(FaceChatEmotions.Happy2);
        ShowSendArea(true);
    }

    /// <summary>Fills the history panel with the face-to-face conversation and shows its end.</summary>
    public void InitMsgList()
    {
        if (historyList == null) return;
        var game = GameEntry.Game;
        _msgList = GameEntry.Chat.GetFaceChatMessageList(game.Player.Id, game.AI.Id);
        if (!_isInitListView)
        {
            FaceChatRecordRows.AddTemplates(historyList);
            historyList.InitListView(_msgList.Count, (list, index) => FaceChatRecordRows.Get(list, _msgList, index));
            _isInitListView = true;
        }
        else
        {
            historyList.SetListItemCount(_msgList.Count, true);
        }

        historyList.MoveToEnd();
    }

    /// <summary>Sets the screen up for an opening: the areas of the mode, empty lines and input, no options.</summary>
    public void InitUI()
    {
        var naming = IsSetPlayerNameGuide;
        loading?.SetActive(false);
        retryBtn?.SetActive(false);
        if (petName != null) petName.Text = GameEntry.Game.AI.Name;
        backBtn?.SetActive(!naming);
        sendArea?.SetActive(!naming);
        nameArea?.SetActive(naming);
        if (nameInput != null) nameInput.Text = Localization.GetString(GameComponent.DefaultPlayerNameKey);
        if (setNameBtn != null) setNameBtn.Interactable = true;
        sendAreaBg?.SetActive(true);
        if (chatInput != null)
        {
            chatInput.CharacterLimit = inputMaxWordCount;
            chatInput.Text = string.Empty;
            chatInput.OnValueChanged.AddListener(OnInputChanged);
        }

        SetSendButton(false);
        SetPetLine(string.Empty);
        if (playerLine != null) playerLine.Text = string.Empty;
        optionsContainer?.SetActive(false);
        historyPanel?.SetActive(false);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is FaceToFaceChatViewVo vo) _vo = vo;
        if (!IsSetPlayerNameGuide) GameEntry.Event.Fire(this, ChatViewOpenEventArgs.Create(ChatType.FaceChat));
        _textQueue.Clear();
        _timer = 0f;
        InitUI();
        if (_vo?.GreetingInfo is { } greeting)
        {
            SetContentData(greeting.Content);
            StartAnim(greeting.EmotionId);
        }

        var bus = GameEntry.Event;
        bus.Subscribe(ChatReceivedEventArgs.EventId, _onReceived);
        bus.Subscribe(ChatFailedEventArgs.EventId, _onFailed);
        bus.Subscribe(ChatUpdatedEventArgs.EventId, _onUpdated);
        GameEntry.Chat.StartSession();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Chat?.EndSession();
        var bus = GameEntry.Event;
        if (bus != null)
        {
            if (!IsSetPlayerNameGuide) bus.Fire(this, ChatViewCloseEventArgs.Create(ChatType.FaceChat));
            foreach (var (id, handler) in new[] { (ChatReceivedEventArgs.EventId, _onReceived), (ChatFailedEventArgs.EventId, _onFailed), (ChatUpdatedEventArgs.EventId, _onUpdated) })
            {
                if (bus.Check(id, handler)) bus.Unsubscribe(id, handler);
            }
        }

        chatInput?.OnValueChanged.RemoveListener(OnInputChanged);
        _textQueue.Clear();
        base.OnClose(isShutdown, userData);
    }

    // The typewriter: one character every interval of game time, at most one a frame; the caret follows while
    // more are to come.
    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (petLine == null) return;
        if (_textQueue.Count == 0)
        {
            if (TypedText.HasCaret(petLine.Text)) petLine.Text = TypedText.WithoutCaret(petLine.Text);
            return;
        }

        _timer += elapseSeconds;
        if (_timer < interval) return;
        _timer = 0f;
        var text = TypedText.Add(petLine.Text, _textQueue);
        if (_textQueue.Count > 0)
        {
            text += TypedText.Caret;
            ScrollPetLineToEnd();
        }

        petLine.Text = text;
    }

    private void Play(string animation) => petAnim?.Playback.Play(0, animation, true);

    private void SetPetLine(string text)
    {
        if (petLine != null) petLine.Text = text;
    }

    private void ShowSendArea(bool shown)
    {
        sendArea?.SetActive(shown);
        sendAreaBg?.SetActive(shown);
    }

    private void SetSendButton(bool enabled)
    {
        if (sendBtn != null) sendBtn.Interactable = enabled;
        if (sendBtnImg != null) sendBtnImg.Material = enabled ? null : GreyMaterial;
    }

    private void ScrollPetLineToEnd()
    {
        petLineScroll?.Content?.SceneObject.GetComponent<LayoutGroup>()?.Rebuild();
        if (petLineScroll != null) petLineScroll.VerticalNormalizedPosition = 0f;
    }

    private void OnInputChanged(string text) => SetSendButton(text.Length > 0);

    private void OnChatUpdated(object? sender, BusEventArgs e)
    {
        var updated = (ChatUpdatedEventArgs)e;
        if (updated.ChatRequestType != ChatType.FaceChat) return;
        loading?.SetActive(false);
        if (updated.EmotionId != -1) StartAnim(updated.EmotionId);
        SetContentData(updated.ChatContent ?? string.Empty);
    }

    private void OnChatReceived(object? sender, BusEventArgs e)
    {
        var received = (ChatReceivedEventArgs)e;
        if (received.ChatRequestType != ChatType.FaceChat || received.MsgInfo is not { } reply) return;
        StartAnim(reply.EmotionId);
        if (reply.ChatOptions.Count > 0 && optionsContainer != null)
        {
            foreach (var child in optionsContainer.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
            optionsContainer.SetActive(true);
            foreach (var option in reply.ChatOptions.ToArray())
            {
                var button = SceneObject.Instantiate(optionTemplate, optionsContainer.Transform);
                button.GetComponent<ChatOptionItem>()!.Init(option, () => Send(option));
            }

            if (playerLine != null) playerLine.Text = string.Empty;
        }
        else
        {
            optionsContainer?.SetActive(false);
        }

        ShowSendArea(true);
    }

    private void OnChatFailed(object? sender, BusEventArgs e)
    {
        var failed = (ChatFailedEventArgs)e;
        if (failed.ChatRequestType != ChatType.FaceChat) return;
        StartAnim((int)EmotionType.Puzzled);
        loading?.SetActive(false);
        _textQueue.Clear();
        SetPetLine(Localization.GetString(TimeoutKey, failed.ErrorCode));
        ShowSendArea(true);
        retryBtn?.SetActive(true);
    }
}
