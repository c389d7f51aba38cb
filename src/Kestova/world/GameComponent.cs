using Kestova.Platform.Framework.Components;

namespace Kestova.Game;

/// <summary>The pet and the player: their records, the schedule and the day's counters.</summary>
public sealed class GameComponent : FrameworkComponent
{
}
