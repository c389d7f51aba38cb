using Kestova.Audio;
using Kestova.Definition;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Localisation;
using KV;

namespace Kestova.UI;

/// <summary>
/// The player's bubble in the phone list, with a resend button, a loading mark and a copy button. While enabled
/// it follows the phone chat events by its own message's state: sent turns Sending into Sent, failed turns any
/// state but Received into Failed, received turns Sent into Received; the loading mark goes once the message is
/// Sent or Received.
/// </summary>
public sealed class SelfChatItem : ChatItem
{
    public const string TemplateName = "SelfChatItem";
    public const float BubbleMargin = 70f;

    /// <summary>The toast shown once the text is on the clipboard.</summary>
    public const string CopiedTipsKey = "UI/Chat/Copied";

    public SceneObject? reSendBtn;
    public SceneObject? loading;
    public UIRect? bubble;
    public LayoutHint? _le;
    public float MsgContentMaxWidthInLayout = 500f;

    /// <summary>Called with the message when the player asks to send it again.</summary>
    public Action<MessageInfo>? OnReSend;

    private readonly PhoneBubbleEvents _events;

    public SelfChatItem() => _events = new PhoneBubbleEvents(
        (ChatSentEventArgs.EventId, OnChatSent),
        (ChatFailedEventArgs.EventId, OnChatFailed),
        (ChatReceivedEventArgs.EventId, OnChatReceived));

    public static readonly ObjectTemplate Template = new(TemplateName, () =>
    {
        var row = ChatItemParts.Row(TemplateName, MinRowHeight);
        var item = row.AddComponent<SelfChatItem>();
        item.bubble = ChatItemParts.Bubble(row.Transform, right: true, new Vector2(-30f, 0f), ChatItemParts.PlayerBubble);
        item._txtChatContent = ChatItemParts.Text(item.bubble, right: true, new Vector2(-BubbleMargin / 2f, -TextVerticalMargin / 2f), out item._le);
        item.reSendBtn = ChatItemParts.Button(item.bubble, "ReSendBtn", "Resend", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-20f, 0f), item.ReSend).SceneObject;
        item.loading = ChatItemParts.Mark(item.bubble, "Loading", "...", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-20f, 0f));
        ChatItemParts.Button(item.bubble, "CopyBtn", "Copy", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-20f, 0f), item.CopyText);
        return row;
    });

    public override void Init(MessageInfo msgInfo)
    {
        base.Init(msgInfo);
        SetContent(msgInfo.Content);
        reSendBtn?.SetActive(msgInfo.MessageState is MessageState.None or MessageState.Failed);
        loading?.SetActive(false);
    }

    /// <summary>Sets the text with no width limit and fits the bubble to it.</summary>
    public void SetContent(string content)
    {
        SetText(_le, content);
        NotifySizeChanged();
    }

    public override void NotifySizeChanged()
    {
        var text = FitText(_le, MsgContentMaxWidthInLayout, BubbleMargin);
        bubble?.SetSize(0, text.x + BubbleMargin);
        bubble?.SetSize(1, text.y + TextVerticalMargin);
        SetRowHeight(text.y);
    }

    public void SetError(bool active)
    {
        reSendBtn?.SetActive(active);
        loading?.SetActive(false);
    }

    public void SetLoading(bool active)
    {
        loading?.SetActive(active);
        reSendBtn?.SetActive(false);
    }

    /// <summary>Bound to the resend button: the message waits to be sent again and the screen sends it.</summary>
    public void ReSend()
    {
        if (_msgInfo == null) return;
        _msgInfo.MessageState = MessageState.Sending;
        SetLoading(true);
        OnReSend?.Invoke(_msgInfo);
    }

    /// <summary>Bound to the copy button: the text goes on the clipboard and a toast says so.</summary>
    public void CopyText()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        AppServices.ClipboardText = _txtChatContent?.Text ?? string.Empty;
        CommonTips.Show(Localization.GetString(CopiedTipsKey));
    }

    protected override void OnEnabled()
    {
        reSendBtn?.SetActive(false);
        loading?.SetActive(false);
        _events.Subscribe();
    }

    protected override void OnDisabled() => _events.Unsubscribe();

    private void OnChatSent(object? sender, BusEventArgs e)
    {
        // A resent message is the chat's own: the chat marks it Sent before this event arrives.
        if (((ChatSentEventArgs)e).ChatRequestType != ChatType.PhoneChat || _msgInfo is not { MessageState: MessageState.Sending or MessageState.Sent }) return;
        _msgInfo.MessageState = MessageState.Sent;
        SetLoading(false);
    }

    private void OnChatFailed(object? sender, BusEventArgs e)
    {
        if (((ChatFailedEventArgs)e).ChatRequestType != ChatType.PhoneChat || _msgInfo == null || _msgInfo.MessageState == MessageState.Received) return;
        _msgInfo.MessageState = MessageState.Failed;
        SetError(true);
    }

    private void OnChatReceived(object? sender, BusEventArgs e)
    {
        if (((ChatReceivedEventArgs)e).ChatRequestType != ChatType.PhoneChat || _msgInfo is not { MessageState: MessageState.Sent or MessageState.Received }) return;
        _msgInfo.MessageState = MessageState.Received;
        loading?.SetActive(false);
    }
}
