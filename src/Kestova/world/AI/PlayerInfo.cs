namespace Project.Scripts.Game.Player;

/// <summary>The player record, saved as JSON under "playerInfo".</summary>
public class PlayerInfo
{
    public int Id;
    public string Name = string.Empty;
    public int AvatarId = 1;
    public int Gender;
}
