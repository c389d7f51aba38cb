using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Resources;

/// <summary>Asynchronous loading of assets by path, resource modes and versioning.</summary>
public sealed class ResourceLoader : FrameworkComponent
{
}
