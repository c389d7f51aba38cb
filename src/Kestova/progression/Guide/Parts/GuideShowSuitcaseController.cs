using System.Collections;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Props;
using Kestova.Shop;
using Kestova.UI;

namespace Kestova.Guide.PartController;

/// <summary>Part 5: the player packs the suitcase with a ticket and a food (one of each is given when none is owned) and saves it.</summary>
public sealed class GuideShowSuitcaseController : GuidePartBaseController
{
    public const string SaveAnchor = "SaveBtn";

    /// <summary>The ticket and the food given to a player who owns none.</summary>
    public const int GivenPropsId = 1;

    public override GuidePart GuidePart => GuidePart.ShowSuitcase;

    protected override IEnumerator DoProceed()
    {
        GuideSteps.ShowMainButtons(true);
        var props = GameEntry.Props;
        if (props.GetOwnedTickets().Count == 0) props.AddOwnPropsCount(PropsType.Ticket, GivenPropsId, 1);
        if (props.GetOwnedFoods().Count == 0) props.AddOwnPropsCount(PropsType.Food, GivenPropsId, 1);
        yield return GuideSteps.UntilPopupClosed(ShopPopup.PopupName);

        yield return GuideSteps.ShowOverlay(MainViewAssets.SuitcaseAnchorName, "UI/Guide/Text19");
        yield return GuideSteps.UntilOverlayClosed();
        // The tap has opened the suitcase screen.
        yield return GuideSteps.UntilPopupOpen(PersonalPropsPopup.PopupName);

        var controller = SceneObject.Find(PropsObjController.ObjectName)?.GetComponent<PropsObjController>()
            ?? throw new InvalidOperationException($"The suitcase screen has no \"{PropsObjController.ObjectName}\".");
        // It shows once the packed items sit well.
        yield return new WaitUntil(() => controller.SaveBtn is { ActiveInHierarchy: true });

        yield return GuideSteps.ShowOverlay(SaveAnchor, "UI/Guide/Text21", 0, GameEntry.Game.AI.Name);
        yield return GuideSteps.UntilOverlayClosed();
        GameEntry.Guide.CompleteAndSave(GuidePart.ShowSuitcase, true);
    }
}
