using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Game;

/// <summary>What the home's templates are put together with: named objects placed in their parent, and templates taken from the catalog.</summary>
public static class ScenePoints
{
    /// <summary>A new object named <paramref name="name"/> at <paramref name="localPosition"/> in <paramref name="parent"/>.</summary>
    public static SceneObject Child(Transform? parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>The template under an asset path; a missing one is a fault of the build, not of the player's data.</summary>
    public static ObjectTemplate LoadTemplate(this AssetCatalog catalog, string path) =>
        catalog.LoadNow<ObjectTemplate>(path) ?? throw new InvalidOperationException($"The template '{path}' is not in the asset catalog.");
}
