using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Entities;

/// <summary>Entities: pooled scene objects with a logic, shown and hidden by id in groups.</summary>
public sealed class EntityManager : FrameworkComponent
{
}
