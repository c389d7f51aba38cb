using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Player;

/// <summary>
/// World objects of the home as tap targets: where one shows on the screen and the command that taps it, or, when
/// it lies off the screen, the drag that moves the view towards it.
/// </summary>
public static class WorldTargets
{
    // How far inside the screen's edges a suggested drag starts and ends: above and below, clear of the home
    // screen's bars of buttons, where a press would take a button instead of moving the view.
    private const float DragMarginX = 60f;
    private const float DragMarginY = 330f;

    /// <summary>The tap command of an object on the screen, with its point and path; else the drag that brings it into view.</summary>
    public static string Where(SceneObject obj, string tap)
    {
        var point = BoardScreen.ScreenPointOf(obj);
        var path = UIObjects.PathOf(obj);
        if (!OnScreen(point)) return $"off the screen ({path}): {DragTowards(point)}";
        if (ScreenCovers.OverWorld(point) is not { } cover) return FormattableString.Invariant($"{tap} (at {point.x:0},{point.y:0}; {path})");
        var clear = UnderABar(point) ? $": {DragTowards(point)}" : string.Empty;
        return $"covered by {UIObjects.PathOf(cover.Hit)} ({path}){clear}";
    }

    /// <summary>
    /// The screen point of an object to tap. One off the screen is an error that says how to bring it into view, and
    /// one under a control is refused as a covered control is, since a tap there would land on the control.
    /// </summary>
    public static Vector2 PointToTap(SceneObject obj, string target)
    {
        var point = BoardScreen.ScreenPointOf(obj);
        if (!OnScreen(point)) throw new PlayerCommandException($"'{target}' is off the screen: {DragTowards(point)}");
        return Uncovered(target, point);
    }

    /// <summary>The point of a world object named by a word or number; one under a control is refused, since a tap there would land on the control.</summary>
    public static Vector2 Uncovered(string target, Vector2 point)
    {
        if (ScreenCovers.OverWorld(point) is not { } cover) return point;
        throw ScreenCovers.Refusal(target, cover, point, UnderABar(point) ? $"{DragTowards(point)} to bring it clear" : "close what covers it first");
    }

    // Under a bar of the home screen's buttons a drag brings an object clear; under a popup it waits for the popup.
    private static bool UnderABar(Vector2 point) => point.y < DragMarginY || point.y > Screen.Height - DragMarginY;

    /// <summary>Whether a target names an object: by its word (any case) or its path.</summary>
    public static bool Names(string target, string word, SceneObject obj) =>
        string.Equals(target, word, StringComparison.OrdinalIgnoreCase) || target == UIObjects.PathOf(obj);

    private static bool OnScreen(Vector2 point) => point.x >= 0f && point.x <= Screen.Width && point.y >= 0f && point.y <= Screen.Height;

    /// <summary>The drag that moves the view towards a point off the screen: the finger moves the other way, at most across the screen.</summary>
    private static string DragTowards(Vector2 point)
    {
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var half = (point - centre) * 0.5f;
        var room = new Vector2(centre.x - DragMarginX, centre.y - DragMarginY);
        var scale = MathF.Min(1f, MathF.Min(half.x == 0f ? 1f : room.x / MathF.Abs(half.x), half.y == 0f ? 1f : room.y / MathF.Abs(half.y)));
        var from = centre + half * scale;
        var to = centre - half * scale;
        var again = scale < 1f ? ", and again until it shows" : "";
        return FormattableString.Invariant($"drag {from.x:0},{from.y:0} {to.x:0},{to.y:0} to look that way{again}");
    }
}
