using System.Collections;
using Kestova.UI;

namespace Kestova.Guide.PartController;

/// <summary>Part 3: the how-to-play sheet, once; nothing in the game starts this part.</summary>
public sealed class GuideHowToPlayController : GuidePartBaseController
{
    public override GuidePart GuidePart => GuidePart.ShowHowToPlay;

    protected override IEnumerator DoProceed() => GuideSteps.ShowSheet(GuidePart.ShowHowToPlay, HowToPlayPopup.PopupName);
}
