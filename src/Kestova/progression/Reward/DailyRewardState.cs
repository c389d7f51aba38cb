namespace Kestova.Reward;

/// <summary>The state of a day's sign-in reward.</summary>
public enum DailyRewardState
{
    Received = 0,
    Receiving = 1,
    Unreceived = 2,
}
