using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Player;

/// <summary>Prints every saved value of a data folder as JSON, changing nothing there.</summary>
public static class SettingsDump
{
    /// <summary>Writes the dump; 0, or 1 when some of what is saved could not be read (each problem goes to <paramref name="errors"/>).</summary>
    public static int Write(string dataDirectory, Stream output, TextWriter errors)
    {
        var problems = new List<string>();
        var values = PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(dataDirectory), DataFolder.LegacySettingsPath(dataDirectory), problems);
        output.Write(PreferenceJson.Serialize(values));
        output.WriteByte((byte)'\n');
        output.Flush();
        foreach (var problem in problems) errors.WriteLine($"dump-settings: {problem}");
        return problems.Count == 0 ? 0 : 1;
    }
}
