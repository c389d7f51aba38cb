namespace Kestova.Reward;

/// <summary>A bundle of rewards: entry i of both lists describes one reward.</summary>
public sealed class RewardInfo
{
    public List<RewardType> RewardTypes = new();

    public List<int> RewardAmount = new();
}
