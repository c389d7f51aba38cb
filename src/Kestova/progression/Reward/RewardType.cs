namespace Kestova.Reward;

/// <summary>
/// The kinds of reward. Their names do not tell their effect: <see cref="Sp1"/>, <see cref="Box1"/> and
/// <see cref="Box2"/> give a stamina point, <see cref="Sp2"/> a small booster, <see cref="Sp3"/> a big one, and
/// the three gem kinds their amount in gems.
/// </summary>
public enum RewardType
{
    Sp1 = 1,
    Box2 = 2,
    Gem2 = 3,
    Sp3 = 4,
    Gem1 = 5,
    Box1 = 6,
    Sp2 = 7,
    Gem3 = 8,
}
