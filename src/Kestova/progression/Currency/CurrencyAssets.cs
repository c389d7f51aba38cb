using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Currency;

/// <summary>The forms of the currency: the popup of a trip's gold and the free-gold offer, and the coin-and-amount piece they share.</summary>
public static class CurrencyAssets
{
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + ShowRewardPopup.PopupName), ShowRewardPopup.Template);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + FreeGetCurrencyPopup.PopupName), FreeGetCurrencyPopup.Template);
    }

    /// <summary>A coin with an amount beside it, centred at height <paramref name="y"/> of the parent; the amount's text.</summary>
    internal static Label CoinAndAmount(Transform parent, float y)
    {
        FormParts.Panel(parent, "Coin", new Vector2(-110f, y), new Vector2(120f, 120f), new Color(1f, 0.84f, 0f));
        return FormParts.Text(parent, "Amount", string.Empty, new Vector2(70f, y), new Vector2(240f, 110f), 56);
    }
}
