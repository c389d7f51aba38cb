using System.Globalization;
using System.Text;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.UI;

namespace Kestova.Player;

/// <summary>
/// What the screen shows besides the forms: the pages drawn outside the form framework (the loading page, the
/// start-up's prompts, the force-update popup) with their texts and buttons, the objects of the loaded scenes,
/// the pet's state, and the home's field and map.
/// </summary>
public static class WorldScreen
{
    /// <summary>Root UI objects with a canvas that are not the forms' root: the overlays, top-most first.</summary>
    public static IEnumerable<SceneObject> Overlays(EngineRuntime runtime)
    {
        var formRoot = ComponentRegistry.Get<FormManager>()?.Root;
        return runtime.Scenes.SelectMany(s => s.RootObjects)
            .Where(o => o.ActiveInHierarchy && !ReferenceEquals(o, formRoot) && o.GetComponent<Canvas>() != null)
            .OrderByDescending(o => o.GetComponent<Canvas>()!.SortingOrder);
    }

    /// <summary>The pages drawn outside the forms (with their covered controls marked if asked), the objects of the loaded scenes and the mini-games' boards.</summary>
    public static void AppendPages(StringBuilder sb, EngineRuntime runtime, bool markCovers)
    {
        foreach (var overlay in Overlays(runtime))
        {
            var elements = ScreenElements.Of(overlay);
            var bar = overlay.GetComponentInChildren<Slider>();
            // A page that shows nothing now (the trip's countdown while the pet is home) is not on the screen.
            if (elements.Count == 0 && bar == null) continue;
            sb.AppendLine(CultureInfo.InvariantCulture, $"page {overlay.Name} (order {overlay.GetComponent<Canvas>()!.SortingOrder}):");
            foreach (var e in elements) sb.AppendLine("   " + ScreenElements.Line(e, markCovers));
            if (bar != null) sb.AppendLine(CultureInfo.InvariantCulture, $"   progress {bar.Value:0%}");
        }

        foreach (var scene in runtime.Scenes.Where(s => !s.IsBoot))
        {
            var objects = scene.RootObjects.Where(o => o.ActiveInHierarchy)
                .SelectMany(o => o.Transform.ChildCount == 0 ? new[] { o } : o.Transform.Children.Select(c => c.SceneObject).Where(c => c.ActiveInHierarchy));
            sb.AppendLine($"scene {scene.Name}: " + string.Join(", ", objects.Select(o => o.Name)));
        }

        BoardScreen.Append(sb, markCovers);
        MemoryCardsScreen.Append(sb, markCovers);
    }

    /// <summary>The pet at home and the home's field and map, which change by themselves as time passes.</summary>
    public static void AppendHome(StringBuilder sb)
    {
        PetScreen.Append(sb);
        HomeObjectsScreen.Append(sb);
    }
}
