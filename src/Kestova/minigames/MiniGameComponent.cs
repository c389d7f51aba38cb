using Kestova.Platform.Framework.Components;

namespace Game;

/// <summary>The mini-game host.</summary>
public sealed class MiniGameComponent : FrameworkComponent
{
}
