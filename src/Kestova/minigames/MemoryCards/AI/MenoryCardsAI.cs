using Kestova.Platform.Engine.Chance;

namespace RZ.Main;

/// <summary>
/// The pet as the computer player. It remembers every card that has been face up (a card's <c>cardType</c>), and
/// at the start of its turn chooses both cards: with draws from the game's random source it takes a known pair,
/// half remembers one, or turns a fresh card and then its known partner, a known card or another fresh one. It
/// turns the first card at once and the second when the first is up.
/// </summary>
public static class MenoryCardsAI
{
    /// <summary>The highest whole number a percentage test draws.</summary>
    public const int DrawMax = 100;

    /// <summary>Every card of the board.</summary>
    public static readonly List<MenoryCardsItemEntity> allitem = new();

    /// <summary>The known cards: face down and seen before.</summary>
    public static readonly List<MenoryCardsItemEntity> clickitem = new();

    /// <summary>The fresh cards: face down and never seen.</summary>
    public static readonly List<MenoryCardsItemEntity> notclickitem = new();

    /// <summary>The two cards chosen for the turn, first and second.</summary>
    public static readonly List<MenoryCardsItemEntity> selectItem = new(2);

    public static MenoryCardsAIData? aidata;

    private static readonly List<(MenoryCardsItemEntity First, MenoryCardsItemEntity Second)> _knownPairs = new();

    /// <summary>With <paramref name="clickTime"/> 1, chooses the turn's two cards and turns the first; otherwise turns the second.</summary>
    public static void ClickItem(List<MenoryCardsItemEntity> allitem, int clickTime, MemoryCardsController controller)
    {
        if (clickTime != 1)
        {
            if (selectItem.Count > 1) selectItem[1].FlipCard();
            return;
        }

        ChooseCards(allitem, controller.GetAIData(controller.CurrentGameAIType));
        if (selectItem.Count > 0) selectItem[0].FlipCard();
    }

    /// <summary>Chooses the two cards of a turn into <see cref="selectItem"/>; a board of fewer than two face-down cards gives none.</summary>
    public static void ChooseCards(IReadOnlyList<MenoryCardsItemEntity> board, MenoryCardsAIData? row)
    {
        aidata = row;
        allitem.Clear();
        clickitem.Clear();
        notclickitem.Clear();
        selectItem.Clear();
        foreach (var card in board)
        {
            allitem.Add(card);
            if (card.CardIsOpen) continue;
            (card.CardType == 1 ? clickitem : notclickitem).Add(card);
        }

        if (row == null || clickitem.Count + notclickitem.Count < 2) return;
        FindKnownPairs();

        var d = Draw();
        if (_knownPairs.Count > 0 && d <= row.FirstRandom.x + row.FirstRandom.y)
        {
            var pair = _knownPairs[EngineRandom.Range(0, _knownPairs.Count)];
            selectItem.Add(pair.First);
            if (d <= row.FirstRandom.x)
            {
                clickitem.Remove(pair.First);
                selectItem.Add(RandomOf(clickitem));
            }
            else
            {
                selectItem.Add(pair.Second);
            }

            return;
        }

        if (notclickitem.Count > 0)
        {
            var first = RandomOf(notclickitem);
            notclickitem.Remove(first);
            allitem.Remove(first);
            selectItem.Add(first);
            selectItem.Add(SecondAfterFresh(first, row));
            return;
        }

        var one = RandomOf(allitem);
        allitem.Remove(one);
        selectItem.Add(one);
        selectItem.Add(RandomOf(allitem));
    }

    // The second card after a fresh first one, by whether its partner is known.
    private static MenoryCardsItemEntity SecondAfterFresh(MenoryCardsItemEntity first, MenoryCardsAIData row)
    {
        var partner = clickitem.Find(c => c.CardIndex == first.CardIndex);
        var d2 = Draw();
        if (partner != null)
        {
            if (d2 <= row.SecondRandom.x) return partner;
            if (d2 <= row.SecondRandom.x + row.SecondRandom.y) return RandomOf(clickitem);
            return RandomOf(notclickitem.Count > 0 ? notclickitem : allitem);
        }

        return d2 <= row.ThirdRandom.x ? RandomOf(notclickitem.Count > 0 ? notclickitem : allitem) : RandomOf(allitem);
    }

    // Every two known cards of one pair, in the order of the known cards, the earlier first.
    private static void FindKnownPairs()
    {
        _knownPairs.Clear();
        for (var i = 0; i < clickitem.Count; i++)
        {
            for (var j = i + 1; j < clickitem.Count; j++)
            {
                if (clickitem[i].CardIndex == clickitem[j].CardIndex) _knownPairs.Add((clickitem[i], clickitem[j]));
            }
        }
    }

    private static int Draw() => EngineRandom.Range(0, DrawMax + 1);

    private static MenoryCardsItemEntity RandomOf(List<MenoryCardsItemEntity> cards) => cards[EngineRandom.Range(0, cards.Count)];
}
