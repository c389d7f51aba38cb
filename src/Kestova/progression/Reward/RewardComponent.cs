using Kestova.Platform.Framework.Components;

namespace Kestova.Reward;

/// <summary>Sign-in and reward bundles.</summary>
public sealed class RewardComponent : FrameworkComponent
{
}
