using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.ObjectPools;

/// <summary>Named pools of reusable scene objects.</summary>
public sealed class ObjectPoolManager : FrameworkComponent
{
}
