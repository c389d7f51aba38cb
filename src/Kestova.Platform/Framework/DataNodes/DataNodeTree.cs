using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.DataNodes;

/// <summary>A tree of named runtime data nodes; the game keeps none.</summary>
public sealed class DataNodeTree : FrameworkComponent
{
}
