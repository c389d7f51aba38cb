using Kestova.Event;

namespace Kestova.Event
{
    /// <summary>Asks the pet's tree and its views to start again from the saved pet record.</summary>
    public sealed class RestartBehaviorTreeEventArgs : UserDataEventArgs<RestartBehaviorTreeEventArgs>
    {
    }

    /// <summary>The pet leaves home on a trip.</summary>
    public sealed class AIGoTravelEventArgs : UserDataEventArgs<AIGoTravelEventArgs>
    {
    }

    /// <summary>The pet is back from its trip.</summary>
    public sealed class AITravelBackEventArgs : UserDataEventArgs<AITravelBackEventArgs>
    {
    }
}

namespace KV
{
    /// <summary>The pet's name or avatar changed.</summary>
    public sealed class AIProfileChangedEventArgs : UserDataEventArgs<AIProfileChangedEventArgs>
    {
    }
}
