using Kestova.Platform.Framework.Components;

namespace Kestova.Sp;

/// <summary>Stamina.</summary>
public sealed class SpComponent : FrameworkComponent
{
}
