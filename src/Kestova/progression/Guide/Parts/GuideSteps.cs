using System.Collections;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Localisation;
using Kestova.Procedure;
using Kestova.UI;

namespace Kestova.Guide;

/// <summary>What the part scripts' steps do and wait for: an overlay at an anchor, a popup open or closed, the main view's buttons, the pet.</summary>
public static class GuideSteps
{
    /// <summary>The scene object that carries the pet's controller.</summary>
    public const string PetObjectName = HomePet.PetName;

    public static bool OverlayOpen => GameEntry.UI.HasGuide(GuidePopup.PopupName);

    /// <summary>
    /// The arguments of a step's overlay: a dark backdrop, only the hole may be tapped, the localised text of
    /// <paramref name="textKey"/> (none when it is null) formatted with <paramref name="args"/>.
    /// </summary>
    public static GuidePopupVo Vo(string? textKey, int fingerDir = 0, params object?[] args) => new()
    {
        DesText = textKey == null ? string.Empty : Localization.GetString(textKey, args),
        IsHintClicked = true,
        ShowBlackBackground = true,
        ShowTapToContinue = false,
        FingerDir = fingerDir,
    };

    /// <summary>
    /// Opens a step's overlay over an anchor and waits until it is open. It opens once the overlay of the step
    /// before has gone (an overlay is open until its closing has played, and a second one asked for meanwhile
    /// would never open) and once the anchor is there or the home screen is up: a part resumed after a restart
    /// starts while the home scene loads, before the main view with its anchors has opened. An anchor of the
    /// scene is first brought into view, wherever the camera was left. The hole, when the anchor was found, is in
    /// <see cref="GuidePopupVo.MaskInfos"/>.
    /// </summary>
    public static IEnumerator ShowOverlay(string anchor, GuidePopupVo vo)
    {
        yield return new WaitUntil(() => !OverlayOpen && (GuideCollector.FindActive(anchor) != null || GameEntry.UI.HasUIForm(ProcedureMain.MainViewName)));
        yield return GuideAnchorView.BringIntoView(GuideCollector.FindActive(anchor));
        GameEntry.Guide.ShowGuidePopup(anchor, vo);
        yield return UntilOverlayOpen();
    }

    /// <summary>The same with the arguments of <see cref="Vo"/>.</summary>
    public static IEnumerator ShowOverlay(string anchor, string? textKey, int fingerDir = 0, params object?[] args) => ShowOverlay(anchor, Vo(textKey, fingerDir, args));

    public static WaitUntil UntilOverlayOpen() => new(() => OverlayOpen);

    public static WaitUntil UntilOverlayClosed() => new(() => !OverlayOpen);

    public static WaitUntil UntilPopupOpen(string popupName) => new(() => GameEntry.UI.HasPopup(popupName));

    public static WaitUntil UntilPopupClosed(string popupName) => new(() => !GameEntry.UI.HasPopup(popupName));

    /// <summary>Tells the main view to show or hide its buttons.</summary>
    public static void ShowMainButtons(bool isShow) => GameEntry.Event.Fire(null, ShowMainViewBtnEventArgs.Create(isShow));

    /// <summary>The steps of a part that is one sheet: open it, wait until it has been closed, then the part is done and the main view's buttons show.</summary>
    public static IEnumerator ShowSheet(GuidePart part, string popupName)
    {
        GameEntry.UI.OpenPopup(popupName);
        yield return UntilPopupOpen(popupName);
        yield return UntilPopupClosed(popupName);
        GameEntry.Guide.CompleteAndSave(part, true);
        ShowMainButtons(true);
    }

    /// <summary>The pet's controller on the scene object "AI"; a part that needs the pet cannot go on without it.</summary>
    public static AIController FindPet() =>
        SceneObject.Find(PetObjectName)?.GetComponent<AIController>() ?? throw new InvalidOperationException($"The scene object \"{PetObjectName}\" with the pet's controller is not in the scene.");
}
