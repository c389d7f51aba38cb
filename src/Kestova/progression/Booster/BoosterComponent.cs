using Kestova.Platform.Framework.Components;

namespace Kestova.Booster;

/// <summary>Boosters.</summary>
public sealed class BoosterComponent : FrameworkComponent
{
}
