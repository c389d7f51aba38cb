namespace Kestova.Booster;

/// <summary>The stamina boosters.</summary>
public enum BoosterType
{
    SmallSpAdd = 0,
    BigSpAdd = 1,
}
