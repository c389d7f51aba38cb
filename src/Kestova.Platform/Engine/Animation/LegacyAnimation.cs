using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.Animation;

/// <summary>
/// The older kind of animation component: clips of its own object, without a state machine. Entity logic looks for
/// one on its object when it is made; none of this game's objects carries one, so that lookup finds nothing.
/// </summary>
public sealed class LegacyAnimation : Component
{
}
