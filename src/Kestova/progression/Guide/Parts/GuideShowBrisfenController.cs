using System.Collections;
using Kestova.UI;

namespace Kestova.Guide.PartController;

/// <summary>Part 7: the pet's journey sheet, once; nothing in the game starts this part.</summary>
public sealed class GuideShowBrisfenController : GuidePartBaseController
{
    public override GuidePart GuidePart => GuidePart.ShowBrisfen;

    protected override IEnumerator DoProceed() => GuideSteps.ShowSheet(GuidePart.ShowBrisfen, BrisfenPopup.PopupName);
}
