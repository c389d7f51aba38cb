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
        var row = SchemaRows.Named(bytes, table);
        switch (flip)
        {
            case "its type stored as bytes": bytes[row.SerialTypes[SchemaRows.Type]] ^= 1; break;
            case "its name stored as bytes": bytes[row.SerialTypes[SchemaRows.Name]] ^= 1; break;
            case "its type 'Table'": bytes[row.Fields[SchemaRows.Type].At] ^= 0x20; break;
            default:
                // A column's name with one letter's case flipped, where the declaration names it.
                var turned = flip.Trim('\'');
                var letter = turned.IndexOf(turned.First(char.IsAsciiLetterUpper));
                var column = Regex.Match(row.Text(bytes, SchemaRows.Declaration), $@"\b{turned.ToLowerInvariant()}\b").Index;
                Assert.True(column > 0, flip);
                bytes[row.Fields[SchemaRows.Declaration].At + column + letter] ^= 0x20;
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

    public static TheoryData<string, string, int, byte, string> DeclarationsOfDamagedBytes => new()
    {
        // the table, the text of its declaration where one byte is changed, which byte of it and into what, and the damage told
        { "prefs_parts", "(key", 0, (byte)'S', "malformed database schema (prefs_parts) - near \"Skey\": syntax error" },
        { "prefs", "kind INTEGER", 4, 0xA0, "the text its table 'prefs' is declared with holds damaged bytes" },
        { "prefs_parts", "part TEXT", 1, 0xE1, "the text its table 'prefs_parts' is declared with holds damaged bytes" },
        { "prefs", "key TEXT", 7, (byte)'U', "the text its table 'prefs' is declared with is damaged: it declares 'key TEXU NOT NULL' where the game declares 'key TEXT NOT NULL'" },
        { "prefs", "INTEGER", 1, (byte)'F', "the text its table 'prefs' is declared with is damaged: it declares 'kind IFTEGER NOT NULL' where the game declares 'kind INTEGER NOT NULL'" },
        { "prefs", "INTEGER NOT", 8, (byte)'F', "the text its table 'prefs' is declared with is damaged: it declares 'kind INTEGER FOT' where the game declares 'kind INTEGER NOT NULL'" },
    };

    [Theory]
    [MemberData(nameof(DeclarationsOfDamagedBytes))]
    public void A_declaration_with_a_damaged_byte_is_damage_and_every_value_SQLite_reads_by_place_is_carried(string table, string text, int at, byte into, string damage)
    {
        var texts = PlayedTexts(withLongTexts: true);
        using var folder = FolderOf(texts);
        var path = DataFolder.SettingsPath(folder.Path);
        var bytes = File.ReadAllBytes(path);
        var row = SchemaRows.Named(bytes, table);
        var where = row.Text(bytes, SchemaRows.Declaration).IndexOf(text, StringComparison.Ordinal);
        Assert.True(where > 0, text);
        bytes[row.Fields[SchemaRows.Declaration].At + where + at] = into;
        File.WriteAllBytes(path, bytes);

        // SQLite reads every settings value by place, but a long text whose table's declaration does not parse.
        var partsRefused = damage.StartsWith("malformed", StringComparison.Ordinal);
        var readable = texts.Where(text => !(partsRefused && text.Key == LongKey)).ToDictionary(StringComparer.Ordinal);
        using (var judge = new SqliteJudge(bytes, null)) Assert.All(readable, text => Assert.True(judge.Read(text.Key)?.TryAsText(out var read) == true && read == text.Value, text.Key));

        // Step 1: the dump and the start tell the damage, and carry what SQLite reads; the file is kept aside as found.
        var dumped = Dumped(path);
        using var log = new CapturedLog();
        var played = Played(folder.Path);

        Assert.Equal(readable, played);
        Assert.Equal(readable, dumped.Values);
        Assert.True(log.Contains(LogLevel.Error, $"Settings database {path} is damaged ({damage}); it is kept as {path}.unreadable, and the {readable.Count} values that could be read are carried"),
                    string.Join("\n", log.Sink.Lines.Select(line => line.Message)));
        Assert.Equal($"the database is damaged ({damage}): the game keeps it aside and plays on with the values printed", dumped.Problems[0]);
        if (partsRefused)
        {
            Assert.True(log.Contains(LogLevel.Error, $"Settings database {path}: '{LongKey}' does not hold a readable value; it was dropped."));
            Assert.Contains($"'{LongKey}' does not hold a readable value; it was dropped", dumped.Problems);
        }

        Assert.Equal(bytes, File.ReadAllBytes(path + ".unreadable"));

        // Step 2: the next start plays the new database and says nothing.
        log.Sink.Clear();
        Assert.Equal(readable, Played(folder.Path));
        Assert.DoesNotContain(log.Sink.Lines, line => line.Level == LogLevel.Error);
    }
}
