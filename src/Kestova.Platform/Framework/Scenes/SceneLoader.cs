using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Scenes;

/// <summary>Loading and unloading of scenes by asset name.</summary>
public sealed class SceneLoader : FrameworkComponent
{
}
