namespace Kestova.Game.Chat;

// The records that cross the wire to the chat service. Their JSON keys are the field names in declared order.

/// <summary>The envelope of every request.</summary>
public sealed class MessageRequestDTO<T>
{
    public ClientInfo client = new();
    public T? data;

    /// <summary>World-clock Unix milliseconds when the request was built.</summary>
    public long timestamp;
}

/// <summary>Who asks: the app and the install.</summary>
public sealed class ClientInfo
{
    public string gameCode = string.Empty;
    public string versionName = string.Empty;
    public int versionCode;
    public string deviceId = string.Empty;
    public string os = string.Empty;
}

/// <summary>The data of a chat request.</summary>
public sealed class ChatMessageRequestDTO
{
    public int levelId = 1;
    public string player = string.Empty;
    public int roleId;
    public string roleName = string.Empty;
    public string content = string.Empty;
    public string language = string.Empty;

    /// <summary>The conversation so far, oldest first; null when the conversation has no id list.</summary>
    public List<string>? context;

    public ChatMessageRequestActionInfo info = new();
    public ChatMessageRequestRequirementInfo requirement = new();

    /// <summary>The extra value of the previous reply, echoed; null until one was saved.</summary>
    public string? extra;
}

public sealed class ChatMessageRequestActionInfo
{
    public int action;
    public List<int> visitedPlaces = new();
}

public sealed class ChatMessageRequestRequirementInfo
{
    public bool optionsEnable;
    public bool emotionEnable;
}

/// <summary>The data of a greeting request.</summary>
public sealed class GreetingsMessageRequestDTO
{
    public QueryInfo query = new();
    public int type;
    public int count = 1;
    public string player = string.Empty;
    public int roleId;
    public string roleName = string.Empty;
    public string language = string.Empty;
    public List<string> history = new();
}

public sealed class QueryInfo
{
    public List<string>? actionIds = new();
    public string destinationId = "0";
}

/// <summary>The plain text of a greeting reply.</summary>
public sealed class GreetingsMessageResponseDTO
{
    public List<GreetingsReplyMessageResponseDTO>? reply;

    /// <summary>The query as the service understood it.</summary>
    public QueryInfo? query;

    /// <summary>The service has no greeting left outside the history: the client forgets the history.</summary>
    public bool reset;
}

public sealed class GreetingsReplyMessageResponseDTO
{
    public string? id;
    public string? topic;
    public string? content;

    /// <summary>An emotion number as decimal text, or empty.</summary>
    public string? emotion;
}

/// <summary>The client's own wrapper of a decoded greeting reply: result 0 with the data, or -1 with the error text.</summary>
public sealed class MessageResponseDTO<T>
{
    public int result;
    public string? message;
    public T? data;
}

/// <summary>Declared by the service's formats; nothing uses it.</summary>
public sealed class ChatMessageResponseDTO
{
    public string? role;
    public string? content;
    public bool cleared;
}

/// <summary>Carries the Base64 body of a greeting request through the form request path to the agent helper.</summary>
public sealed class PostUserData
{
    public string data = string.Empty;
}
