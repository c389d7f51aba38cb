using Kestova.Event;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Game.AI;

/// <summary>
/// The speech bubble over the pet at home: it asks the chat service for a greeting about what the pet is doing,
/// and shows that the pet has something to say. Its values are set by the scene.
/// </summary>
public sealed class AITalkBubbleController : SceneBehaviour
{
    /// <summary>A series of greeting requests makes at most this many.</summary>
    public const int MaxRequestCount = 3;

    /// <summary>The home scene's camera, which frames the pet for the face-to-face chat.</summary>
    public FreeCamera? gameCamera;

    /// <summary>The bubble; it is showing exactly when this object is active.</summary>
    public SceneObject? talkBubble;

    public AIController? aiController;

    private List<string>? _behaviorIds;
    private int _requestCount;

    /// <summary>Whether the bubble is showing.</summary>
    public bool IsFetchGreetings => talkBubble is { ActiveSelf: true };

    public void ShowBubble(bool isShow) => talkBubble?.SetActive(isShow);

    /// <summary>Sends one greeting request with the codes of what the pet is doing; its answer comes back as a chat event of the face-chat greeting kind.</summary>
    public void FetchGreetings(bool isFirstRequest)
    {
        _requestCount = isFirstRequest ? 1 : _requestCount + 1;
        var game = GameEntry.Game;
        _behaviorIds = game.GetAIPetGreetingsAction();
        GameEntry.Chat.FetchGreetings(new MessageInfo
        {
            BehaviorIds = _behaviorIds,
            ReceiverId = game.AI.Id,
            Receiver = game.AI.Name,
            Sender = game.Player.Name,
            SenderId = game.Player.Id,
            IsSent = true,
            ChatType = ChatType.FaceChatFetchGreeting,
        });
    }

    /// <summary>After the face-to-face chat was closed by force (the pet left): the camera goes back and zooms out, and the main view's buttons return.</summary>
    public void ForceFaceToFaceViewClose()
    {
        if (gameCamera != null)
        {
            gameCamera.MoveCameraToOriginalPos();
            gameCamera.ZoomOutCamera();
        }

        GameEntry.Event.Fire(this, ShowMainViewBtnEventArgs.Create(true));
    }
}
