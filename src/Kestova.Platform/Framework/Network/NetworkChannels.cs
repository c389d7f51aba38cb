using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Network;

/// <summary>Socket channels of the framework; the game opens none, its traffic is web requests.</summary>
public sealed class NetworkChannels : FrameworkComponent
{
}
