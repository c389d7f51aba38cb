using System.Globalization;
using Kestova.Guide;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Localisation;
using Kestova.UI.Util;
using Kestova.Utils;

namespace Kestova.Game.Chat;

/// <summary>
/// The chat with the pet. This part keeps the messages: the phone and the face-to-face conversation of each
/// player and pet, in memory and in the settings store, the lists the screens show, the fetched greeting that
/// waits to join a conversation and the greeting made on the device. Message records are never deleted and
/// conversation lists only grow; a record is always written before its id joins a list.
/// </summary>
public sealed partial class ChatComponent : FrameworkComponent
{
    public const string TAG = "Chat";
    public const string ChatMsgKey = "chat_msg_{0}";
    public const string ChatMsgListKey = "chat_msg_list_{0}";
    public const string FaceChatMsgListKey = "face_chat_msg_list_{0}";
    public const string GreetingsMsgIdListKey = "greetings_msg_id_list";
    public const string FaceGreetingsMsgIdListKey = "face_greetings_msg_id_list";

    /// <summary>The text of the blank time-line row that opens the phone list.</summary>
    public const string BlankTimeLine = "    ";

    public const string LocalGreetingGuideKey = "UI/Guide/Text24";

    private readonly Dictionary<string, Conversation> _msgList = new();
    private readonly Dictionary<string, MessageInfo> _msgDict = new();
    private readonly Dictionary<string, Conversation> _faceMsgList = new();
    private readonly Dictionary<string, MessageInfo> _faceMsgDict = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private List<DRGreetingConfig> _greetingConfig = new();
    private SettingsStore? _setting;

    /// <summary>The last fetched greeting that is not yet in a conversation; empty when none.</summary>
    public string CurrentChatGreetingMsgId { get; private set; } = string.Empty;

    /// <summary>A fetched phone greeting waits to be read.</summary>
    public bool HasPhoneChatGreetingTips { get; set; }

    private SettingsStore Setting => _setting ??= ComponentRegistry.Get<SettingsStore>()!;

    /// <summary>
    /// Loads the greeting table and the current player and pet's two conversation lists, then takes the
    /// credential of the chat service. Messages themselves load when a list builder first meets them.
    /// </summary>
    public void Init()
    {
        _greetingConfig = GameEntry.DataTable.GetDataTable<DRGreetingConfig>() is { } table
            ? new List<DRGreetingConfig>(table.GetAllDataRows())
            : new List<DRGreetingConfig>();
        var pair = PairKey(GameEntry.Game.Player.Id, GameEntry.Game.AI.Id);
        foreach (var face in new[] { false, true })
        {
            var saved = SavedConversation(face, pair);
            if (saved != null) Lists(face)[pair] = saved;
        }

        InitCredential();
    }

    /// <summary>The phone conversation as display rows: a blank time-line row first, a dated row before each greeting.</summary>
    public List<MessageInfo> GetMessageList(int playerId, int aiId)
    {
        var conversation = Listed(false, PairKey(playerId, aiId));
        var rows = new List<MessageInfo>((conversation?.Count ?? 0) + 1) { new() { ChatType = ChatType.None, Content = BlankTimeLine } };
        conversation?.AddTo(rows, DatedTimeLine);
        return rows;
    }

    /// <summary>The face-to-face conversation, oldest first.</summary>
    public List<MessageInfo> GetFaceChatMessageList(int playerId, int aiId)
    {
        var conversation = Listed(true, PairKey(playerId, aiId));
        var messages = new List<MessageInfo>(conversation?.Count ?? 0);
        conversation?.AddTo(messages, null);
        return messages;
    }

    /// <summary>A message made from its saved record; options, action codes and emotion are not saved and keep their defaults.</summary>
    public MessageInfo Assemble(MessageData msgData) => new()
    {
        MsgId = msgData.MsgId ?? string.Empty,
        SenderId = msgData.SenderId,
        Sender = msgData.Sender ?? string.Empty,
        ReceiverId = msgData.ReceiverId,
        Receiver = msgData.Receiver ?? string.Empty,
        Content = msgData.Content ?? string.Empty,
        IsSent = msgData.IsSent,
        IsGreetings = msgData.IsGreetings,
        Timestamp = msgData.Timestamp,
        HasInvalidField = msgData.HasInvalidField,
        MessageState = (MessageState)msgData.State,
        ChatType = (ChatType)msgData.ChatType,
    };

