using Kestova.Platform.Engine.Objects;

namespace Kestova.Game.AI;

/// <summary>A marker component of the home scene: it holds nothing and does nothing when it starts or on any frame.</summary>
public sealed class CheckAIToward : SceneBehaviour
{
}
