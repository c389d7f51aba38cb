using System.Globalization;
using System.Text;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Player;

/// <summary>
/// The pet at home as a player reads it from the terminal: its state, where to tap it (by the word "pet" or its
/// body's path) and, when it shows, the talk bubble with its caption (tapped by that caption or its path). A pet or
/// bubble off the screen gets the drag that brings it into view instead of a tap.
/// </summary>
public static class PetScreen
{
    /// <summary>The word that names the pet's body as a tap target.</summary>
    public const string PetWord = "pet";

    // How far inside the screen's edges a suggested drag starts and ends: above and below, clear of the home
    // screen's bars of buttons, where a press would take a button instead of moving the view.
    private const float DragMarginX = 60f;
    private const float DragMarginY = 330f;

    public static void Append(StringBuilder sb)
    {
        var pet = SceneObject.FindComponent<AIController>();
        if (pet == null) return;
        var record = GameEntry.Game?.AI;
        var at = pet.Transform.Position;
        var body = pet.aiTavlet is { ActiveInHierarchy: true } ? "shown" : "hidden";
        var tree = pet.aiBT == null ? "none" : $"{pet.aiBT.State}, task {pet.aiBT.RunningTask?.GetType().Name ?? "-"}";
        var animation = pet.anim?.Playback.GetCurrent(0)?.AnimationName ?? "-";
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"pet {record?.Name ?? pet.Name}: {record?.Status.ToString() ?? "?"}, at ({at.x:0.0}, {at.y:0.0}), body {body}, animation {animation}, tree {tree}");
        if (Body(pet) is { } tappable) sb.AppendLine($"   the pet: {Where(tappable, $"tap {PetWord}")}");
        if (Bubble(pet) is { } bubble) sb.AppendLine($"   talk bubble \"{Caption(bubble)}\" over the pet: {Where(bubble, $"tap {Caption(bubble)}")}");
    }

    /// <summary>
    /// The screen point of the pet's body (by the word or its path) or of its talk bubble (by its caption or path);
    /// none for any other target. One that is off the screen is an error that says how to bring it into view.
    /// </summary>
    public static Vector2? Resolve(string target)
    {
        target = target.Trim();
        var pet = SceneObject.FindComponent<AIController>();
        if (pet == null) return null;
        SceneObject? found = null;
        if (string.Equals(target, PetWord, StringComparison.OrdinalIgnoreCase) || (pet.aiTavlet != null && target == UIObjects.PathOf(pet.aiTavlet)))
        {
            found = Body(pet) ?? throw new PlayerCommandException("the pet is not at home to tap (away on a trip, hidden by a chat, or not yet received)");
        }
        else if (Bubble(pet) is { } bubble && (string.Equals(target, Caption(bubble), StringComparison.OrdinalIgnoreCase) || target == UIObjects.PathOf(bubble)))
        {
            found = bubble;
        }

        if (found == null) return null;
        var point = BoardScreen.ScreenPointOf(found);
        if (!OnScreen(point)) throw new PlayerCommandException($"'{target}' is off the screen: {DragTowards(point)}");
        return point;
    }

    private static SceneObject? Body(AIController pet) => pet.aiTavlet is { ActiveInHierarchy: true } body ? body : null;

    private static SceneObject? Bubble(AIController pet) => pet.talkBubbleController?.talkBubble is { ActiveInHierarchy: true } bubble ? bubble : null;

    private static string Caption(SceneObject bubble) => bubble.GetComponentInChildren<WorldText>()?.Text is { Length: > 0 } text ? text : bubble.Name;

    private static string Where(SceneObject obj, string tap)
    {
        var point = BoardScreen.ScreenPointOf(obj);
        var path = UIObjects.PathOf(obj);
        return OnScreen(point)
            ? FormattableString.Invariant($"{tap} (at {point.x:0},{point.y:0}; {path})")
            : $"off the screen ({path}): {DragTowards(point)}";
    }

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
