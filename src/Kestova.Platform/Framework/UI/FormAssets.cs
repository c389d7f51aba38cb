using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Framework.UI;

/// <summary>Where the form manager gets the templates of forms from, asynchronously, by asset path.</summary>
public interface IFormAssetSource
{
    void LoadForm(string assetPath, int priority, Action<ObjectTemplate> onLoaded, Action<string> onFailed);
}

/// <summary>Form templates through the resource component, from the asset catalog where the forms registered them.</summary>
public sealed class ResourceFormSource : IFormAssetSource
{
    public static readonly ResourceFormSource Instance = new();

    public void LoadForm(string assetPath, int priority, Action<ObjectTemplate> onLoaded, Action<string> onFailed)
    {
        var resources = ComponentRegistry.Get<ResourceLoader>();
        if (resources == null)
        {
            onFailed("There is no resource component to load forms with.");
            return;
        }

        resources.LoadAsset(assetPath, typeof(ObjectTemplate), priority, new LoadAssetCallbacks(
            (_, asset, _, _) => onLoaded((ObjectTemplate)asset),
            (_, _, error, _) => onFailed(error)));
    }
}
