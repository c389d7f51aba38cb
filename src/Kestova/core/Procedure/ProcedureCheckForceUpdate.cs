using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova.Procedure;

/// <summary>
/// Compares the app's version with the remote "CurrentVersionCode" as it stands now (the fetch is not waited
/// for): an older app shows the store page "GameUrl" and stops the start-up there; otherwise preloading
/// follows at once. A version that does not read as dotted numbers forces nothing.
/// </summary>
public sealed class ProcedureCheckForceUpdate : ProcedureState
{
    public const string CurrentVersionCodeKey = "CurrentVersionCode";
    public const string GameUrlKey = "GameUrl";

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        var current = GameEntry.RemoteConfig.GetStringValue(CurrentVersionCodeKey, string.Empty);
        var url = string.IsNullOrEmpty(current) ? string.Empty : GameEntry.RemoteConfig.GetStringValue(GameUrlKey, string.Empty);
        if (!string.IsNullOrEmpty(current) && !string.IsNullOrEmpty(url) && IsOlder(AppServices.Version, current))
        {
            KestovaLogger.Log(Constant.ProcedureData.ProcedureTAG, $"Version {current} is required; this is {AppServices.Version}.");
            ForceUpdatePopup.Show(url);
            return;
        }

        ChangeState<ProcedurePreload>(fsm);
    }

    /// <summary>Whether <paramref name="version"/> is lower than <paramref name="required"/>; false, with a warning, when either is not a version.</summary>
    public static bool IsOlder(string version, string required)
    {
        var have = ParseVersion(version);
        var need = ParseVersion(required);
        if (have == null || need == null)
        {
            KestovaLogger.LogWarning(Constant.ProcedureData.ProcedureTAG, $"The versions '{version}' and '{required}' cannot be compared; no update is forced.");
            return false;
        }

        return CompareVersions(have, need) < 0;
    }

    /// <summary>Dotted numbers compared from the left; a missing part is lower than any present one, so 1.2 is lower than 1.2.0.</summary>
    public static int CompareVersions(IReadOnlyList<int> a, IReadOnlyList<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        }

        return a.Count.CompareTo(b.Count);
    }

    /// <summary>The parts of a version of two to four dotted whole numbers, or none.</summary>
    public static int[]? ParseVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().Split('.');
        if (parts.Length is < 2 or > 4) return null;
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
        }

        return numbers;
    }
}
