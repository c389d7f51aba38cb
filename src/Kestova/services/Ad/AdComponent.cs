using Kestova.Platform.Framework.Components;

namespace Kestova.Ad;

/// <summary>The ad facade that screens ask for rewarded ads.</summary>
public sealed class AdComponent : FrameworkComponent
{
}
