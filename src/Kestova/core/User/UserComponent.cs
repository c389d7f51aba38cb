using Kestova.Platform.Framework.Components;

namespace Kestova.User;

/// <summary>The device's user record and its session counters.</summary>
public sealed class UserComponent : FrameworkComponent
{
}
