using Kestova.Platform.Framework.Components;

namespace Kestova.Share;

/// <summary>The share reward.</summary>
public sealed class ShareComponent : FrameworkComponent
{
}
