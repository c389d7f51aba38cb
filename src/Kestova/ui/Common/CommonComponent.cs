using Kestova.Platform.Framework.Components;

namespace Kestova.UI;

/// <summary>The transparent screens that block input while open.</summary>
public sealed class CommonComponent : FrameworkComponent
{
}
