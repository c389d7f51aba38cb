using Kestova.Platform.Engine.Maths;

namespace RZ.Main;

/// <summary>A card of the deal: its place, its pair (also its face picture), whether it has ever been seen face up, and its match.</summary>
public sealed class MenoryCardsItemEntityData : EntityDataAutoId
{
    /// <summary>The card's position in the deal, 0 to 2 × pairs − 1.</summary>
    public int cardId;

    /// <summary>The pair number from 1; two cards share it.</summary>
    public int cardIndex;

    /// <summary>0 until the card has been face up once (by either player), then 1.</summary>
    public int cardType;

    /// <summary>The card's world position on the board.</summary>
    public Vector3 createPos;

    /// <summary>Whether the face picture is drawn upside down.</summary>
    public bool isFlip;

    public MemoryCardsController? controller;

    public MenoryCardsItemEntityData(int typeId)
        : base(typeId)
    {
    }
}
