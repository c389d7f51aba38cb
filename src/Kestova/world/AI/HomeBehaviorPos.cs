using Kestova.Platform.Engine.Objects;

namespace Kestova.Game.AI;

/// <summary>A lighter spot list of the home, one spot per pet status as the path points hold them; a scene may carry it beside them.</summary>
public sealed class HomeBehaviorPos : SceneBehaviour
{
    public List<Transform> targetPosList = new();

    /// <summary>The spot of a status number; the first spot for a number outside the list.</summary>
    public Transform GetTargetPos(int index) => HomeBehaviorPathPoint.SpotOf(targetPosList, index, Name);
}