    /// <summary>
    /// Writes the message's record and appends its id to its conversation. A fetched greeting saved without
    /// <paramref name="isSaveGreetingInfo"/> joins no conversation yet: it becomes the current greeting.
    /// </summary>
    public void SaveMessageData(MessageInfo messageInfo, bool isSaveGreetingInfo)
    {
        var data = RecyclePool.Acquire<MessageData>();
        try
        {
            data.MsgId = messageInfo.MsgId;
            data.SenderId = messageInfo.SenderId;
            data.Sender = messageInfo.Sender;
            data.ReceiverId = messageInfo.ReceiverId;
            data.Receiver = messageInfo.Receiver;
            data.SendTime = GameEntry.Time.GetCurrentTimeStamp(true);
            data.Content = messageInfo.Content;
            data.State = (int)messageInfo.MessageState;
            data.IsSent = messageInfo.IsSent;
            data.IsGreetings = messageInfo.IsGreetings;
            data.Timestamp = messageInfo.Timestamp;
            data.HasInvalidField = messageInfo.HasInvalidField;
            data.ChatType = (int)messageInfo.ChatType;
            Setting.SetObject(MessageKey(messageInfo.MsgId), data);

            var kind = messageInfo.ChatType;
            if (!isSaveGreetingInfo && kind is ChatType.FaceChatFetchGreeting or ChatType.PhoneChatFetchGreeting)
            {
                CurrentChatGreetingMsgId = messageInfo.MsgId;
                return;
            }

            if (kind != ChatType.None) Append(IsFaceKind(kind), PairKey(messageInfo), messageInfo.MsgId);
        }
        finally
        {
            RecyclePool.Release(data);
        }
    }

    /// <summary>Rewrites the saved state of a message and stamps it with the device clock; nothing when it has no record.</summary>
    public void UpdateMessageState(string msgId, MessageState msgState)
    {
        if (string.IsNullOrEmpty(msgId)) return;
        var data = Setting.GetObject<MessageData>(MessageKey(msgId));
        if (data == null) return;
        data.State = (int)msgState;
        data.Timestamp = TimerUtil.GetTimeStamp(true);
        Setting.SetObject(MessageKey(msgId), data);
    }

    /// <summary>Puts the current fetched greeting into the conversation of <paramref name="chatType"/>; it stays current.</summary>
    public void SaveGreetingInfo(ChatType chatType)
    {
        if (string.IsNullOrEmpty(CurrentChatGreetingMsgId)) return;
        if (chatType is not (ChatType.PhoneChatFetchGreeting or ChatType.FaceChatFetchGreeting)) return;
        var face = chatType == ChatType.FaceChatFetchGreeting;
        if (!Messages(face).TryGetValue(CurrentChatGreetingMsgId, out var message)) return;
        Append(face, PairKey(message), CurrentChatGreetingMsgId);
    }

    /// <summary>
    /// A greeting made on the device: the tutorial's line while the chat part of the tutorial runs, else a row of
    /// the greeting table drawn at random. It is saved at once as a message of the face-to-face conversation.
    /// </summary>
    public GreetingInfo GetLocalGreetingInfo()
    {
        var game = GameEntry.Game;
        GreetingInfo greeting;
        if (GameEntry.Guide.CurrentGuidePart == GuidePart.AIChat || _greetingConfig.Count == 0)
        {
            // An empty greeting table falls back on the tutorial's line rather than fail.
            greeting = new GreetingInfo { Id = 0, Content = Localization.GetString(LocalGreetingGuideKey, game.Player.Name), EmotionId = (int)EmotionType.Happy };
        }
        else
        {
            var row = _greetingConfig[EngineRandom.Range(0, _greetingConfig.Count)];
            greeting = new GreetingInfo { Id = row.Id, Content = Localization.GetString(row.Content), EmotionId = row.EmotionId };
        }

        var message = new MessageInfo
        {
            MsgId = NewMessageId(),
            SenderId = game.AI.Id,
            Sender = game.AI.Name,
            ReceiverId = game.Player.Id,
            Receiver = game.Player.Name,
            IsSent = false,
            IsGreetings = true,
            MessageState = MessageState.Received,
            Timestamp = TimerUtil.GetTimeStamp(true),
            Content = greeting.Content,
            ChatType = ChatType.FaceChatFetchGreeting,
        };
        _faceMsgDict[message.MsgId] = message;
        SaveMessageData(message, true);
        return greeting;
    }

    /// <summary>A new random id: a version-4 UUID in its 36-character lower-case form.</summary>
    public static string NewMessageId() => EngineRandom.NewGuid().ToString("D");

