using Kestova.Platform.Engine.Objects;

namespace RZ.Main;

/// <summary>The scene's controller of local matches; the memory-cards match needs nothing of it, so it does nothing.</summary>
public sealed class GameController : SceneBehaviour
{
}
