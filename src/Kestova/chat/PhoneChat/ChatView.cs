using System.Globalization;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.ListView;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;
using KV;

namespace Kestova.UI;

/// <summary>
/// The in-game phone's chat with the pet: its avatar, name and what it is doing, the phone conversation as a list
/// of bubbles with time-line rows, and an input of at most 20 characters with a counter. Each reply received uses
/// one chat of the day's allowance; with none left the input gives way to the no-chats-left area, where a rewarded
/// ad adds 10. A failed message stays in the list with its resend button. Unsent text is kept as a draft between
/// openings.
/// </summary>
public sealed partial class ChatView : BasePopup
{
    public const string PopupName = "Chat/ChatView";
    public const string ChatDraftKey = "chat_draft_{0}_{1}";

    /// <summary>Scrolling comes back this many seconds of real time after a send, answered or not.</summary>
    public const float ScrollLockSeconds = 10f;

    public const string LocationKey = "UI/Chat/Location";

    /// <summary>What the pet does when it is at home with nothing chosen and has never travelled.</summary>
    public const string AtHomeKey = "UI/Chat/AtHome";

    public SceneObject? inputArea;
    public SceneObject? frozenArea;
    public SceneObject? receivingArea;
    public SceneObject? resolvedArea;
    public Label? statusText;
    public Image? avatar;
    public Label? petName;
    public InputField? chatInput;
    public Button? sendBtn;
    public Image? sendBtnImg;
    public Button? addCountBtn;
    public Label? wordCount;
    public RecyclingListView? listView;
    public ScrollView? scrollRect;

    private static readonly Dictionary<AIStatus, string> StatusKeys = new()
    {
        [AIStatus.Walking] = "UI/Chat/State_5",
        [AIStatus.Calling] = "UI/Chat/State_3",
        [AIStatus.Sleeping] = "UI/Chat/State_2",
        [AIStatus.Swimming] = "UI/Chat/State_1",
        [AIStatus.Drinking] = "UI/Chat/State_7",
        [AIStatus.Reading] = "UI/Chat/State_6",
    };

    private readonly int _maxWordCount = 20;
    private readonly EventSubscriptions _chatEvents;
    private ChatViewVo? _vo;
    private List<MessageInfo> _msgList = new();
    private string _draftKey = string.Empty;
    private DelayedCall? _delayCall;
    private bool _isInitListView;
    private bool _isDraftShown;

    public ChatView() => _chatEvents = new EventSubscriptions()
        .Add(ChatSentEventArgs.EventId, OnChatSent)
        .Add(ChatReceivedEventArgs.EventId, OnChatReceived)
        .Add(ChatFailedEventArgs.EventId, OnChatFailed);

    public int MaxWordCount => _maxWordCount;

    /// <summary>The parties of the conversation shown, and the pet's status when the screen was opened.</summary>
    public ChatViewVo? Vo => _vo;

    /// <summary>The rows shown, top to bottom.</summary>
    public IReadOnlyList<MessageInfo> Rows => _msgList;

    /// <summary>Whether the list can be scrolled now.</summary>
    public bool IsScrollEnabled => scrollRect is not { Enabled: false };

    private int PlayerId => _vo?.PlayerId ?? 0;

    private int AIPetId => _vo?.AIPetId ?? 0;

    private AIStatus AIStatus => _vo?.AIStatus ?? AIStatus.None;

    /// <summary>What the pet is doing, as the header says it: its status, or where it travels (or last travelled).</summary>
    public static string StatusText(AIStatus status)
    {
        if (StatusKeys.TryGetValue(status, out var key)) return Localization.GetString(key);
        return GameEntry.Game.GetCurrentTravelAttractionInfo() is { } attraction
            ? Localization.GetString(LocationKey, Localization.GetString(attraction.Country))
            : Localization.GetString(AtHomeKey);
    }

    /// <summary>Lists the phone conversation anew and shows its end.</summary>
    public void InitMsgList()
    {
        _msgList = GameEntry.Chat.GetMessageList(PlayerId, AIPetId);
        if (listView == null) return;
        if (!_isInitListView)
        {
            listView.AddItemTemplate(TimeLineItem.TemplateName, TimeLineItem.Template);
            listView.AddItemTemplate(SelfChatItem.TemplateName, SelfChatItem.Template);
            listView.AddItemTemplate(TargetChatItem.TemplateName, TargetChatItem.Template);
            listView.InitListView(_msgList.Count, GetItem);
            _isInitListView = true;
        }
        else
        {
            listView.SetListItemCount(_msgList.Count, true);
        }

        listView.MoveToEnd();
    }

