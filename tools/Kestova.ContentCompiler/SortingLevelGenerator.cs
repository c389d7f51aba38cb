using System.Globalization;
using System.Text;

namespace Kestova.ContentCompiler;

/// <summary>One level of the ball-sorting table.</summary>
public sealed record SortingLevelRow(int Id, int Difficulty, int BucketNum, int[] BallList, int FixReward);

/// <summary>
/// Makes the ball-sorting levels: each level shuffles four balls of each of its colours into its first
/// buckets, leaves two buckets empty, and is kept only when <see cref="SortingPuzzle.Solve"/> finds a way to win
/// it and no bucket starts finished. Colours grow with the level number from 2 to 12; among the levels of twelve
/// colours the ones with the longer solutions come later. The difficulty grade never falls from one level to the next.
/// </summary>
public static class SortingLevelGenerator
{
    public const int ColourTypes = 12;
    public const int EmptyBuckets = 2;

    // The first level of each colour count, from 2 colours up to 12.
    private static readonly int[] FirstLevelOfColours = { 1, 3, 6, 11, 21, 36, 56, 81, 111, 151, 201 };

    public static int ColoursOf(int level)
    {
        var colours = 2;
        for (var i = 1; i < FirstLevelOfColours.Length; i++)
        {
            if (level >= FirstLevelOfColours[i]) colours = 2 + i;
        }

        return colours;
    }

    public static List<SortingLevelRow> Generate(int count, int seed)
    {
        var random = new Random(seed);
        var made = new List<(int Colours, int[] Balls, int Moves)>();
        for (var level = 1; level <= count; level++)
        {
            var colours = ColoursOf(level);
            while (true)
            {
                var balls = Shuffle(colours, random);
                if (StartsWithFinishedBucket(balls)) continue;
                var solution = SortingPuzzle.Solve(colours + EmptyBuckets, balls);
                if (solution == null) continue;
                made.Add((colours, balls, solution.Count));
                break;
            }
        }

        // Levels of the largest colour count are ordered by the length of the solution found, shortest first.
        var top = made.Where(m => m.Colours == ColourTypes).OrderBy(m => m.Moves).ToList();
        var ordered = made.Where(m => m.Colours < ColourTypes).Concat(top).ToList();
        var rows = new List<SortingLevelRow>(count);
        for (var i = 0; i < ordered.Count; i++)
        {
            var (colours, balls, _) = ordered[i];
            var difficulty = colours < ColourTypes ? colours - 1 : ColourTypes - 1 + (5 * top.IndexOf(ordered[i]) / Math.Max(1, top.Count));
            rows.Add(new SortingLevelRow(i + 1, difficulty, colours + EmptyBuckets, balls, 10 + 5 * difficulty));
        }

        return rows;
    }

    public static string WriteSource(IReadOnlyList<SortingLevelRow> rows)
    {
        var sb = new StringBuilder();
        sb.Append("# Ball-sorting levels, made by: dotnet run --project tools/Kestova.ContentCompiler -- sorting-levels --out content/tables/SortingLevelConfig.tsv\n");
        sb.Append("# Every level was proven solvable when it was made; the content check proves it again.\n");
        sb.Append("Id:int\tDifficulty:int\tBucketNum:int\tBallList:int[]\tFixReward:int\n");
        foreach (var r in rows)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{r.Id}\t{r.Difficulty}\t{r.BucketNum}\t{string.Join(',', r.BallList)}\t{r.FixReward}\n");
        }

        return sb.ToString();
    }

    private static int[] Shuffle(int colours, Random random)
    {
        var types = Enumerable.Range(0, ColourTypes).OrderBy(_ => random.Next()).Take(colours).ToArray();
        var balls = types.SelectMany(t => Enumerable.Repeat(t, SortingPuzzle.Capacity)).ToArray();
        random.Shuffle(balls);
        return balls;
    }

    private static bool StartsWithFinishedBucket(int[] balls)
    {
        for (var j = 0; j < balls.Length; j += SortingPuzzle.Capacity)
        {
            if (balls[j] == balls[j + 1] && balls[j] == balls[j + 2] && balls[j] == balls[j + 3]) return true;
        }

        return false;
    }
}
