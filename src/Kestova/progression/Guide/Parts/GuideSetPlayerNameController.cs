/*
 * Runs the tutorial step in which the player gives a name, as a routine that hides the main
 * buttons, brings the camera to the pet and opens the face-to-face chat over it. The routine then
 * follows that popup by name, first until it is open and then until it has closed. Only after that
 * does it save the part and undo the camera, pet and button changes.
 */
using System.Collections;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Kestova.Guide.PartController;

/// <summary>Part 2: the camera comes close to the pet, which asks the player's name face to face.</summary>
public sealed class GuideSetPlayerNameController : GuidePartBaseController
{
    public const string QuestionKey = "UI/Guide/Text10";

    /// <summary>The emotion of the pet's question: puzzled.</summary>
    public const int QuestionEmotionId = 8;

    public override GuidePart GuidePart => GuidePart.SetPlayerName;

    protected override IEnumerator DoProceed()
    {
        var ai = GuideSteps.FindPet();
        yield return new WaitUntil(() => ai.AIActive);

        var camera = SceneObject.FindComponent<FreeCamera>();
        GuideSteps.ShowMainButtons(false);
        var vo = new FaceToFaceChatViewVo
        {
            IsSetPlayerNameGuide = true,
            GreetingInfo = new GreetingInfo { Content = Localization.GetString(QuestionKey, GameEntry.Game.AI.Name), EmotionId = QuestionEmotionId },
        };
        // Switches the pet off just before the chat opens, so with a camera the pet stays active
        // until the zoom calls back.
        void OpenChat()
        {
            ai.SetAIActive(false);
            GameEntry.UI.OpenPopup(FaceToFaceChatView.PopupName, vo);
        }

        if (camera == null)
        {
            OpenChat();
        }
        else
        {
            camera.MoveCamera(ai.Pos);
            camera.ZoomInCamera(OpenChat);
        }

        // The chat may open only after the zoom, so waiting for closure alone would pass at once.
        yield return GuideSteps.UntilPopupOpen(FaceToFaceChatView.PopupName);
        // The chat view asks for the player's name and stores it.
        yield return GuideSteps.UntilPopupClosed(FaceToFaceChatView.PopupName);

        GameEntry.Guide.CompleteAndSave(GuidePart.SetPlayerName, true);
        camera?.ZoomOutCamera();
        ai.SetAIActive(true);
        GuideSteps.ShowMainButtons(true);
    }
}
