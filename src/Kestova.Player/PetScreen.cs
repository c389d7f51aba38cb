using System.Globalization;
using System.Text;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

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
        if (Body(pet) is { } tappable) sb.AppendLine($"   the pet: {WorldTargets.Where(tappable, $"tap {PetWord}")}");
        if (Bubble(pet) is { } bubble) sb.AppendLine($"   talk bubble \"{Caption(bubble)}\" over the pet: {WorldTargets.Where(bubble, $"tap {Caption(bubble)}")}");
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
        if (pet.aiTavlet != null && WorldTargets.Names(target, PetWord, pet.aiTavlet))
        {
            found = Body(pet) ?? throw new PlayerCommandException("the pet is not at home to tap (away on a trip, hidden by a chat, or not yet received)");
        }
        else if (Bubble(pet) is { } bubble && WorldTargets.Names(target, Caption(bubble), bubble))
        {
            found = bubble;
        }

        return found == null ? null : WorldTargets.PointToTap(found, target);
    }

    private static SceneObject? Body(AIController pet) => pet.aiTavlet is { ActiveInHierarchy: true } body ? body : null;

    private static SceneObject? Bubble(AIController pet) => pet.talkBubbleController?.talkBubble is { ActiveInHierarchy: true } bubble ? bubble : null;

    private static string Caption(SceneObject bubble) => bubble.GetComponentInChildren<WorldText>()?.Text is { Length: > 0 } text ? text : bubble.Name;
}
