/*
 * Drives the preference store with long texts and growing lists, mostly through a whole host and
 * sometimes through the store alone. A typical test sets values, steps a frame so that they are
 * written, reads them back, then disposes the host and opens another on the same folder, which has
 * only the database to read from. A separate reader of the folder checks what was really saved.
 * One test wraps the database in a recording backend that can be made to fail, and others put rows
 * or damage into the file between two runs.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Engine;

/// <summary>
/// Long texts, which the store leaves in the database until asked for, and lists grown by appends, which it
/// writes an item at a time: both read back, in the run, after a restart and in a dump of the folder, as the
/// same texts a whole write would have left.
/// </summary>
public class LongValueTests
{
    /// <summary>
    /// A JSON array of 1691 characters without spaces, so that the text expected after an append
    /// can be built by plain joining and compared character by character.
    /// </summary>
    private static readonly string Ids200 = "[" + string.Join(',', Enumerable.Range(0, 200).Select(i => $"\"id-{i}\"")) + "]";

    /// <summary>
    /// A second call on the same folder, once the first host is disposed, stands for a restart.
    /// </summary>
    private static SteppedHost Start(string dataDir, IPreferenceBackend? backend = null) =>
        new(new SteppedHostOptions { DataDirectory = dataDir, PreferenceBackend = backend, Boot = FrameworkScene.With() });

    /// <summary>
    /// Reads the database alone, as no legacy file is named. The list of problems is dropped, so a
    /// value that cannot be read shows only by being absent.
    /// </summary>
    private static Dictionary<string, PreferenceValue> Dump(string dataDir) =>
        PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(dataDir), null, new List<string>());

    [Fact]
    public void Texts_of_every_length_read_back_the_same_and_change_or_go_as_short_ones_do()
    {
        // Two texts stand on either side of the resident limit. The one in parts has 5200
        // characters but 6400 bytes in UTF-8, so a mix-up of the two counts, or a cut inside a
        // character, would show.
        var texts = new Dictionary<string, string>
        {
            ["short"] = "a line",
            ["just-resident"] = new string('r', PreferenceValue.ResidentTextLength),
            ["just-left"] = new string('l', PreferenceValue.ResidentTextLength + 1),
            ["in-parts"] = string.Concat(Enumerable.Repeat("école 🐾 \"q\"\n", 400)),
            ["list-like"] = Ids200,
        };
        using var folder = new TempFolder();
        using (var host = Start(folder.Path))
        {
            foreach (var (key, text) in texts) host.Runtime.Preferences.SetString(key, text);
            host.Step();
            foreach (var (key, text) in texts) Assert.Equal(text, host.Runtime.Preferences.GetString(key));
        }

        using (var host = Start(folder.Path))
        {
            var prefs = host.Runtime.Preferences;
            foreach (var (key, text) in texts) Assert.Equal((true, text), (prefs.HasKey(key), prefs.GetString(key)));
            Assert.Equal(texts.Keys.Order(), prefs.Keys.Order());
            Assert.Equal(texts.Count, prefs.Count);
            Assert.Equal(texts, Dump(folder.Path).ToDictionary(v => v.Key, v => v.Value.Text!));

            // A long text replaced by a number or removed is gone from the database too, and so after a clear.
            prefs.SetInt("in-parts", 3);
            prefs.DeleteKey("just-left");
            Assert.False(prefs.HasKey("just-left"));
            // An absent key reads as the empty text, so only HasKey tells it from a key that holds
            // one.
            Assert.Equal("", prefs.GetString("just-left"));
            host.Step();
        }

        using (var host = Start(folder.Path))
        {
            var prefs = host.Runtime.Preferences;
            Assert.Equal((3, "3"), (prefs.GetInt("in-parts"), prefs.GetString("in-parts")));
            Assert.False(prefs.HasKey("just-left"));
            // Five texts less the removed one; the one replaced by a number still counts.
            Assert.Equal(texts.Count - 1, Dump(folder.Path).Count);
            prefs.DeleteAll();
            // Read before the step, so the clear must hide values that the database still holds.
            Assert.Equal(("", 0), (prefs.GetString("list-like"), prefs.Count));
            host.Step();
        }

        Assert.Empty(Dump(folder.Path));
    }

    public static TheoryData<string, int, string> TextsWithANul()
    {
        // how the text comes in, its length in characters, where its U+0000 stands (the key holds one too)
        var rows = new TheoryData<string, int, string> { { "saved", 0, "nowhere" }, { "imported", 2000, "in the middle" } };
        // Each length is paired with three places for the nul; at length 1 all three are index 0.
        foreach (var length in new[] { 1, 511, 512, 513, 2000, 70000 })
        {
            foreach (var where in new[] { "at the start", "in the middle", "at the end" }) rows.Add("saved", length, where);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(TextsWithANul))]
    public void A_text_that_holds_a_nul_is_kept_whole_through_a_save_and_a_reopen(string via, int length, string where)
    {
        var text = new string('t', length).ToCharArray();
        // For 2000 characters the nul goes to index 0, 1000 or 1999. The row of length 0 keeps an
        // empty value, and only its key holds a nul.
        if (length > 0) text[where switch { "at the start" => 0, "at the end" => length - 1, _ => length / 2 }] = '\0';
        var (key, value) = ("with\0nul", new string(text));
        using var folder = new TempFolder();
        using var log = new CapturedLog();
        if (via == "imported")
        {
            // JSON allows no raw control character inside a string, so the nul has to be written
            // as an escape.
            var escaped = value.Replace("\0", "\\u0000", StringComparison.Ordinal);
            File.WriteAllText(DataFolder.LegacySettingsPath(folder.Path), $"{{\"format\": 1, \"string\": {{\"with\\u0000nul\": \"{escaped}\"}}}}");
        }

        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            if (via == "saved") store.SetString(key, value);
            // In the imported row nothing was set here, so this save covers only what opening the
            // store took from the legacy file.
            Assert.True(store.Save());
        }

        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path))) Assert.Equal(value, store.GetString(key));
        Assert.Equal(value, Dump(folder.Path)[key].Text);
        if (via == "imported") Assert.True(log.Contains(LogLevel.Info, "Imported 1 settings"));
    }

    public static TheoryData<string, string?, string[]> StartingValues => new()
    {
        // What the key held, as an earlier version saved it (null: nothing), and the items it reads with.
        { "absent", null, [] },
        { "empty array", "[]", [] },
        { "short array", "[\"a\"]", ["\"a\""] },
        { "long array in one row", Ids200, Enumerable.Range(0, 200).Select(i => $"\"id-{i}\"").ToArray() },
        { "not an array", "\"oops\"", [] },
    };

    [Theory]
    [MemberData(nameof(StartingValues))]
    public void Appended_items_read_as_the_whole_array_written_at_once_before_and_after_each_write_and_restart(string what, string? saved, string[] savedItems)
    {
        // Only names the row in the test's results.
        _ = what;
        using var folder = new TempFolder();
        using (var host = Start(folder.Path))
        {
            // Gives the first run something to save, so that the prefs table exists before the row
            // is put in by SQL.
            host.Runtime.Preferences.SetInt("other", 1);
            host.Step();
        }

        if (saved != null) Sql(folder.Path, "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('list', 2, $text)", saved);
        // Kept across both runs: each appends three items, so the second must build on what the
        // first saved. From ["a"] the first run's opening frame gives ["a","x",{"n":1}].
        var expected = savedItems.ToList();
        string Whole() => "[" + string.Join(',', expected) + "]";
        for (var run = 0; run < 2; run++)
        {
            using var host = Start(folder.Path);
            var prefs = host.Runtime.Preferences;
            foreach (var frame in new[] { new[] { "\"x\"", "{\"n\":1}" }, new[] { "\"é 🐾\"" } })
            {
                foreach (var item in frame)
                {
                    prefs.AppendToList("list", item);
                    expected.Add(item);
                }

                // Checked on both sides of the step: first with the appends still waiting, then
                // with them written.
                Assert.Equal(Whole(), prefs.GetString("list"));
                host.Step();
                Assert.Equal(Whole(), prefs.GetString("list"));
            }
        }

        Assert.Equal(Whole(), Dump(folder.Path)["list"].Text);
    }

    [Fact]
    public void A_frame_that_appends_to_a_long_list_writes_the_item_alone_and_keeps_it_through_a_failed_write()
    {
        using var folder = new TempFolder();
        var backend = new RecordingBackend(DataFolder.SettingsDatabase(folder.Path));
        using var host = Start(folder.Path, backend);
        var prefs = host.Runtime.Preferences;
        // The list is saved whole first, so that the append below has a stored list to add to.
        prefs.SetString("list", Ids200);
        host.Step();

        backend.Fail = true;
        prefs.AppendToList("list", "\"new\"");
        prefs.SetString("name", "Mia");
        // This write fails, so the item and the name must both stay pending for the save below.
        host.Step();
        backend.Fail = false;
        Assert.True(prefs.Save());

        // Failed writes are not recorded, so this is the save that succeeded. It must hold the
        // item once, and the list must not be among the values written whole.
        var written = backend.Written[^1];
        Assert.Equal(["\"new\""], written.Appended["list"]);
        Assert.False(written.Changed.ContainsKey("list"));
        Assert.Equal(Ids200[..^1] + ",\"new\"]", Dump(folder.Path)["list"].Text);
    }

    [Fact]
    public void A_damaged_database_carries_the_long_texts_that_read_into_the_new_one()
    {
        using var folder = new TempFolder();
        // Each text starts with its own number, so one carried over under a wrong key would be
        // noticed.
        string Text(int i) => $"{i:D4}" + new string('m', 200);
        using (var host = Start(folder.Path))
        {
            for (var i = 0; i < 2000; i++) host.Runtime.Preferences.SetString($"msg_{i:D4}", Text(i));
            host.Runtime.Preferences.SetString("list", Ids200);
            host.Quit();
        }

        // A leaf page of the settings table in the middle of the key order.
        using (var file = File.OpenWrite(DataFolder.SettingsPath(folder.Path)))
        {
            // Byte 163840, the start of a 4096-byte page. OpenWrite does not truncate, so the rest
            // of the file stays as it was.
            file.Position = 40 * 4096;
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        using var log = new CapturedLog();
        int carried;
        using (var host = Start(folder.Path))
        {
            Assert.True(log.Contains(LogLevel.Error, "is damaged"));
            carried = host.Runtime.Preferences.Count;
            // 2001 values were saved, so an upper bound of 2000 demands that the damage cost at
            // least one.
            Assert.InRange(carried, 2, 2000);
            Assert.Equal(Text(0), host.Runtime.Preferences.GetString("msg_0000"));
        }

        var saved = Dump(folder.Path);
        Assert.Equal(carried, saved.Count);
        // Texts may be missing but not altered: msg_0017 must hold the text made from 17.
        Assert.All(saved.Where(v => v.Key.StartsWith("msg_", StringComparison.Ordinal)), v => Assert.Equal(Text(int.Parse(v.Key[4..])), v.Value.Text));
    }

    private static void Sql(string dataDir, string sql, string text)
    {
        // Without pooling, disposing the connection closes the file, so no handle is left when the
        // next host opens it.
        using var connection = new SqliteConnection($"Data Source={DataFolder.SettingsPath(dataDir)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$text", text);
        command.ExecuteNonQuery();
    }

    /// <summary>A database that keeps a copy of each write's changes, and fails the writes while <see cref="Fail"/> is set.</summary>
    private sealed class RecordingBackend(IPreferenceBackend inner) : IPreferenceBackend
    {
        public bool Fail { get; set; }

        public List<(Dictionary<string, PreferenceValue?> Changed, Dictionary<string, List<string>> Appended)> Written { get; } = new();

        public Dictionary<string, PreferenceValue> Load() => inner.Load();

        public bool TryRead(string key, out string text) => inner.TryRead(key, out text);

        public bool Contains(string key) => inner.Contains(key);

        public IEnumerable<string> DeferredKeys() => inner.DeferredKeys();

        public bool TryWrite(PreferenceChanges changes, bool durable, out string failure)
        {
            // Returns before the inner database is reached, so nothing of a failed write is
            // stored.
            if (Fail)
            {
                failure = "disk full";
                return false;
            }

            if (!inner.TryWrite(changes, durable, out failure)) return false;
            // Copied down to the item lists, so that the record stays as it was written whatever
            // later happens to the collections passed in.
            Written.Add((changes.Changed.ToDictionary(), changes.Appended.ToDictionary(a => a.Key, a => a.Value.ToList())));
            return true;
        }

        public void Dispose() => inner.Dispose();
    }
}
