using Kestova.Platform.Engine.Chance;
using Kestova.Utils;

namespace Utils;

/// <summary>Weighted choice of an id.</summary>
public static class RandomUtil
{
    public static int GetTotalWeight(Dictionary<int, int> weightDic)
    {
        var total = 0;
        foreach (var weight in weightDic.Values) total += weight;
        return total;
    }

    /// <summary>
    /// An id drawn by weight: r is uniform in [0, total); the first entry, in the order the entries were added,
    /// whose running sum of weights exceeds r. -1 with a warning when nothing can be drawn.
    /// </summary>
    public static int GetIdByWeight(Dictionary<int, int> weightDic)
    {
        var r = EngineRandom.Range(0, GetTotalWeight(weightDic));
        var sum = 0;
        foreach (var (id, weight) in weightDic)
        {
            sum += weight;
            if (sum > r) return id;
        }

        KestovaLogger.LogWarning("没有随机到，随机数为：" + r);
        return -1;
    }
}
