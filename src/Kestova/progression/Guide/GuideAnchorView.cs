using System.Collections;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;

namespace Kestova.Guide;

/// <summary>
/// Where a tutorial anchor lies on the screen, and bringing an anchor of the scene into view. A control of a form
/// stays where its form puts it; an object of the scene (the pet) lies wherever the camera was left, which after
/// a restart is not where the step before put it, so a step frames it itself before its overlay opens.
/// </summary>
public static class GuideAnchorView
{
    /// <summary>The anchor's point on the screen: a UI rectangle seen through the UI camera, anything else through <paramref name="mainCamera"/>.</summary>
    public static Vector2 ScreenPoint(Transform anchor, Camera? mainCamera) =>
        RectUtility.WorldToScreenPoint(anchor is UIRect ? GameEntry.UICamera : mainCamera, anchor.Position);

    /// <summary>Whether a screen point lies on the screen, at least <paramref name="margin"/> pixels inside its edges.</summary>
    public static bool IsOnScreen(Vector2 point, float margin = 0f) =>
        point.x >= margin && point.x <= Screen.Width - margin && point.y >= margin && point.y <= Screen.Height - margin;

    /// <summary>
    /// Frames an anchor of the scene that does not lie on the screen with room for its hole: the camera rig moves
    /// to it, as it does to frame the pet for a chat, and the step goes on when the move is over. A control, an
    /// anchor in view already, or a scene without the rig, goes on at once.
    /// </summary>
    public static IEnumerator BringIntoView(GuideCollector? anchor)
    {
        if (anchor == null || anchor.SourceTransform is UIRect) yield break;
        var target = anchor.SourceTransform;
        var margin = GuideAssets.HoleSize / 2f * Math.Max(Math.Abs(anchor.MaskScale.x), Math.Abs(anchor.MaskScale.y));
        if (IsOnScreen(ScreenPoint(target, Camera.Main), margin)) yield break;
        var camera = SceneObject.FindComponent<FreeCamera>();
        if (camera == null) yield break;
        camera.MoveCamera(target.Position);
        yield return new WaitUntil(() => !camera.IsAlive || !camera.IsMoving);
    }
}
