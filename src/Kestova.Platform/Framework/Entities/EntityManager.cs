using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Entities;

/// <summary>Entities: pooled scene objects with a logic, shown and hidden by id in groups.</summary>
public sealed class EntityManager : FrameworkComponent
{
    /// <summary>Cancels every entity still loading; none is shown by the game yet, so there is nothing to cancel.</summary>
    public void HideAllLoadingEntities()
    {
    }

    /// <summary>Hides every shown entity; none is shown by the game yet, so there is nothing to hide.</summary>
    public void HideAllLoadedEntities()
    {
    }
}
