using Kestova.Platform.Engine.Device;

namespace Kestova.Utils;

/// <summary>An integer code of the app's version.</summary>
public static class VersionUtil
{
    /// <summary>The version text with every "." removed, as an int: "1.2.3" gives 123; 0 when that is not a number.</summary>
    public static int GetVersionCode() =>
        int.TryParse(AppServices.Version.Replace(".", string.Empty), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code)
            ? code
            : 0;
}
