using Kestova.Platform.Engine.Objects;

namespace Kestova.UI.Common;

/// <summary>The loading page of the boot scene.</summary>
public sealed class LoadingPage : SceneBehaviour
{
    /// <summary>Closes the page: it destroys its object.</summary>
    public void CloseLoading() => SceneObject.Destroy(SceneObject);
}
