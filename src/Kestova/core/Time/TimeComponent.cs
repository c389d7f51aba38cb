using Kestova.Platform.Framework.Components;

namespace Kestova;

/// <summary>The web-corrected clock.</summary>
public sealed class TimeComponent : FrameworkComponent
{
}