    /// <summary>Shows the receiving area alone while a reply is awaited; otherwise the input or the no-chats-left area.</summary>
    public void SetReceiving(bool active)
    {
        receivingArea?.SetActive(active);
        if (!active)
        {
            UpdateInputState(GetChatRemainCount());
            return;
        }

        inputArea?.SetActive(false);
        frozenArea?.SetActive(false);
    }

    /// <summary>The chats left today for the pet in the status it had when the screen was opened.</summary>
    public int GetChatRemainCount() => GameEntry.Game.GetAIPetChatRemainCount(AIPetId, AIStatus);

    /// <summary>
    /// The input area while chats remain, else the no-chats-left area. The draft fills the input the first time
    /// the input shows in an opening, so that a draft is neither shown nor overwritten while no chats remain.
    /// </summary>
    public void UpdateInputState(int chatCount)
    {
        inputArea?.SetActive(chatCount > 0);
        frozenArea?.SetActive(chatCount <= 0);
        if (chatCount > 0 && !_isDraftShown) ShowDraft();
    }

    /// <summary>Drops a pending re-enable and lets the list scroll.</summary>
    public void SetScrollViewEnable()
    {
        if (_delayCall is { IsActive: true }) _delayCall.Kill();
        _delayCall = null;
        if (scrollRect != null) scrollRect.Enabled = true;
    }

    /// <summary>Sends the input's text as the player's phone message, shows it as a new row and waits for the reply.</summary>
    public void DoSend()
    {
        var game = GameEntry.Game;
        var content = chatInput?.Text ?? string.Empty;
        GameEntry.Chat.Chat(NewMessage(game, content));

        // The row is a message of its own: it follows the chat events, and a refill lists the saved one.
        _msgList.Add(NewMessage(game, content));
        listView?.SetListItemCount(_msgList.Count, false);
        listView?.MoveToEnd();

        if (chatInput != null) chatInput.Text = string.Empty;
        GameEntry.Setting.RemoveSetting(_draftKey);
        SetReceiving(true);
    }

    /// <summary>A bubble's resend: the message goes out again and the screen waits for its reply.</summary>
    public void OnReSendMsg(MessageInfo msgInfo)
    {
        GameEntry.Chat.ReSend(msgInfo.MsgId, ChatType.PhoneChat);
        SetReceiving(true);
    }

    /// <summary>The rewarded ad paid out: ten more chats today.</summary>
    public void OnAdReward()
    {
        UpdateInputState(GameEntry.Game.AddAIPetChatRemainCount(AIPetId, AIStatus, Definition.Constant.ChatCountDailyAddPerAd));
        EnableAddCount();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var game = GameEntry.Game;
        if (userData is ChatViewVo vo) _vo = vo;
        _vo ??= new ChatViewVo { PlayerId = game.Player.Id, AIPetId = game.AI.Id, AIStatus = game.AI.Status };
        GameEntry.Event.Fire(this, ChatViewOpenEventArgs.Create(ChatType.PhoneChat));

        SetAvatar(game.AI.AvatarId);
        if (petName != null) petName.Text = game.AI.Name;
        if (statusText != null) statusText.Text = StatusText(game.AI.Status);

        InitMsgList();
        _draftKey = string.Format(CultureInfo.InvariantCulture, ChatDraftKey, PlayerId, AIPetId);
        resolvedArea?.SetActive(false);
        _chatEvents.SubscribeAll();
        if (chatInput != null)
        {
            chatInput.CharacterLimit = _maxWordCount;
            chatInput.OnValueChanged.AddListener(OnInputChanged);
        }

        // An ad closed without its reward left the button off; each opening offers it again.
        EnableAddCount();
        _isDraftShown = false;
        SetReceiving(false);
        GameEntry.Chat.StartSession();
        SetScrollViewEnable();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event?.Fire(this, ChatViewCloseEventArgs.Create(ChatType.PhoneChat));
        if (!isShutdown)
        {
            _chatEvents.UnsubscribeAll();
            GameEntry.Chat.EndSession();
            chatInput?.OnValueChanged.RemoveListener(OnInputChanged);
            SaveDraft();
            if (_delayCall is { IsActive: true }) _delayCall.Kill();
            _delayCall = null;
        }

        base.OnClose(isShutdown, userData);
    }

