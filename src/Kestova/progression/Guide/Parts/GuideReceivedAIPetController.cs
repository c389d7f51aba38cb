using System.Collections;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Localisation;
using Kestova.UI;
using Kestova.UI.Util;

namespace Kestova.Guide.PartController;

/// <summary>
/// Part 1: the phone brings the pet's letter, then the player names the pet, which stays on the phone (calling)
/// until its first trip replaces the schedule.
/// </summary>
public sealed class GuideReceivedAIPetController : GuidePartBaseController
{
    /// <summary>The pet's schedule after naming: the calling status, changed by nothing for 365 days of seconds.</summary>
    public const long CallingSeconds = 31536000;

    public override GuidePart GuidePart => GuidePart.ReceivedAIPet;

    protected override IEnumerator DoProceed()
    {
        yield return GuideSteps.ShowOverlay(MainViewAssets.PhoneAnchorName, "UI/Guide/Text2");
        yield return GuideSteps.UntilOverlayClosed();
        // The tap through the hole has opened the letter.
        yield return GuideSteps.UntilPopupOpen(GuideShowEmailPopup.PopupName);
        yield return GuideSteps.UntilPopupClosed(GuideShowEmailPopup.PopupName);

        var named = false;
        GameEntry.UI.OpenPopup(RenamePopup.PopupName, new RenamePopupVo
        {
            IsAIRenamed = true,
            TitleText = Localization.GetString("UI/Guide/Text7_Title"),
            IsShowCloseBtn = false,
            SuccessTips = Localization.GetString("UI/Guide/Text8_Tips"),
            OnRenameAccepted = newName =>
            {
                named = true;
                GameEntry.Game.UpdateAIName(newName);
            },
        });
        yield return new WaitUntil(() => named);

        var now = TimerUtil.GetTimeStamp(true);
        GameEntry.Game.UpdateAIInfo(AIStatus.Calling, now + CallingSeconds, now + CallingSeconds);
        GameEntry.Guide.CompleteAndSave(GuidePart.ReceivedAIPet, true);
    }
}
