using System.Globalization;
using System.Text;
using Game;
using Game.Sorting;
using Kestova.Definition;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.UI;

namespace Kestova.Player;

/// <summary>
/// The world as a player reads it from the terminal: the ball-sorting board (each bucket by number with its balls
/// bottom to top by colour, and which bucket is selected), and the screen points of world objects that take taps,
/// by a bucket's number or an object's path.
/// </summary>
public static class BoardScreen
{
    /// <summary>The colour of each colour key of the puzzle, as a player names it.</summary>
    private static readonly IReadOnlyDictionary<int, string> ColourNames = new Dictionary<int, string>
    {
        [1] = "white",
        [2] = "pink",
        [3] = "brown",
        [4] = "orange",
        [5] = "sky blue",
        [6] = "light green",
        [7] = "grey",
        [8] = "red",
        [9] = "yellow",
        [10] = "blue",
        [11] = "dark green",
        [12] = "purple",
    };

    /// <summary>The board, each bucket with its balls and path and, if asked, what covers it.</summary>
    public static void Append(StringBuilder sb, bool markCovers)
    {
        var level = Board();
        if (level == null) return;
        var hidden = !IsHidden() ? "" : GuideIsOpen() ? " (hidden while the guide shows)" : " (not shown yet: its how-to-play opens over it first)";
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"board, level {level.CurrentLevelNumber}{hidden}: tap a bucket by its number (\"tap bucket 2\"), balls bottom to top");
        for (var i = 0; i < level.BucketDatas.Count; i++)
        {
            var data = level.BucketDatas[i];
            var balls = data.BallList.Count == 0 ? "(empty)" : string.Join(", ", data.BallList.Select(b => ColourOf(b.TypeId)));
            var bucket = GameEntry.Entity.GetBucketEntity(data.Id);
            var path = bucket == null ? "(appearing)" : UIObjects.PathOf(bucket.SceneObject);
            var cover = markCovers && bucket != null && WorldTargets.CoverOf(bucket.SceneObject) is { } over ? $" (covered by {over.Name})" : "";
            sb.AppendLine(CultureInfo.InvariantCulture, $"   bucket {i + 1}{(data.IsSelected ? " (selected)" : "")}: {balls}{cover}  {path}");
        }
    }

    /// <summary>
    /// The screen point of a bucket named "bucket N" or, while a board shows, by its bare number; none for any other
    /// target. A number that names no bucket of the board is an error.
    /// </summary>
    public static Vector2? ResolveBucket(string target)
    {
        var text = target.Trim();
        var named = text.StartsWith("bucket ", StringComparison.OrdinalIgnoreCase);
        if (named) text = text["bucket ".Length..].Trim();
        var level = Board();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || (level == null && !named)) return null;
        if (level == null) throw new PlayerCommandException("there is no board on the screen");
        if (number < 1 || number > level.BucketDatas.Count) throw new PlayerCommandException($"there is no bucket {number}: the board has buckets 1 to {level.BucketDatas.Count}");
        // A board the level keeps hidden for its how-to-play, still on its way, takes no tap; one under the guide
        // is refused by its cover.
        if (IsHidden() && !GuideIsOpen()) throw new PlayerCommandException($"bucket {number} is not shown yet: the board's how-to-play opens over it first");
        var bucket = GameEntry.Entity.GetBucketEntity(level.BucketDatas[number - 1].Id);
        return bucket == null ? null : WorldTargets.PointToTap(bucket.SceneObject, target);
    }

    /// <summary>
    /// The screen point of a world object that takes taps, by its path from its root object; none when there is no
    /// such object. One covered or off the screen is refused as by its word or number.
    /// </summary>
    public static Vector2? Resolve(string path)
    {
        path = path.Trim();
        var hit = EngineRuntime.Current.Scenes.SelectMany(s => s.RootObjects).Select(o => FindByPath(o, path)).FirstOrDefault(o => o != null);
        return hit == null ? null : WorldTargets.PointToTap(hit, path);
    }

    private static SortingLevel? Board() =>
        GameEntry.MiniGame?.CurrentGame?.CurrentLevel is SortingLevel { BucketDatas.Count: > 0 } level ? level : null;

    // The level takes the board out of the camera's view while its how-to-play is on its way and open.
    private static bool IsHidden() => Camera.Main is { } camera && !camera.Sees(Layers.NameToLayer(SortingLevel.BucketLayerName));

    private static bool GuideIsOpen() => GameEntry.UI.HasGuide(SortingGameGuidePopup.PopupName);

    private static string ColourOf(int typeId) =>
        ColourNames.TryGetValue(typeId + 1, out var name) && Constant.SortingGameConfig.BallColor.ContainsKey(typeId + 1) ? name : $"colour {typeId}";

    private static SceneObject? FindByPath(SceneObject root, string path)
    {
        var prefix = root.Name + "/";
        var found = path == root.Name ? root.Transform : path.StartsWith(prefix, StringComparison.Ordinal) ? root.Transform.Find(path[prefix.Length..]) : null;
        return found is { SceneObject.ActiveInHierarchy: true } && found.SceneObject.GetComponent<TapGesture>() != null ? found.SceneObject : null;
    }

    /// <summary>
    /// Where a world object shows on the screen, and a tap by its name touches it: the middle of its area, else its
    /// position, through the main camera, to the whole pixel.
    /// </summary>
    internal static Vector2 ScreenPointOf(SceneObject obj)
    {
        var world = obj.GetComponent<WorldShape>()?.Bounds.Center ?? obj.Transform.Position;
        return ScreenElements.TapPoint(Camera.WorldToScreen(Camera.Main, world));
    }
}
