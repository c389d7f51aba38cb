namespace Kestova.Game.AI;

/// <summary>The pet's current activity.</summary>
public enum AIStatus
{
    /// <summary>At home with no behaviour chosen yet (after a return or a dropped trip).</summary>
    None = 0,

    /// <summary>On the way between the spots of two home behaviours.</summary>
    Walking = 1,
    Calling = 2,
    Sleeping = 3,
    Swimming = 4,
    Traveling = 5,
    Drinking = 6,
    Reading = 7,
}

/// <summary>What the pet is doing, as the chat service is told when it is asked for a greeting (sent as decimal text).</summary>
public enum AIGreetingsAction
{
    None = 0,
    Miss = 1,
    Morning = 2,
    Jargon = 3,
    Night = 4,
    Swim = 5,
    Call = 6,
    Sleep = 7,
    Walk = 8,
    Travel = 9,
    InTravel = 10,
    Read = 11,
    Drink = 12,
}

/// <summary>The pet record, saved as JSON under "aiInfo"; times are Unix seconds of the device clock.</summary>
public class AIInfo
{
    public int Id;
    public string Name = string.Empty;
    public int AvatarId;
    public int Level;
    public AIStatus Status;

    /// <summary>When the current home behaviour's period ends; 0 when none runs.</summary>
    public long HomeBehaviourChangeTime;

    /// <summary>
    /// At home, when the pet leaves on its next trip; while travelling, when it comes back; 0 right after a
    /// departure is triggered or after a return.
    /// </summary>
    public long TravelBehaviourChangeTime;
}
