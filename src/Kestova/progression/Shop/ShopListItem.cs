using Kestova.Audio;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Guide;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Localisation;
using Kestova.Props;
using Kestova.UI;

namespace Kestova.Shop;

/// <summary>
/// One row of the shop: an item's icon, name, description, owned count and price, with its buy button, or the
/// no-buy button once a one-off item is owned. The buy button of a catalogue's first ticket or food is the
/// tutorial's anchor "Btn".
/// </summary>
public sealed class ShopListItem : SceneBehaviour
{
    public const string BuyButtonName = "Btn";

    /// <summary>Editor values: the row's texts, icon and two buttons.</summary>
    public Label? name;
    public Label? describe;
    public Label? ownCount;
    public Label? price;
    public Image? icon;
    public SceneObject? buyBtn;
    public SceneObject? noBuyBtn;

    private PropsInfo? _propsInfo;

    /// <summary>Shows a catalogue entry; <paramref name="index"/> is its place in its whole catalogue.</summary>
    public void Init(PropsInfo propsInfo, int index)
    {
        _propsInfo = propsInfo;
        if (index == 0 && (propsInfo.Type is PropsType.Food or PropsType.Ticket) && buyBtn != null)
        {
            buyBtn.GetOrAddComponent<GuideCollector>().SetMaskScale(0.7f, 0.3f);
        }

        if (name != null) name.Text = Localization.GetString(propsInfo.Name);
        if (describe != null) describe.Text = Localization.GetString(propsInfo.Des);
        if (price != null) price.Text = TextFormat.Format("{0}", propsInfo.Price);
        var iconAsset = PropsAssets.GetIconAsset(propsInfo.Pic);
        if (iconAsset != null)
        {
            // The row may be gone by the time the sprite arrives.
            UIExtension.LoadSprite(iconAsset, sprite =>
            {
                if (icon is { IsDestroyed: false }) icon.Sprite = sprite;
            });
        }

        CheckPropsStatus();
    }

    /// <summary>
    /// Shows the units free to pack (for a food, those not taken on the current trip) and the buy or no-buy button.
    /// A one-off item counts as owned by its owned units, trip units included, so that it is never sold twice.
    /// </summary>
    public void CheckPropsStatus()
    {
        if (_propsInfo == null) return;
        var props = GameEntry.Props;
        var owned = props.GetOwnedPropsCount(_propsInfo.Type, _propsInfo.Id);
        var count = _propsInfo.Type == PropsType.Food ? owned - props.GetSuitcaseUsingPropsCount(PropsType.Food, _propsInfo.Id) : owned;
        if (ownCount != null) ownCount.Text = Localization.GetString("UI/ShopListItem/ownCount", count);
        var soldOut = owned > 0 && _propsInfo.PurchaseType == PurchaseType.Disposable;
        noBuyBtn?.SetActive(soldOut);
        buyBtn?.SetActive(!soldOut);
    }

    /// <summary>Bound to the buy button: pays the price in gold and adds one unit, or says that the gold is short.</summary>
    public void OnBuyBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        if (_propsInfo == null) return;
        if (!GameEntry.Currency.Sub(CurrencyType.Gold, _propsInfo.Price, 1))
        {
            CommonTips.Show(Localization.GetString("UI/ShopPopup/NotEnoughCoin"));
            return;
        }

        GameEntry.Props.AddOwnPropsCount(_propsInfo.Type, _propsInfo.Id, 1);
        CommonTips.Show(Localization.GetString("UI/ShopPopup/PurchaseSuccess"));
        CheckPropsStatus();
    }
}
