using System.Globalization;
using System.Text;
using Kestova.Definition;
using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Localisation;
using Kestova.Utils;

namespace Kestova.Game.Chat;

/// <summary>The request records of the chat service, built fresh for each request, and the decoding of a greeting reply.</summary>
public sealed partial class ChatComponent
{
    /// <summary>Lines of the conversation a chat request carries at most.</summary>
    public const int MaxContextLines = 22;

    /// <summary>How a line of the player starts in the conversation context.</summary>
    public const string PlayerContextPrefix = "玩家:";

    /// <summary>The enciphered chat request of a message, as Base64 text.</summary>
    public string CreateRequest(MessageInfo messageInfo)
    {
        var game = GameEntry.Game;
        var guideChat = GameEntry.Guide.CurrentGuidePart == GuidePart.AIChat;
        var face = messageInfo.ChatType == ChatType.FaceChat;
        var data = new ChatMessageRequestDTO
        {
            levelId = 1,
            player = game.Player.Name,
            roleId = messageInfo.ReceiverId,
            roleName = game.AI.Name,
            content = messageInfo.Content,
            language = Localization.Language,
            context = Context(messageInfo),
            info = new ChatMessageRequestActionInfo
            {
                action = guideChat ? (int)AIGreetingsAction.Call : ActionOf(game.AI.Status),
                visitedPlaces = guideChat ? new List<int>() : VisitedPlaces(),
            },
            requirement = new ChatMessageRequestRequirementInfo { optionsEnable = face, emotionEnable = face },
            extra = Setting.HasSetting(Constant.ChatRequestExtraDataKey) ? Setting.GetString(Constant.ChatRequestExtraDataKey) : null,
        };
        return Encipher(data);
    }

    /// <summary>The enciphered greeting request of a message, as Base64 text.</summary>
    public string CreateGreetingRequest(MessageInfo info)
    {
        var visited = GameEntry.Game.GetTraveledAttractionIds();
        var data = new GreetingsMessageRequestDTO
        {
            query = new QueryInfo
            {
                actionIds = new List<string>(info.BehaviorIds ?? new List<string>()),
                destinationId = visited is { Count: > 0 } ? visited[^1].ToString(CultureInfo.InvariantCulture) : "0",
            },
            type = info.ChatType == ChatType.FaceChatFetchGreeting ? 1 : 2,
            count = 1,
            player = info.Sender,
            roleId = info.ReceiverId,
            roleName = info.Receiver,
            language = Localization.Language,
            history = Setting.GetObject<List<string>>(GreetingHistoryKey(info)) ?? new List<string>(),
        };
        return Encipher(data);
    }

    /// <summary>A greeting reply's bytes deciphered and read: result 0 with the reply, or -1 with the error text.</summary>
    public MessageResponseDTO<GreetingsMessageResponseDTO> HandleGreetingsResponse(byte[] responseData)
    {
        try
        {
            var (key, iv) = Credential();
            var json = EncryptorUtil.DesDecrypt(Encoding.UTF8.GetString(responseData), key, iv);
            return new MessageResponseDTO<GreetingsMessageResponseDTO> { result = 0, data = ChatJson.FromJson<GreetingsMessageResponseDTO>(json) };
        }
        catch (Exception ex)
        {
            return new MessageResponseDTO<GreetingsMessageResponseDTO> { result = -1, message = ex.Message };
        }
    }

    /// <summary>The saved key of the greetings received for a request's kind and action codes: codes 8 and 6 give greetings_msg_id_list_8_6.</summary>
    public static string GreetingHistoryKey(MessageInfo request)
    {
        var key = new StringBuilder(request.ChatType == ChatType.FaceChatFetchGreeting ? FaceGreetingsMsgIdListKey : GreetingsMsgIdListKey);
        foreach (var code in request.BehaviorIds ?? new List<string>()) key.Append('_').Append(code);
        return key.ToString();
    }

    /// <summary>The greeting code of the pet's status that a chat request names.</summary>
    public static int ActionOf(AIStatus status) => (int)(status switch
    {
        AIStatus.Calling => AIGreetingsAction.Call,
        AIStatus.Sleeping => AIGreetingsAction.Sleep,
        AIStatus.Swimming => AIGreetingsAction.Swim,
        AIStatus.Traveling => AIGreetingsAction.InTravel,
        AIStatus.Drinking => AIGreetingsAction.Drink,
        AIStatus.Reading => AIGreetingsAction.Read,
        _ => AIGreetingsAction.Walk,
    });

    private string Encipher<T>(T data)
    {
        var envelope = new MessageRequestDTO<T>
        {
            client = new ClientInfo
            {
                gameCode = AppServices.Identifier,
                versionName = AppServices.Version,
                versionCode = VersionUtil.GetVersionCode(),
                deviceId = GameEntry.Game.Uuid,
                os = AppServices.Platform == DevicePlatform.IOS ? Constant.IOSPlatformName : Constant.AndroidPlatformName,
            },
            data = data,
            timestamp = GameEntry.Time.GetCurrentTimeStamp(false),
        };
        var (key, iv) = Credential();
        return EncryptorUtil.DesEncrypt(ChatJson.ToJson(envelope), key, iv);
    }

    private (string Key, string Iv) Credential() =>
        codes.Length == 2 ? (codes[0], codes[1]) : throw new InvalidOperationException("The chat credential does not have the form key****iv.");

    // The places the pet has visited, newest first.
    private static List<int> VisitedPlaces()
    {
        var places = new List<int>(GameEntry.Game.GetTraveledAttractionIds() ?? new List<int>());
        places.Reverse();
        return places;
    }

    // The conversation's received lines, newest first until 22 are taken, a line marked by the content filter is
    // met (it is left out) or a greeting is taken; then oldest first. Only messages in memory count.
    private List<string>? Context(MessageInfo message)
    {
        var face = IsFaceKind(message.ChatType);
        var pair = PairKey(message.SenderId, message.ReceiverId);
        if (!Lists(face).TryGetValue(pair, out var conversation)) return null;
        var aiName = GameEntry.Game.AI.Name;
        var lines = new List<string>();
        for (var i = conversation.Count - 1; i >= 0; i--)
        {
            var line = conversation.MessageAt(i);
            if (line == null && (line = Find(face, conversation.Ids[i], load: false, pair)) != null) conversation.SetMessageAt(i, line);
            if (line == null || line.MessageState != MessageState.Received) continue;
            if (lines.Count >= MaxContextLines || line.HasInvalidField) break;
            lines.Add(line.IsSent ? PlayerContextPrefix + line.Content : aiName + ":" + line.Content);
            if (line.IsGreetings) break;
        }

        lines.Reverse();
        return lines;
    }
}
