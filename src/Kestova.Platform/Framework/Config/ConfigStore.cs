using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Config;

/// <summary>Read-only configuration values of the framework; the game keeps none.</summary>
public sealed class ConfigStore : FrameworkComponent
{
}
