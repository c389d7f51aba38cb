using System.Globalization;
using System.Text;
using Kestova.Game;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.UI.Util;
using Kestova.Utils;

namespace Kestova.Player;

/// <summary>
/// The home's wheat field and map as a player reads them from the terminal: the field's stage, the time left until
/// it is ripe and what a tap on it does; the map and whether its hint shows. Both are tapped by a word ("field",
/// "map") or their path, or brought into view by the drag the print gives when they are off the screen.
/// </summary>
public static class HomeObjectsScreen
{
    public const string FieldWord = "field";
    public const string MapWord = "map";

    public static void Append(StringBuilder sb)
    {
        if (SceneObject.FindComponent<VegetableFieldController>() is { } field && GameEntry.Wheat is { } wheat)
        {
            var animation = field._wheatAnim?.Playback.GetCurrent(0)?.AnimationName ?? "-";
            sb.AppendLine($"wheat field: {Stage(field, wheat)}, animation {animation}");
            sb.AppendLine($"   the field: {WorldTargets.Where(field.SceneObject, $"tap {FieldWord}")}{TapEffect(field, wheat)}");
        }

        if (SceneObject.FindComponent<MapConstruction>() is { } map)
        {
            var hint = map._tips is { ActiveInHierarchy: true } tips ? $" (hint \"{tips.GetComponent<WorldText>()?.Text}\")" : "";
            sb.AppendLine($"map{hint}: {WorldTargets.Where(map.SceneObject, $"tap {MapWord}")}, to preview visits");
        }
    }

    /// <summary>The screen point of the field or the map, by word or path; none for any other target.</summary>
    public static Vector2? Resolve(string target)
    {
        target = target.Trim();
        if (SceneObject.FindComponent<VegetableFieldController>() is { } field && WorldTargets.Names(target, FieldWord, field.SceneObject))
        {
            return WorldTargets.PointToTap(field.SceneObject, target);
        }

        if (SceneObject.FindComponent<MapConstruction>() is { } map && WorldTargets.Names(target, MapWord, map.SceneObject))
        {
            return WorldTargets.PointToTap(map.SceneObject, target);
        }

        return null;
    }

    private static string Stage(VegetableFieldController field, WheatComponent wheat)
    {
        if (field.IsHarvesting) return "being harvested";
        var left = Math.Max(0L, wheat.RipeTime - TimerUtil.GetTimeStamp(true));
        var ripeAt = ClockText(wheat.RipeTime);
        return wheat.WheatState switch
        {
            WheatState.Ripe => $"ripe, {wheat.GetVegetableFieldOutput()} gold to harvest",
            WheatState.Growth => $"growing, ripe in {TimerUtil.GetCountDownTime_Letter_Three(left)} (at {ripeAt})",
            _ => $"sown, ripe in {TimerUtil.GetCountDownTime_Letter_Three(left)} (at {ripeAt})",
        };
    }

    private static string TapEffect(VegetableFieldController field, WheatComponent wheat) =>
        field.IsHarvesting ? "; taps wait for the harvest to end"
        : wheat.WheatState == WheatState.Ripe ? "; a tap harvests it" : "; a tap shows the time left over it";

    private static string ClockText(long unixSeconds) =>
        DateUtil.GetFromTimeStampSeconds(unixSeconds).ToString("HH:mm:ss", CultureInfo.InvariantCulture);
}
