using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.WebRequests;

/// <summary>Web requests run by agents and polled each frame.</summary>
public sealed class WebRequester : FrameworkComponent
{
}
