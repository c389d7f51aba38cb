using Kestova.Game.Chat;

namespace Kestova.UI;

/// <summary>The arguments of the face-to-face chat: the name-asking mode of the tutorial and the pet's first line.</summary>
public sealed class FaceToFaceChatViewVo : BasePopupVo
{
    /// <summary>Ask for the player's name instead of the chat input; the screen then raises neither open nor close event.</summary>
    public bool IsSetPlayerNameGuide;

    public GreetingInfo? GreetingInfo;
}
