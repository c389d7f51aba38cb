using Kestova.Platform.Engine.Maths;

namespace Kestova.Definition;

public static partial class Constant
{
    /// <summary>The ball-sorting puzzle's colours and its reward when a level's row gives none.</summary>
    public static class SortingGameConfig
    {
        /// <summary>A ball of colour type t (0 to 11) has the colour of key t + 1.</summary>
        public static readonly IReadOnlyDictionary<int, Color> BallColor = new Dictionary<int, Color>
        {
            [1] = new Color(1f, 1f, 1f),
            [2] = new Color(1f, 177f / 255f, 236f / 255f),
            [3] = new Color(0.59f, 0.28f, 0.11f),
            [4] = new Color(1f, 0.41f, 0.25f),
            [5] = new Color(0.55f, 0.89f, 1f),
            [6] = new Color(0.55f, 0.91f, 0.49f),
            [7] = new Color(0.71f, 0.71f, 0.71f),
            [8] = new Color(0.98f, 0.33f, 0.42f),
            [9] = new Color(1f, 0.89f, 0.28f),
            [10] = new Color(0.32f, 0.59f, 0.92f),
            [11] = new Color(0.12f, 0.48f, 0.34f),
            [12] = new Color(0.89f, 0.27f, 1f),
        };

        /// <summary>The gold of a won level whose row gives no positive reward.</summary>
        public const int LevelReward = 10;
    }
}
