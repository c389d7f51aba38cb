namespace Kestova.UI;

/// <summary>The arguments of the popup that shows the gold a trip brought home.</summary>
public class ShowRewardPopupVo : BasePopupVo
{
    public int RewardAmount;
}
