using Kestova.Game.Chat;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using KV;

namespace Kestova.UI;

/// <summary>
/// The pet's bubble in the phone list, with its avatar and a loading mark. The placeholder row of a reply still
/// to come follows the phone chat events while enabled: each streamed piece is typed out, one character a frame,
/// with the caret after the last one until the reply is received and every character is typed.
/// </summary>
public sealed class TargetChatItem : ChatItem
{
    public const string TemplateName = "TargetChatItem";
    public const float BubbleMargin = 80f;
    public const float MinBubbleWidth = 220f;

    public SceneObject? loading;
    public SceneObject? _caret;
    public Image? avatar;
    public UIRect? bubble;
    public LayoutHint? _le;
    public float MsgContentMaxWidthInLayout = 500f;

    /// <summary>Called each time the typed text changed the bubble's size.</summary>
    public Action? OnSizeChange;

    private readonly Queue<char> _textQueue = new();
    private readonly PhoneBubbleEvents _events;
    private bool _received;

    public TargetChatItem() => _events = new PhoneBubbleEvents(
        (ChatUpdatedEventArgs.EventId, OnChatUpdated),
        (ChatFailedEventArgs.EventId, OnChatFailed),
        (ChatReceivedEventArgs.EventId, OnChatReceived));

    public static readonly ObjectTemplate Template = new(TemplateName, () =>
    {
        var row = ChatItemParts.Row(TemplateName, MinRowHeight);
        var item = row.AddComponent<TargetChatItem>();
        item.avatar = ChatItemParts.Corner(row.Transform, "Avatar", right: false, new Vector2(20f, 0f), new Vector2(90f, 90f)).AddComponent<Image>();
        item.bubble = ChatItemParts.Bubble(row.Transform, right: false, new Vector2(130f, 0f), ChatItemParts.PetBubble);
        item._txtChatContent = ChatItemParts.Text(item.bubble, right: false, new Vector2(BubbleMargin / 2f, -TextVerticalMargin / 2f), out item._le);
        item.loading = ChatItemParts.Mark(item.bubble, "Loading", "...", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(BubbleMargin / 2f, 0f));
        var caret = UIObjects.Create("Caret", item._txtChatContent.Transform);
        var blink = caret.AddComponent<Caret>();
        blink._followText = item._txtChatContent;
        caret.SetActive(false);
        item._caret = caret;
        return row;
    });

    /// <summary>Whether the whole reply has arrived (the caret goes once every character is typed).</summary>
    public bool IsReceived => _received;

    public int QueuedCharacters => _textQueue.Count;

    public override void Init(MessageInfo msgInfo)
    {
        // A recycled row may still be typing the reply it showed before; its text is set anew here.
        _textQueue.Clear();
        base.Init(msgInfo);
        SetAvatar();
        SetContent(msgInfo.Content, false);
        loading?.SetActive(msgInfo.isEmptyItem && msgInfo.MessageState == MessageState.Sending);
    }

    /// <summary>Without <paramref name="anim"/> sets the text and fits the bubble; with it queues every character for the typewriter.</summary>
    public void SetContent(string content, bool anim)
    {
        if (anim)
        {
            foreach (var c in content) _textQueue.Enqueue(c);
            return;
        }

        SetText(_le, content);
        NotifySizeChanged();
    }

    public override void NotifySizeChanged()
    {
        var text = FitText(_le, MsgContentMaxWidthInLayout, BubbleMargin);
        bubble?.SetSize(0, Math.Max(MinBubbleWidth, text.x + BubbleMargin));
        bubble?.SetSize(1, text.y + TextVerticalMargin);
        SetRowHeight(text.y);
    }

    /// <summary>Loads the pet's avatar sprite into the avatar image.</summary>
    public void SetAvatar()
    {
        var path = AvatarSprites.AssetPath(AvatarSprites.PetName(GameEntry.Game.AI.AvatarId));
        UIExtension.LoadSprite(path, sprite =>
        {
            if (avatar != null) avatar.Sprite = sprite;
        });
    }

    public void SetLoading(bool active) => loading?.SetActive(active);

    public void OnReceived() => _received = true;

    protected override void OnEnabled() => _events.Subscribe();

    protected override void OnDisabled() => _events.Unsubscribe();

    // One character a frame: the first drops its leading white space, each later one takes the caret's place,
    // and the caret follows until the reply is complete and typed.
    protected override void OnUpdate()
    {
        if (_txtChatContent == null) return;
        var text = _txtChatContent.Text;
        if (_textQueue.Count > 0)
        {
            text = TypedText.Add(text, _textQueue);
            if (!(_received && _textQueue.Count == 0)) text += TypedText.Caret;
            _txtChatContent.Text = text;
            NotifySizeChanged();
            OnSizeChange?.Invoke();
        }
        else if (_received && TypedText.HasCaret(text))
        {
            _txtChatContent.Text = TypedText.WithoutCaret(text);
            NotifySizeChanged();
            OnSizeChange?.Invoke();
        }
    }

    private bool IsWaitingPlaceholder => _msgInfo is { isEmptyItem: true, MessageState: MessageState.Sending };

    private void OnChatUpdated(object? sender, BusEventArgs e)
    {
        var updated = (ChatUpdatedEventArgs)e;
        if (updated.ChatRequestType != ChatType.PhoneChat || !IsWaitingPlaceholder) return;
        loading?.SetActive(false);
        if (_caret is { ActiveSelf: false }) _received = false;
        SetContent(updated.ChatContent ?? string.Empty, true);
    }

    private void OnChatFailed(object? sender, BusEventArgs e)
    {
        if (((ChatFailedEventArgs)e).ChatRequestType != ChatType.PhoneChat || !IsWaitingPlaceholder) return;
        _msgInfo!.MessageState = MessageState.Failed;
    }

    private void OnChatReceived(object? sender, BusEventArgs e)
    {
        var received = (ChatReceivedEventArgs)e;
        if (received.ChatRequestType != ChatType.PhoneChat || !IsWaitingPlaceholder) return;
        _msgInfo!.MessageState = MessageState.Received;
        _msgInfo.Content = received.MsgInfo?.Content ?? string.Empty;
        _received = true;
    }
}
