using Kestova.Game.AI;

namespace Kestova.UI;

/// <summary>The arguments of the phone chat screen: the two parties and the pet's status when it was opened.</summary>
public sealed class ChatViewVo
{
    public int PlayerId;

    public int AIPetId;

    public AIStatus AIStatus;
}
