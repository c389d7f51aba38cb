namespace Kestova.UI;

/// <summary>The arguments of the free-gold offer: the gold one rewarded ad gives.</summary>
public class FreeGetCurrencyPopupVo : BasePopupVo
{
    public int RewardCount;
}
