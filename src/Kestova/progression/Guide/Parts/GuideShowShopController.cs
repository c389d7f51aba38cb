using System.Collections;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Objects;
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
    public const string BuyAnchor = "Btn";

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

        var ring = SceneObject.Find(MainViewAssets.RingTipsName)?.GetComponent<PhoneGreetingTipsController>()
            ?? throw new InvalidOperationException($"The main view has no \"{MainViewAssets.RingTipsName}\" to ring the phone.");
        ring.ShowRingTips(true);
        yield return new WaitSeconds(0.2f);

        yield return GuideSteps.ShowOverlay(MainViewAssets.PhoneAnchorName, GuideSteps.Vo(null));
        common.SetTransparentScreen(false);
        yield return GuideSteps.UntilOverlayClosed();
        common.SetTransparentScreen(true);
        yield return GuideSteps.UntilPopupOpen(FunctionEntryPopup.PopupName);
        if (GameEntry.UI.HasUIForm(TalkingWidget.AssetName, UIExtension.WidgetGroup)) GameEntry.UI.CloseUI(TalkingWidget.AssetName, UIExtension.WidgetGroup);
        yield return new WaitSeconds(0.3f);

        yield return GuideSteps.ShowOverlay(FunctionEntryAssets.ShopAnchorName, "UI/Guide/Text15");
        common.SetTransparentScreen(false);
        yield return GuideSteps.UntilPopupOpen(ShopPopup.PopupName);
        yield return new WaitSeconds(0.3f);

        // Buying the first ticket: its toast says so (or that the gold is short). An overlay without a hole (the
        // row of a one-off ticket that is owned already shows no buy button) has no purchase to wait for.
        var ticket = GuideSteps.Vo("UI/Guide/Text16_1");
        yield return GuideSteps.ShowOverlay(BuyAnchor, ticket);
        yield return HasHole(ticket) ? UntilToastShown() : GuideSteps.UntilOverlayClosed();
        yield return GuideSteps.ShowOverlay(ShopAssets.FoodTabName, "UI/Guide/Text16_2");
        yield return GuideSteps.UntilOverlayClosed();
        yield return new WaitSeconds(0.3f);

        var food = GuideSteps.Vo("UI/Guide/Text16_3");
        yield return GuideSteps.ShowOverlay(BuyAnchor, food);
        yield return GuideSteps.UntilOverlayClosed();
        GameEntry.Guide.CompleteAndSave(GuidePart.ShowShop, false);
        if (HasHole(food)) yield return UntilToastShown();

        yield return GuideSteps.ShowOverlay(ShopAssets.BackButtonName, GuideSteps.Vo(null, fingerDir: 1));
        yield return GuideSteps.UntilOverlayClosed();
        GameEntry.Event.Fire(this, GuidePartCompletedEventArgs.Create(GuidePart.ShowShop));
    }

    // Every owned unit of the kind goes; one-off items stay, as using up never takes them.
    private static void RemoveOwned(PropsType type, IEnumerable<PropsInfo> owned)
    {
        foreach (var item in owned.ToList()) GameEntry.Props.SubOwnedPropsCount(type, item.Id, item.OwnedCount);
    }

    private static bool HasHole(GuidePopupVo vo) => vo.MaskInfos.Count > 0;

    private static IEnumerator UntilToastShown()
    {
        yield return GuideSteps.UntilPopupOpen(CommonTips.PopupName);
        yield return GuideSteps.UntilPopupClosed(CommonTips.PopupName);
    }
}
