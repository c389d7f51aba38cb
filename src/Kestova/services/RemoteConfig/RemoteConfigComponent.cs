using Kestova.Platform.Framework.Components;

namespace Kestova.Config;

/// <summary>Remote configuration values with their defaults.</summary>
public sealed class RemoteConfigComponent : FrameworkComponent
{
}
