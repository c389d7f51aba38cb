using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Download;

/// <summary>Downloads of updatable resources and their speed.</summary>
public sealed class Downloader : FrameworkComponent
{
}
