using Kestova.Game.AI;

namespace Kestova.UI;

/// <summary>The arguments of the phone chat: the player and the pet talking, and what the pet was doing when the screen was opened.</summary>
public sealed class ChatViewVo
{
    public int PlayerId;
    public int AIPetId;
    public AIStatus AIStatus;
}