    /// <summary>"{player id}_{pet id}".</summary>
    public static string PairKey(int playerId, int aiId) => string.Create(CultureInfo.InvariantCulture, $"{playerId}_{aiId}");

    /// <summary>The pair key of a message: its sender first when the player wrote it, else its receiver first.</summary>
    public static string PairKey(MessageInfo message) =>
        message.IsSent ? PairKey(message.SenderId, message.ReceiverId) : PairKey(message.ReceiverId, message.SenderId);

    /// <summary>Kinds 1 and 3 belong to the face-to-face conversation.</summary>
    public static bool IsFaceKind(ChatType kind) => kind is ChatType.FaceChatFetchGreeting or ChatType.FaceChat;

    private static string MessageKey(string msgId) => string.Format(CultureInfo.InvariantCulture, ChatMsgKey, msgId);

    private static string ListKey(bool face, string pair) => string.Format(CultureInfo.InvariantCulture, face ? FaceChatMsgListKey : ChatMsgListKey, pair);

    private Dictionary<string, Conversation> Lists(bool face) => face ? _faceMsgList : _msgList;

    private Dictionary<string, MessageInfo> Messages(bool face) => face ? _faceMsgDict : _msgDict;

    // The time-line row before a greeting: its time on the device's clock.
    private static MessageInfo DatedTimeLine(MessageInfo greeting) => new()
    {
        ChatType = ChatType.None,
        Content = DateUtil.GetFromTimeStampSeconds(greeting.Timestamp).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
    };

    // A conversation as saved, or null when none is saved or it cannot be read.
    private Conversation? SavedConversation(bool face, string pair)
    {
        var key = ListKey(face, pair);
        if (!Setting.HasSetting(key)) return null;
        var ids = Setting.GetObject<List<string>>(key);
        return ids == null ? null : new Conversation(ids, isSaved: true);
    }

    // A conversation with every message that can be found met: in memory, or else read from its record the first
    // time. The phone list shows a message of the player whose request was still out when the app stopped as
    // failed, so that it can be sent again; its record keeps its state. A conversation not in memory is read from
    // the store and not kept.
    private Conversation? Listed(bool face, string pair)
    {
        var conversation = Lists(face).TryGetValue(pair, out var held) ? held : SavedConversation(face, pair);
        if (conversation == null) return null;
        if (conversation.HasNotMet) Messages(face).EnsureCapacity(Messages(face).Count + conversation.Count);
        for (var i = 0; conversation.HasNotMet && i < conversation.Count; i++)
        {
            if (conversation.MessageAt(i) == null && Find(face, conversation.Ids[i], load: true, pair) is { } message) conversation.SetMessageAt(i, message);
        }

        return conversation;
    }

    // The message of an id: from the conversation's map, or, when loading, from its record, which then joins the map.
    private MessageInfo? Find(bool face, string? id, bool load, string pair)
    {
        if (id == null) return null;
        var messages = Messages(face);
        if (messages.TryGetValue(id, out var message) || !load) return message;
        var data = Setting.GetObject<MessageData>(MessageKey(id));
        if (data == null)
        {
            KestovaLogger.LogWarning(TAG, $"The conversation {pair} names message {id}, which has no record; it is left out.");
            return null;
        }

        message = Assemble(data);

        // A long history holds each name and id once: the names a record repeats are shared, and the id is the list's.
        if (message.MsgId == id) message.MsgId = id;
        message.Sender = SharedName(message.Sender);
        message.Receiver = SharedName(message.Receiver);
        if (!face && message.IsSent && message.MessageState is MessageState.Sending or MessageState.Sent) message.MessageState = MessageState.Failed;
        messages[id] = message;
        return message;
    }

    private string SharedName(string name)
    {
        if (_names.TryGetValue(name, out var held)) return held;
        _names.Add(name);
        return name;
    }

    // Appends an id to a conversation and to its saved list, writing only the id. A conversation not yet in
    // memory starts from its saved list, so that an append never drops the ids saved before; one whose saved
    // list does not read is written out whole, once.
    private void Append(bool face, string pair, string msgId)
    {
        var lists = Lists(face);
        if (!lists.TryGetValue(pair, out var conversation))
        {
            conversation = SavedConversation(face, pair) ?? new Conversation(new List<string>(), isSaved: false);
            lists[pair] = conversation;
        }

        conversation.Append(msgId, Messages(face).GetValueOrDefault(msgId));
        var key = ListKey(face, pair);
        if (conversation.IsSaved)
        {
            Setting.AddToList(key, msgId);
            return;
        }

        Setting.SetObject(key, conversation.Ids);
        conversation.IsSaved = true;
    }
}
