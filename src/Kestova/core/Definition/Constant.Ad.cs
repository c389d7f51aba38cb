namespace Kestova.Definition;

public static partial class Constant
{
    /// <summary>Ad constants: unlock levels, the mediation service's ad-scene ids and the daily rewarded-ad limits.</summary>
    public static class Ad
    {
        public const int RewardADUnlockLevel = 9;
        public const int InterADUnlockLevel = 9;
        public const int WinInterADUnlockLevel = 2;

        public const string AdSceneLevelWin = "AC58221DDEA96C";
        public const string AdSceneLevelFail = "3B335971114627";
        public const string AdSceneClickRestart = "ECC40BA764ACAD";
        public const string AdSceneClickBack = "DCDC9A2007589A";

        /// <summary>The ad scene of the free-gold popup's and the mini-game results' rewarded ads.</summary>
        public const string AdSceneFreeReward = "729AA2D5675780";

        /// <summary>Rewarded ads a day per ad scene, by the scene's number.</summary>
        public static readonly IReadOnlyDictionary<int, int> AdCount = new Dictionary<int, int> { [1] = 10 };
    }
}
