using Kestova.UI;

namespace RZ.Main;

/// <summary>What the guide runs when the player closes it.</summary>
public sealed class MemoryCardsGuideData
{
    public Action? OnCloseAction;
}

/// <summary>The ranking of a finished match, for the result.</summary>
public sealed class MemoryCardsResultData
{
    public List<GameResultData> GameResultData = new();
}

/// <summary>The first-player picker's seats, their layout, the seat drawn (from 1) and how long the picker plays.</summary>
public sealed class GameDicViewData
{
    public PlayerCountType countType;
    public ControllerUIType uiType;
    public int dicePlayerIndex;
    public float diceTime;
}

/// <summary>The whose-turn banner's seats, their layout and the seat whose turn it is (from 1).</summary>
public sealed class GameTrunViewData : BasePopupVo
{
    public PlayerCountType countType;
    public ControllerUIType uiType;
    public int trunPlayerIndex;
}
