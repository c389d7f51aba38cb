using Kestova.Game.AI;
using Kestova.Platform.Framework.Events;

namespace Kestova.Event;

/// <summary>The pet entered a home behaviour (its entry action began).</summary>
public sealed class AIHomeBehaviorChangeEventArgs : BusEventArgs<AIHomeBehaviorChangeEventArgs>
{
    /// <summary>The behaviour entered.</summary>
    public AIStatus AIStatus { get; private set; }

    public static AIHomeBehaviorChangeEventArgs Create(AIStatus aiStatus)
    {
        var e = Acquire();
        e.AIStatus = aiStatus;
        return e;
    }

    public override void Clear() => AIStatus = AIStatus.None;
}

/// <summary>The pet set off along a path to another home behaviour's spot.</summary>
public sealed class AIHomeStartWalkingEventArgs : UserDataEventArgs<AIHomeStartWalkingEventArgs>
{
}

/// <summary>The debug panel sends the pet travelling now.</summary>
public sealed class GMAIGoTravelEventArgs : UserDataEventArgs<GMAIGoTravelEventArgs>
{
}

/// <summary>The travelling pet comes home at once: paid for in the travel popup, or free from the debug panel.</summary>
public sealed class GMAIGoHomeEventArgs : UserDataEventArgs<GMAIGoHomeEventArgs>
{
}

/// <summary>The debug panel ends the running home behaviour so the pet moves on to another.</summary>
public sealed class GMAIChangeHomeBehaviorEventArgs : UserDataEventArgs<GMAIChangeHomeBehaviorEventArgs>
{
}
