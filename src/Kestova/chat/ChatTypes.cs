namespace Kestova.Game.Chat;

/// <summary>The kind of a chat message or request. Kinds 1 and 3 belong to the face-to-face conversation, the others to the phone.</summary>
public enum ChatType
{
    /// <summary>No chat kind; marks the time-line rows of the phone list.</summary>
    None = 0,
    FaceChatFetchGreeting = 1,
    PhoneChatFetchGreeting = 2,
    FaceChat = 3,
    PhoneChat = 4,
}

/// <summary>Where a message stands.</summary>
public enum MessageState
{
    None = 0,

    /// <summary>Created; its request has not started.</summary>
    Sending = 1,

    /// <summary>Its request has started.</summary>
    Sent = 2,

    /// <summary>Answered, or a message of the pet.</summary>
    Received = 3,
    Failed = 4,
}

/// <summary>The pet's emotion in a reply; messages carry it as an int, -1 when the service named none.</summary>
public enum EmotionType
{
    None = 0,
    Declarative = 1,
    Relaxing = 2,
    Happy = 3,
    Ecstatic = 4,
    Angry = 5,
    Shocked = 6,
    Sad = 7,
    Puzzled = 8,
}
