using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// Sets the opacity and the input rules of an object and all its children at once. Opacities multiply down the
/// tree; a group that is not interactable, or does not block raycasts, rules for all below it, up to a group
/// that ignores its parents.
/// </summary>
public sealed class AlphaGroup : SceneBehaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = value < 0f ? 0f : value > 1f ? 1f : value;
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Whether the objects under the group can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The opacity an object is drawn with: the product of the groups above it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<AlphaGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }

        return alpha;
    }

    /// <summary>Whether the groups above an object let the pointer hit it.</summary>
    public static bool AllowsRaycasts(SceneObject obj) => Allows(obj, static g => g.BlocksRaycasts);

    /// <summary>Whether the groups above an object let its controls be used.</summary>
    public static bool AllowsInteraction(SceneObject obj) => Allows(obj, static g => g.Interactable);

    private static bool Allows(SceneObject obj, Func<AlphaGroup, bool> rule)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<AlphaGroup>();
            if (g == null || !g.Enabled) continue;
            if (!rule(g)) return false;
            if (g.IgnoreParentGroups) break;
        }

        return true;
    }
}