    // The row of an index: a time-line row, the player's bubble with its resend, or the pet's, which keeps the
    // end of the list in view while its reply types out.
    private ListViewItem? GetItem(RecyclingListView list, int index)
    {
        if (index < 0 || index >= _msgList.Count || _msgList[index] is not { } message) return null;
        ListViewItem item;
        if (message.ChatType == ChatType.None)
        {
            item = list.NewListViewItem(TimeLineItem.TemplateName);
        }
        else if (message.IsSent)
        {
            item = list.NewListViewItem(SelfChatItem.TemplateName);
            item.GetComponent<SelfChatItem>()!.OnReSend = OnReSendMsg;
        }
        else
        {
            item = list.NewListViewItem(TargetChatItem.TemplateName);
            item.GetComponent<TargetChatItem>()!.OnSizeChange = () =>
            {
                list.OnItemSizeChanged(index);
                list.MoveToEnd();
            };
        }

        item.GetComponent<ChatItem>()!.Init(message);
        return item;
    }

    private MessageInfo NewMessage(Game.GameComponent game, string content) => new()
    {
        SenderId = PlayerId,
        Sender = game.Player.Name,
        ReceiverId = AIPetId,
        Receiver = game.AI.Name,
        Content = content,
        IsSent = true,
        ChatType = ChatType.PhoneChat,
        MessageState = MessageState.Sending,
    };

    private void SetAvatar(int avatarId) => UIExtension.LoadSprite(AvatarSprites.AssetPath(AvatarSprites.PetName(avatarId)), sprite =>
    {
        if (avatar != null) avatar.Sprite = sprite;
    });

    private void ShowDraft()
    {
        _isDraftShown = true;
        var draft = GameEntry.Setting.GetString(_draftKey, string.Empty);
        chatInput?.SetTextWithoutNotify(draft);
        OnInputChanged(chatInput?.Text ?? string.Empty);
    }

    // The input becomes the draft, or an empty input removes it; a draft never shown in this opening stays as it is.
    private void SaveDraft()
    {
        if (!_isDraftShown) return;
        var text = chatInput?.Text ?? string.Empty;
        if (text.Length > 0) GameEntry.Setting.SetString(_draftKey, text);
        else GameEntry.Setting.RemoveSetting(_draftKey);
    }

    private void OnInputChanged(string text)
    {
        SetSendButton(text.Length > 0);
        if (wordCount != null) wordCount.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", text.Length, _maxWordCount);
    }

    private void SetSendButton(bool enabled)
    {
        if (sendBtn != null) sendBtn.Interactable = enabled;
        if (sendBtnImg != null) sendBtnImg.Material = enabled ? null : FaceToFaceChatView.GreyMaterial;
    }

    private void EnableAddCount()
    {
        if (addCountBtn != null) addCountBtn.Interactable = true;
    }

    private void OnChatSent(object? sender, BusEventArgs e)
    {
        var sent = (ChatSentEventArgs)e;
        if (sent.ChatRequestType != ChatType.PhoneChat || (sent.SenderId != PlayerId && sent.ReceiverId != AIPetId)) return;
        _msgList.Add(new MessageInfo { MessageState = MessageState.Sending, isEmptyItem = true, ChatType = ChatType.PhoneChat });
        listView?.SetListItemCount(_msgList.Count, false);
        listView?.MoveToEnd();
        if (scrollRect != null) scrollRect.Enabled = false;
        if (_delayCall is { IsActive: true }) _delayCall.Kill();
        _delayCall = Tweens.DelayedCall(ScrollLockSeconds, SetScrollViewEnable, ignoreTimeScale: true);
    }

    private void OnChatReceived(object? sender, BusEventArgs e)
    {
        SetScrollViewEnable();
        var received = (ChatReceivedEventArgs)e;
        if (received.ChatRequestType != ChatType.PhoneChat || received.MsgInfo is not { } reply) return;
        if (reply.SenderId != AIPetId && reply.ReceiverId != PlayerId) return;
        SetReceiving(false);
        UpdateInputState(GameEntry.Game.SubAIPetChatRemainCount(AIPetId, AIStatus, 1));
    }

    private void OnChatFailed(object? sender, BusEventArgs e)
    {
        SetScrollViewEnable();
        var failed = (ChatFailedEventArgs)e;
        if (failed.ChatRequestType != ChatType.PhoneChat) return;
        InitMsgList();
        SetReceiving(false);
        GameEntry.UI.OpenPopup(NetworkErrorPopup.PopupName, new NetworkErrorPopupVo { ErrorCode = failed.ErrorCode });
    }
}
