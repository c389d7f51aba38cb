using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Kestova.Player;

namespace Kestova.Tests.Player;

/// <summary>The settings dump on folders as a player may leave them: it changes nothing there and prints what the game then reads.</summary>
public class SettingsDumpTests
{
    private const int Messages = 600;

    /// <summary>A saved game with 300 gold and rows enough for a page of them to be damaged, its player quit.</summary>
    private static TempFolder QuitFolder()
    {
        var folder = new TempFolder();
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        store.SetInt("currency_1", 300);
        for (var i = 0; i < Messages; i++) store.SetString($"msg_{i:D3}", new string('m', 100));
        Assert.True(store.Save());
        return folder;
    }

    // Every file of the folder with its bytes, to tell that nothing changed.
    private static Dictionary<string, string> Snapshot(string dataDir) =>
        Directory.GetFileSystemEntries(dataDir).ToDictionary(e => Path.GetFileName(e), e => File.Exists(e) ? Convert.ToBase64String(File.ReadAllBytes(e)) : "folder");

    [Theory]
    [InlineData("a quit folder", 0)]
    [InlineData("a read-only folder", 0)]
    [InlineData("a journal of garbage", 0)]
    [InlineData("a damaged page", 1)]
    public void The_dump_changes_nothing_in_the_folder_and_prints_what_the_game_then_reads(string folderHolds, int exitCode)
    {
        using var folder = QuitFolder();
        var path = DataFolder.SettingsPath(folder.Path);
        if (folderHolds == "a journal of garbage") File.WriteAllBytes(path + "-journal", Enumerable.Repeat((byte)0x5A, 3000).ToArray());
        if (folderHolds == "a damaged page")
        {
            using var file = File.OpenWrite(path);
            file.Position = 3 * 4096;
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        var before = Snapshot(folder.Path);
        var dump = new MemoryStream();
        var errors = new StringWriter();
        byte[] read;
        using (folderHolds == "a read-only folder" ? new ReadOnlyPaths(path, folder.Path) : null)
        {
            Assert.Equal(exitCode, SettingsDump.Write(folder.Path, dump, errors));
            Assert.Equal(before, Snapshot(folder.Path));
            using var database = DataFolder.SettingsDatabase(folder.Path);
            read = PreferenceJson.Serialize(database.Load());
        }

        Assert.Equal([.. read, (byte)'\n'], dump.ToArray());
        Assert.Equal(exitCode == 0, errors.ToString().Length == 0);
        if (folderHolds != "a damaged page") Assert.Contains("\"currency_1\": 300", System.Text.Encoding.UTF8.GetString(read));
    }
}
