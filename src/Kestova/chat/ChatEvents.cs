using Kestova.Event;
using Kestova.Game.Chat;
using Kestova.Platform.Framework.Events;

namespace KV
{
    /// <summary>A chat request has started.</summary>
    public sealed class ChatSentEventArgs : BusEventArgs<ChatSentEventArgs>
    {
        public ChatType ChatRequestType { get; private set; }

        public string MsgId { get; private set; } = string.Empty;

        public int SenderId { get; private set; }

        public int ReceiverId { get; private set; }

        public static ChatSentEventArgs Create(string msgId, int senderId, int receiverId, ChatType chatRequestType)
        {
            var e = Acquire();
            e.MsgId = msgId;
            e.SenderId = senderId;
            e.ReceiverId = receiverId;
            e.ChatRequestType = chatRequestType;
            return e;
        }

        public override void Clear()
        {
            ChatRequestType = ChatType.None;
            MsgId = string.Empty;
            SenderId = 0;
            ReceiverId = 0;
        }
    }

    /// <summary>
    /// One more piece of a streamed reply, delivered inside the raiser's call. The options list is the chat
    /// component's live list of the reply; a hearer copies what it keeps.
    /// </summary>
    public sealed class ChatUpdatedEventArgs : BusEventArgs<ChatUpdatedEventArgs>
    {
        public string ChatContent { get; private set; } = string.Empty;

        public ChatType ChatRequestType { get; private set; }

        public IReadOnlyList<string> DataOptionsList { get; private set; } = Array.Empty<string>();

        public int EmotionId { get; private set; }

        public static ChatUpdatedEventArgs Create(string chatContent, IReadOnlyList<string> options, int emotionId, ChatType chatRequestType)
        {
            var e = Acquire();
            e.ChatContent = chatContent;
            e.DataOptionsList = options;
            e.EmotionId = emotionId;
            e.ChatRequestType = chatRequestType;
            return e;
        }

        public override void Clear()
        {
            ChatContent = string.Empty;
            ChatRequestType = ChatType.None;
            DataOptionsList = Array.Empty<string>();
            EmotionId = 0;
        }
    }

    /// <summary>A request was answered; the reply is the store's own message.</summary>
    public sealed class ChatReceivedEventArgs : BusEventArgs<ChatReceivedEventArgs>
    {
        public MessageInfo? MsgInfo { get; private set; }

        public ChatType ChatRequestType { get; private set; }

        public static ChatReceivedEventArgs Create(MessageInfo msgInfo, ChatType chatRequestType)
        {
            var e = Acquire();
            e.MsgInfo = msgInfo;
            e.ChatRequestType = chatRequestType;
            return e;
        }

        public override void Clear()
        {
            MsgInfo = null;
            ChatRequestType = ChatType.None;
        }
    }

    /// <summary>A request failed with a code: -1 for a local failure, else the service's result.</summary>
    public sealed class ChatFailedEventArgs : BusEventArgs<ChatFailedEventArgs>
    {
        public MessageInfo? SourceMsgInfo { get; private set; }

        public int ErrorCode { get; private set; }

        public ChatType ChatRequestType { get; private set; }

        public static ChatFailedEventArgs Create(MessageInfo msgInfo, int errorCode, ChatType chatRequestType)
        {
            var e = Acquire();
            e.SourceMsgInfo = msgInfo;
            e.ErrorCode = errorCode;
            e.ChatRequestType = chatRequestType;
            return e;
        }

        public override void Clear()
        {
            SourceMsgInfo = null;
            ErrorCode = 0;
            ChatRequestType = ChatType.None;
        }
    }

    /// <summary>Declared for the chat count; nothing raises it.</summary>
    public sealed class ChatCountChangedEventArgs : UserDataEventArgs<ChatCountChangedEventArgs>
    {
    }

    /// <summary>Declared for the chat start; nothing raises it.</summary>
    public sealed class ChatStartEventArgs : UserDataEventArgs<ChatStartEventArgs>
    {
    }

    /// <summary>
    /// The events of one batch of a streamed answer: the data values of its message, options and emotion events
    /// in order, and the value of its last extra event (empty when none). <see cref="SerialId"/> names the web
    /// request the batch belongs to.
    /// </summary>
    public sealed class SSEWebRequestUpdatedEventArgs : BusEventArgs<SSEWebRequestUpdatedEventArgs>
    {
        public IReadOnlyList<string> DataList { get; private set; } = Array.Empty<string>();

        public IReadOnlyList<string> DataOptionsList { get; private set; } = Array.Empty<string>();

        public IReadOnlyList<string> DataEmotionList { get; private set; } = Array.Empty<string>();

        public string DataExtra { get; private set; } = string.Empty;

        public int SerialId { get; private set; }

        public static SSEWebRequestUpdatedEventArgs Create(IReadOnlyList<string> dataList, IReadOnlyList<string> dataOptionsList, IReadOnlyList<string> dataEmotionList, string dataExtra, int serialId)
        {
            var e = Acquire();
            e.DataList = dataList;
            e.DataOptionsList = dataOptionsList;
            e.DataEmotionList = dataEmotionList;
            e.DataExtra = dataExtra;
            e.SerialId = serialId;
            return e;
        }

        public override void Clear()
        {
            DataList = Array.Empty<string>();
            DataOptionsList = Array.Empty<string>();
            DataEmotionList = Array.Empty<string>();
            DataExtra = string.Empty;
            SerialId = 0;
        }
    }
}

namespace Kestova.Event
{
    /// <summary>The base of events whose only payload is a chat kind: each subclass gets its own id and a pooled <see cref="Create"/>.</summary>
    public abstract class ChatTypeEventArgs<TSelf> : BusEventArgs<TSelf> where TSelf : ChatTypeEventArgs<TSelf>, new()
    {
        public ChatType ChatType { get; private set; }

        public static TSelf Create(ChatType chatType)
        {
            var e = Acquire();
            e.ChatType = chatType;
            return e;
        }

        public override void Clear() => ChatType = ChatType.None;
    }

    /// <summary>A chat screen opened.</summary>
    public sealed class ChatViewOpenEventArgs : ChatTypeEventArgs<ChatViewOpenEventArgs>
    {
    }

    /// <summary>A chat screen closed.</summary>
    public sealed class ChatViewCloseEventArgs : ChatTypeEventArgs<ChatViewCloseEventArgs>
    {
    }
}
