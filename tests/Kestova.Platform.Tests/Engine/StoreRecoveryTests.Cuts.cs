using System.Globalization;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

/// <summary>A large imported save cut short beside a killed player's log: every value SQLite reads by key is carried, however the save is judged.</summary>
public partial class StoreRecoveryTests
{
    /// <summary>
    /// The values of a large save as its old settings file held them, as their saved texts: 1,000 numbers and 2,000
    /// texts of 8 to 90 characters.
    /// </summary>
    private static Dictionary<string, string> LargeSave()
    {
        var random = new Random(3000);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < 1000; i++) values[$"count_{i:D4}"] = random.Next(-100_000, 100_000).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < 2000; i++) values[$"note_{i:D4}"] = new string((char)('a' + random.Next(26)), random.Next(8, 91));
        return values;
    }

    /// <summary>The old settings file that holds the values, in the shape earlier versions wrote.</summary>
    private static string LegacyFileOf(Dictionary<string, string> values)
    {
        var ints = values.Where(v => v.Key.StartsWith("count_", StringComparison.Ordinal)).Select(v => $"\"{v.Key}\": {v.Value}");
        var texts = values.Where(v => !v.Key.StartsWith("count_", StringComparison.Ordinal)).Select(v => $"\"{v.Key}\": \"{v.Value}\"");
        return $"{{\"format\": 1, \"int\": {{{string.Join(", ", ints)}}}, \"string\": {{{string.Join(", ", texts)}}}}}";
    }

    /// <summary>
    /// A folder whose database was imported from the large save's old settings file, and then had one value changed by
    /// a second connection that a kill left with its log: the change lies in the log only.
    /// </summary>
    private static TempFolder ImportedWithLiveLog(Dictionary<string, string> values)
    {
        var folder = new TempFolder();
        File.WriteAllText(DataFolder.LegacySettingsPath(folder.Path), LegacyFileOf(values));
        Load(folder.Path);
        LeaveAsKilled(DataFolder.SettingsPath(folder.Path), "PRAGMA journal_mode=WAL; UPDATE prefs SET value = 'changed in the log' WHERE key = 'note_0000'", "-wal");
        values["note_0000"] = "changed in the log";
        return folder;
    }

    public static TheoryData<string, string> LargeCuts => new()
    {
        // where the file is cut, and the temporary folder the judge's copy is made in
        { "inside a page", "working" },
        { "inside a page", "a file" },
        { "inside a page", "missing" },
        { "at a page boundary", "working" },
        { "at a page boundary", "a file" },
        { "at a page boundary", "missing" },
    };

    [Theory]
    [MemberData(nameof(LargeCuts))]
    public void A_large_save_cut_short_beside_a_live_log_carries_every_value_that_SQLite_reads_by_key(string cut, string temporaryFolder)
    {
        var values = LargeSave();
        using var folder = ImportedWithLiveLog(values);
        var path = DataFolder.SettingsPath(folder.Path);
        var length = new FileInfo(path).Length;
        Assert.True(length > 40 * 4096, $"{length} bytes");
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(cut == "inside a page" ? length / 2 + 999 : length / 2 / 4096 * 4096);
        var readable = ReadAsSavedByKey(path, values);
        Assert.InRange(readable.Count, values.Count / 3, values.Count - 100);
        using var temporary = new TempFolder();
        var broken = Path.Combine(temporary.Path, "tmp");
        if (temporaryFolder == "a file") File.WriteAllText(broken, "a file, where the temporary folder should be");
        var dumpProblems = new List<string>();
        Dictionary<string, PreferenceValue> dumped;
        using var log = new CapturedLog();
        using (FileSeam.Begin(temporaryFolder: temporaryFolder == "working" ? null : broken))
        {
            dumped = PreferenceDatabase.ReadSaved(path, null, dumpProblems);
            Load(folder.Path);
        }

        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged ("));
        using var carried = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path));
        Assert.All(readable, key => Assert.Equal(values[key], key.StartsWith("count_", StringComparison.Ordinal)
            ? carried.GetInt(key).ToString(CultureInfo.InvariantCulture) : carried.GetString(key)));
        Assert.All(readable, key => Assert.True(dumped.ContainsKey(key), key));
        Assert.Equal(cut == "at a page boundary" && temporaryFolder != "working", dumpProblems.Exists(p => p.StartsWith("the database was read in memory", StringComparison.Ordinal)));
    }
}
