using System.Collections;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Objects;
using Kestova.Props;
using Kestova.UI;
using Kestova.UI.Util;

namespace Kestova.Guide.PartController;

/// <summary>Part 6: the player talks with the pet face to face, then the pet sets off on its first trip with the packed suitcase.</summary>
public sealed class GuideAIChatController : GuidePartBaseController
{
    public const string PetAnchor = HomePet.GuidePosName;

    public override GuidePart GuidePart => GuidePart.AIChat;

    protected override IEnumerator DoProceed()
    {
        yield return GuideSteps.UntilPopupClosed(PersonalPropsPopup.PopupName);
        yield return GuideSteps.ShowOverlay(PetAnchor, "UI/Guide/Text23");
        yield return GuideSteps.UntilOverlayClosed();

        // The tap on the pet, while this part runs, opens the face-to-face chat with the tutorial's greeting.
        SceneObject.FindComponent<AIController>()?.OnAITavletClicked();
        yield return GuideSteps.UntilPopupOpen(FaceToFaceChatView.PopupName);
        yield return GuideSteps.UntilPopupClosed(FaceToFaceChatView.PopupName);

        var game = GameEntry.Game;
        game.AddTraveledAttractionId(Constant.FirstDestinationAttractionId);
        GameEntry.Props.OnGoTravelClearSuitcase();
        var duration = game.GetTravelDuration(game.GetAttractionInfo(Constant.FirstDestinationAttractionId));
        game.UpdateAIInfo(AIStatus.Traveling, TimerUtil.GetTimeStamp(true) + duration, 0);
        game.UpdateTravelCount(1);
        GameEntry.Guide.CompleteAndSave(GuidePart.AIChat, true);
        GameEntry.Event.Fire(this, RestartBehaviorTreeEventArgs.Create());
    }
}
