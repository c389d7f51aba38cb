using Kestova.Platform.Framework.Components;

namespace Kestova.Reward;

/// <summary>Sign-in and reward bundles.</summary>
public sealed class RewardComponent : FrameworkComponent
{
    /// <summary>Called once per start by the data initialisation; there is nothing to load.</summary>
    public void Init()
    {
    }
}
