using System.Text.RegularExpressions;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

/// <summary>A flipped bit of the schema's rows: the store finds its tables as SQLite finds them, and carries what SQLite reads of them.</summary>
public partial class StoreRecoveryTests
{
    /// <summary>A record of the game's own that goes past the length a settings row holds, so that it is kept in the table of parts.</summary>
    private static readonly string LongRecord = string.Concat(Enumerable.Range(0, 100).Select(i => $"{{\"day\":{i}}},"));

    /// <summary>The played game's values, with a long record kept in the table of parts when asked.</summary>
    private static Dictionary<string, string> PlayedTexts(bool withLongTexts)
    {
        var texts = PlayedTexts();
        if (withLongTexts) texts[LongKey] = LongRecord;
        return texts;
    }

    /// <summary>Every value a start plays from the folder, each as the text that writes it (a long one read as the game reads it).</summary>
    private static Dictionary<string, string> Played(string dataDir)
    {
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDir));
        return store.Keys.ToDictionary(key => key, key => store.GetString(key), StringComparer.Ordinal);
    }

    /// <summary>What the dump prints of the folder, each value as the text that writes it, with what it tells.</summary>
    private static (Dictionary<string, string> Values, List<string> Problems) Dumped(string path)
    {
        var problems = new List<string>();
        var values = PreferenceDatabase.ReadSaved(path, null, problems);
        return (values.ToDictionary(value => value.Key, value => value.Value.TryAsText(out var text) ? text : "", StringComparer.Ordinal), problems);
    }

    public static TheoryData<string, string, bool> SchemaFlipsSQLiteReadsPast => new()
    {
        // the table whose schema row holds the flipped bit, what it turns, and whether the save holds the table of parts too
        { "prefs", "its type stored as bytes", false },
        { "prefs", "its type stored as bytes", true },
        { "prefs", "its name stored as bytes", false },
        { "prefs", "its name stored as bytes", true },
        { "prefs", "its type 'Table'", false },
        { "prefs", "its type 'Table'", true },
        { "prefs", "'keY'", false },
        { "prefs", "'kiNd'", true },
        { "prefs", "'vAlue'", false },
        { "prefs_parts", "'kEy'", true },
        { "prefs_parts", "'Seq'", true },
        { "prefs_parts", "'pArt'", true },
    };

    [Theory]
    [MemberData(nameof(SchemaFlipsSQLiteReadsPast))]
    public void A_schema_row_whose_flipped_bit_SQLite_reads_past_plays_the_saved_game_in_place(string table, string flip, bool withLongTexts)
    {
        var texts = PlayedTexts(withLongTexts);
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        var bytes = File.ReadAllBytes(path);
        var row = SchemaRow.Named(bytes, table);
        switch (flip)
        {
            case "its type stored as bytes": bytes[row.SerialTypes[SchemaRow.Type]] ^= 1; break;
            case "its name stored as bytes": bytes[row.SerialTypes[SchemaRow.Name]] ^= 1; break;
            case "its type 'Table'": bytes[row.Fields[SchemaRow.Type].At] ^= 0x20; break;
            default:
                // A column's name with one letter's case flipped, where the declaration names it.
                var turned = flip.Trim('\'');
                var letter = turned.IndexOf(turned.First(char.IsAsciiLetterUpper));
                var column = Regex.Match(row.Text(bytes, SchemaRow.Declaration), $@"\b{turned.ToLowerInvariant()}\b").Index;
                Assert.True(column > 0, flip);
                bytes[row.Fields[SchemaRow.Declaration].At + column + letter] ^= 0x20;
                break;
        }

        File.WriteAllBytes(path, bytes);
        using (var judge = new SqliteJudge(bytes, null)) Assert.Equal("300", judge.Read("currency_1")?.TryAsText(out var gold) == true ? gold : null);

        // Step 1: the dump and the start read every value, and neither tells anything.
        var dumped = Dumped(path);
        using var log = new CapturedLog();
        var played = Played(folder.Path);

        Assert.Equal(texts, played);
        Assert.Equal(texts, dumped.Values);
        Assert.Empty(dumped.Problems);
        Assert.DoesNotContain(log.Sink.Lines, line => line.Level == LogLevel.Error);
        Assert.Single(Directory.GetFiles(folder.Path, "settings.db*"));

        // Step 2: the save in place is saved into, and the next start plays what was saved.
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            store.SetInt("currency_1", 330);
            Assert.True(store.Save());
        }

        Assert.Equal("330", Played(folder.Path)["currency_1"]);
    }
}
