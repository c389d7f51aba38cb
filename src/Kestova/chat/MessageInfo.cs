using Kestova.Platform.Framework.Pooling;

namespace Kestova.Game.Chat;

/// <summary>
/// A chat message in memory. The store's maps hold the one object of each message; lists, screens and requests
/// share it and see each other's changes.
/// </summary>
public class MessageInfo
{
    public string MsgId = string.Empty;
    public int SenderId;
    public string Sender = string.Empty;
    public int ReceiverId;
    public string Receiver = string.Empty;
    public string Content = string.Empty;
    public MessageState MessageState;
    public bool IsSent;
    public bool IsGreetings;

    private List<string>? _behaviorIds;
    private List<string>? _chatOptions;

    /// <summary>Greeting requests only: the action codes asked for, as decimal texts.</summary>
    /// <remarks>Made when first asked for: most messages of a long history never have any.</remarks>
    public List<string> BehaviorIds
    {
        get => _behaviorIds ??= new List<string>();
        set => _behaviorIds = value;
    }

    /// <summary>Device-clock Unix seconds.</summary>
    public long Timestamp;

    /// <summary>The answer options of a face-to-face reply; made when first asked for.</summary>
    public List<string> ChatOptions
    {
        get => _chatOptions ??= new List<string>();
        set => _chatOptions = value;
    }

    /// <summary>The service's content filter answered; cuts the context of later requests.</summary>
    public bool HasInvalidField;

    public int EmotionId;
    public ChatType ChatType;

    /// <summary>Marks the phone screen's placeholder row of a reply still to come; never saved.</summary>
    public bool isEmptyItem;

    public void Reset()
    {
        MsgId = string.Empty;
        SenderId = 0;
        Sender = string.Empty;
        ReceiverId = 0;
        Receiver = string.Empty;
        Content = string.Empty;
        MessageState = MessageState.None;
        IsSent = false;
        IsGreetings = false;
        BehaviorIds = new List<string>();
        Timestamp = 0;
        ChatOptions = new List<string>();
        HasInvalidField = false;
        EmotionId = 0;
        ChatType = ChatType.None;
        isEmptyItem = false;
    }
}

/// <summary>The saved form of a message, one settings object per message; taken from the pool for each write.</summary>
public sealed class MessageData : IRecyclable
{
    public string MsgId = string.Empty;
    public int SenderId;
    public string Sender = string.Empty;
    public int ReceiverId;
    public string Receiver = string.Empty;

    /// <summary>World-clock Unix seconds when the record was written.</summary>
    public long SendTime;

    public string Content = string.Empty;
    public int State;
    public bool IsSent;
    public bool IsGreetings;
    public long Timestamp;
    public bool HasInvalidField;
    public int ChatType;

    public void Clear()
    {
        MsgId = string.Empty;
        SenderId = 0;
        Sender = string.Empty;
        ReceiverId = 0;
        Receiver = string.Empty;
        SendTime = 0;
        Content = string.Empty;
        State = 0;
        IsSent = false;
        IsGreetings = false;
        Timestamp = 0;
        HasInvalidField = false;
        ChatType = 0;
    }
}

/// <summary>A greeting to show: the greeting table's row id (or 0), the translated text and the emotion.</summary>
public class GreetingInfo
{
    public int Id;
    public string Content = string.Empty;
    public int EmotionId;
}
