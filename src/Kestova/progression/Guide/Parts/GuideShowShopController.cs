using System.Collections;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Platform.Engine.Routines;
using Kestova.Props;
using Kestova.Shop;
using Kestova.UI;

namespace Kestova.Guide.PartController;

/// <summary>
/// Part 4: the phone rings, the phone menu leads to the shop, and the player buys the first ticket and the first
/// food with gold topped up to 100. The part is saved as soon as the food is bought and tells of its end only
/// after the shop is left, so that a restart in between goes on with the suitcase.
/// </summary>
public sealed class GuideShowShopController : GuidePartBaseController
{
    public const string PhoneAnchor = GuideReceivedAIPetController.PhoneAnchor;
    public const string ShopAnchor = "Shop";
    public const string BuyAnchor = "Btn";
    public const string FunctionEntryPopupName = "FunctionEntry/FunctionEntryPopup";

    public override GuidePart GuidePart => GuidePart.ShowShop;

    protected override IEnumerator DoProceed()
    {
        var common = GameEntry.Common;
        common.SetTransparentScreen(true);
        RemoveOwned(PropsType.Ticket, GameEntry.Props.GetOwnedTickets());
        RemoveOwned(PropsType.Food, GameEntry.Props.GetOwnedFoods());
        var gold = GameEntry.Currency.Get(CurrencyType.Gold, 1);
        if (gold < Constant.DefaultGoldCount) GameEntry.Currency.Add(CurrencyType.Gold, Constant.DefaultGoldCount - gold, true, 1, false, 0);
        var ai = GuideSteps.FindPet();
        GameEntry.UI.OpenUI(TalkingWidget.AssetName, UIExtension.WidgetGroup, false, false, new TalkingWidgetVo { Position = ai.BubbleTalkingPos });
        yield return new WaitSeconds(1.7f);

        yield return new WaitSeconds(0.2f);

        GuideSteps.ShowOverlay(PhoneAnchor, null);
        yield return GuideSteps.UntilOverlayOpen();
        common.SetTransparentScreen(false);
        yield return GuideSteps.UntilOverlayClosed();
        common.SetTransparentScreen(true);
        yield return GuideSteps.UntilPopupOpen(FunctionEntryPopupName);
        if (GameEntry.UI.HasUIForm(TalkingWidget.AssetName, UIExtension.WidgetGroup)) GameEntry.UI.CloseUI(TalkingWidget.AssetName, UIExtension.WidgetGroup);
        yield return new WaitSeconds(0.3f);

        GuideSteps.ShowOverlay(ShopAnchor, "UI/Guide/Text15");
        common.SetTransparentScreen(false);
        yield return GuideSteps.UntilPopupOpen(ShopPopup.PopupName);
        yield return new WaitSeconds(0.3f);

        // Buying the first ticket: its toast says so (or that the gold is short). An overlay without a hole (the
        // row of a one-off ticket that is owned already shows no buy button) has no purchase to wait for.
        var canBuy = GuideSteps.ShowOverlay(BuyAnchor, "UI/Guide/Text16_1");
        yield return canBuy ? UntilToastShown() : GuideSteps.UntilOverlayClosed();
        GuideSteps.ShowOverlay(ShopAssets.FoodTabName, "UI/Guide/Text16_2");
        yield return GuideSteps.UntilOverlayClosed();
        yield return new WaitSeconds(0.3f);

        canBuy = GuideSteps.ShowOverlay(BuyAnchor, "UI/Guide/Text16_3");
        yield return GuideSteps.UntilOverlayClosed();
        GameEntry.Guide.CompleteAndSave(GuidePart.ShowShop, false);
        if (canBuy) yield return UntilToastShown();

        GuideSteps.ShowOverlay(ShopAssets.BackButtonName, null, fingerDir: 1);
        yield return GuideSteps.UntilOverlayOpen();
        yield return GuideSteps.UntilOverlayClosed();
        GameEntry.Event.Fire(this, GuidePartCompletedEventArgs.Create(GuidePart.ShowShop));
    }

    // Every owned unit of the kind goes; one-off items stay, as using up never takes them.
    private static void RemoveOwned(PropsType type, IEnumerable<PropsInfo> owned)
    {
        foreach (var item in owned.ToList()) GameEntry.Props.SubOwnedPropsCount(type, item.Id, item.OwnedCount);
    }

    private static IEnumerator UntilToastShown()
    {
        yield return GuideSteps.UntilPopupOpen(CommonTips.PopupName);
        yield return GuideSteps.UntilPopupClosed(CommonTips.PopupName);
    }
}
