using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.UI;

/// <summary>Where the form manager gets the templates of forms from, asynchronously, by asset path.</summary>
public interface IFormAssetSource
{
    void LoadForm(string assetPath, int priority, Action<ObjectTemplate> onLoaded, Action<string> onFailed);
}

/// <summary>
/// Form templates registered in memory under their asset paths: the form manager's source until the asset
/// catalog of the resource component serves them. A load completes on the next frame.
/// </summary>
public sealed class FormTemplateCatalog : IFormAssetSource
{
    private readonly LocalCatalog<ObjectTemplate> _catalog = new();

    /// <summary>The catalog of the running runtime.</summary>
    public static FormTemplateCatalog Current => EngineRuntime.Current.GetService<FormTemplateCatalog>();

    public int Count => _catalog.Count;

    public void Register(string assetPath, ObjectTemplate template) => _catalog.Register(assetPath, template);

    public bool Contains(string assetPath) => _catalog.Contains(assetPath);

    public void LoadForm(string assetPath, int priority, Action<ObjectTemplate> onLoaded, Action<string> onFailed) =>
        _catalog.Load(assetPath, onLoaded, onFailed);
}
