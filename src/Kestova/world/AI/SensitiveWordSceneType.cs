namespace Kestova.Game;

/// <summary>Where a text to be checked for sensitive words was typed.</summary>
public enum SensitiveWordSceneType
{
    PlayerName = 11,
    PetName = 59,
    Chat = 73,
}
