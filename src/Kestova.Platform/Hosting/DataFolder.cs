using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Preferences;

namespace Kestova.Platform.Hosting;

/// <summary>Where a player's saved state lives.</summary>
public static class DataFolder
{
    public const string SettingsFileName = "settings.db";

    /// <summary>The settings file of earlier versions, imported into the database once.</summary>
    public const string LegacySettingsFileName = "settings.json";

    /// <summary>
    /// The per-user default: the local application-data folder of the user where it is there, else the one under the
    /// user's home folder (made as the data folder is), under "Kestova"; null where the system names no home folder
    /// by its whole path, as a folder from the current one would be another folder wherever the player starts.
    /// </summary>
    public static string? Default
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
            return Path.IsPathFullyQualified(root) ? Path.Combine(root, "Kestova") : null;
        }
    }

    public static string SettingsPath(string dataDirectory) => Path.Combine(dataDirectory, SettingsFileName);

    public static string LegacySettingsPath(string dataDirectory) => Path.Combine(dataDirectory, LegacySettingsFileName);

    // The rights a folder the game makes asks for (0755, less the umask): only its owner may write in it, whatever
    // the umask, as the player plays only in such a folder.
    private const UnixFileMode OwnerWrites = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                            UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>
    /// Makes the folder when it is not there, and the folders above it that are not, each one that only its owner
    /// may write in. One that cannot be made (a file stands at its path, no right to write there) is left as it is:
    /// its settings database reports that, and the game runs from defaults and saves nothing.
    /// </summary>
    public static void TryCreate(string dataDirectory)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dataDirectory);
                return;
            }

            // Each missing folder on the way is made with the same rights, as one that others may write in could
            // have the data folder renamed away under the game.
            var missing = new Stack<string>();
            for (var folder = Path.GetFullPath(dataDirectory); folder != null && !Path.Exists(folder); folder = Path.GetDirectoryName(folder)) missing.Push(folder);
            foreach (var folder in missing) Directory.CreateDirectory(folder, OwnerWrites);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Whether the folder holds a save that a next run on it reads: its settings database, or the old settings file
    /// that it imports, as a regular file (a link to nothing, or a loop of links, holds none). Null when that cannot be
    /// told: the folder is there but cannot be entered.
    /// </summary>
    public static bool? HoldsSave(string dataDirectory)
    {
        var database = SettingsPath(dataDirectory);
        if (new[] { database, LegacySettingsPath(dataDirectory) }.Any(FileKind.IsFile)) return true;
        if (!Directory.Exists(dataDirectory)) return false;
        try
        {
            File.GetAttributes(database);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The settings database of a data folder, which imports the folder's old settings file when it is new; one whose
    /// folder could not be reached when the folder was judged (<see cref="DataFolderLock.Unreached"/>) is not touched.
    /// </summary>
    public static PreferenceDatabase SettingsDatabase(string dataDirectory, string? unreached = null) =>
        new(SettingsPath(dataDirectory), LegacySettingsPath(dataDirectory)) { Unreached = unreached };
}
