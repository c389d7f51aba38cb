using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Player;

/// <summary>Prints every saved value of a data folder as JSON, changing nothing there.</summary>
public static class SettingsDump
{
    /// <summary>
    /// Writes the dump; 0, or 1 when some of what is saved could not be read. Each problem goes to
    /// <paramref name="errors"/>, and so does each file the start would keep aside that holds no saved value, which
    /// alone leaves the code 0: everything saved was read.
    /// </summary>
    public static int Write(string dataDirectory, Stream output, TextWriter errors)
    {
        var (problems, keptAside) = (new List<string>(), new List<string>());
        var values = PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(dataDirectory), DataFolder.LegacySettingsPath(dataDirectory), problems, keptAside);
        output.Write(PreferenceJson.Serialize(values));
        output.WriteByte((byte)'\n');
        output.Flush();
        // Each on its line, whatever the names in it hold: a line break in a folder's name is shown as an escape.
        foreach (var told in keptAside.Concat(problems)) errors.WriteLine(ControlText.OneLine($"dump-settings: {told}"));
        return problems.Count == 0 ? 0 : 1;
    }
}
