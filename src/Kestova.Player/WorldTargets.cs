using Kestova.Platform.Cameras;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Player;

/// <summary>
/// World objects as tap targets: where one shows on the screen and the command that taps it, or what covers it, or,
/// when it lies off the screen, the drag that moves the view towards it where a drag would move it.
/// </summary>
public static class WorldTargets
{
    // How far inside the screen's edges a suggested drag starts and ends: above and below, clear of the home
    // screen's bars of buttons, where a press would take a button instead of moving the view.
    private const float DragMarginX = 60f;
    private const float DragMarginY = 330f;

    /// <summary>The tap command of an object on the screen, with its point and path; else what covers it, or how to bring it into view.</summary>
    public static string Where(SceneObject obj, string tap)
    {
        var point = BoardScreen.ScreenPointOf(obj);
        var path = UIObjects.PathOf(obj);
        if (!OnScreen(point)) return $"off the screen ({path}){IntoView(point)}";
        if (ScreenCovers.OverWorld(obj, point) is not { } cover) return FormattableString.Invariant($"{tap} (at {point.x:0},{point.y:0}; {path})");
        var clear = DragClear(point) is { } drag ? $": {drag.Gesture} to look that way" : string.Empty;
        return $"covered by {cover.Name} ({path}){clear}";
    }

    /// <summary>What covers a world object on the screen where a tap would touch it, or none.</summary>
    public static ScreenCover? CoverOf(SceneObject obj)
    {
        var point = BoardScreen.ScreenPointOf(obj);
        return OnScreen(point) ? ScreenCovers.OverWorld(obj, point) : null;
    }

    /// <summary>
    /// The screen point of a world object to tap, however it is named (a word, a number, its path). One off the
    /// screen is an error that says how to bring it into view, and one under a control is refused as a covered
    /// control is, since a tap there would land on the control.
    /// </summary>
    public static Vector2 PointToTap(SceneObject obj, string target)
    {
        var point = BoardScreen.ScreenPointOf(obj);
        if (!OnScreen(point)) throw new PlayerCommandException($"{EchoedArgument.Quoted(target)} is off the screen{IntoView(point)}");
        if (ScreenCovers.OverWorld(obj, point) is not { } cover) return point;
        throw ScreenCovers.Refusal(target, cover, point, DragClear(point) is { } drag ? $"{drag.Gesture} to bring it clear" : ScreenCovers.Remedy(cover));
    }

    /// <summary>Whether a target names an object: by its word (any case) or its path.</summary>
    public static bool Names(string target, string word, SceneObject obj) =>
        string.Equals(target, word, StringComparison.OrdinalIgnoreCase) || target == UIObjects.PathOf(obj);

    private static bool OnScreen(Vector2 point) => point.x >= 0f && point.x <= Screen.Width && point.y >= 0f && point.y <= Screen.Height;

    // Under a bar of the home screen's buttons a drag brings an object clear, where a drag moves the view; under a
    // popup it waits for the popup.
    private static ViewDrag? DragClear(Vector2 point) =>
        (point.y < DragMarginY || point.y > Screen.Height - DragMarginY) && ViewDrag.Towards(point) is var drag && drag.WhatStopsIt() == null ? drag : null;

    // How to bring a point off the screen into view: the drag that moves the view there, or what stops a drag.
    private static string IntoView(Vector2 point)
    {
        var drag = ViewDrag.Towards(point);
        return drag.WhatStopsIt() is { } taken ? $"; {taken}" : $": {drag.Gesture} to look that way{(drag.Again ? ", and again until it shows" : "")}";
    }

    /// <summary>A drag that moves the view towards a point, and whether it takes more than one to get there.</summary>
    private readonly record struct ViewDrag(Vector2 From, Vector2 To, bool Again)
    {
        public string Gesture => FormattableString.Invariant($"drag {From.x:0},{From.y:0} {To.x:0},{To.y:0}");

        /// <summary>The drag that moves the view towards a point: the finger moves the other way, at most across the screen.</summary>
        public static ViewDrag Towards(Vector2 point)
        {
            var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            var half = (point - centre) * 0.5f;
            var room = new Vector2(centre.x - DragMarginX, centre.y - DragMarginY);
            var scale = MathF.Min(1f, MathF.Min(half.x == 0f ? 1f : room.x / MathF.Abs(half.x), half.y == 0f ? 1f : room.y / MathF.Abs(half.y)));
            return new ViewDrag(centre + half * scale, centre - half * scale, scale < 1f);
        }

        /// <summary>
        /// Why the drag would move nothing, or none when it moves the view: a press where it starts that lands on
        /// a control, a popup or an overlay is theirs, and a view held still follows no drag.
        /// </summary>
        public string? WhatStopsIt()
        {
            if (ScreenCovers.Over(From) is { } cover) return $"{cover.Name} takes the drag that would bring it into view";
            return SceneObject.FindComponent<TouchDragCamera>() is { IsActiveAndEnabled: true, Sensitivity: not 0f } ? null : "the view does not follow drags now";
        }
    }
}
