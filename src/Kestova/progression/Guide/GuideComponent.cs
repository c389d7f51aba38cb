using Kestova.Platform.Framework.Components;

namespace Kestova.Guide;

/// <summary>The tutorial's parts and their saved completion.</summary>
public sealed class GuideComponent : FrameworkComponent
{
}
