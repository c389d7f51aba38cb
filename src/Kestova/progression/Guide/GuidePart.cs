namespace Kestova.Guide;

/// <summary>The parts of the tutorial.</summary>
public enum GuidePart
{
    None = 0,
    ReceivedAIPet = 1,
    SetPlayerName = 2,
    ShowHowToPlay = 3,
    ShowShop = 4,
    ShowSuitcase = 5,
    AIChat = 6,
    ShowBrisfen = 7,
}
