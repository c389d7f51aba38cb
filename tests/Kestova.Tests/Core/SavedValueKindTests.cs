using Kestova.Currency;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Core;

/// <summary>
/// A saved game (300 gold) with one value saved as another kind than the game writes, or as one it cannot hold, or
/// as a long text whose parts are not there: what the game reads, what it tells and keeps aside, that a second start
/// is quiet, the next save holds and the folder dumps whole.
/// </summary>
public sealed class SavedValueKindTests
{
    private const string GoldKey = "currency_1";
    private const string TravelKey = "TravelDurationTime";

    public static TheoryData<string, long, string?> Kinds => new()
    {
        // the row saved (key, kind, value), what the game reads, what it tells (null: nothing) and keeps aside
        { $"'{GoldKey}', 1, 300.0", 300, null },
        { $"'{GoldKey}', 2, '300'", 300, null },
        { $"'{GoldKey}', 0, '300'", 300, null },
        { $"'{GoldKey}', 1, 300.5", 0, "Setting 'currency_1' does not hold a readable whole number (it holds 300.5); 0, which it counts as, is saved in its place, and its text (5 characters) is kept as setting 'currency_1.unreadable'." },
        { $"'{GoldKey}', 1, 300.00000001", 0, "(it holds 300.00000001); 0, which it counts as, is saved in its place" },
        { $"'{GoldKey}', 2, 'lots'", 0, "Setting 'currency_1' does not hold a readable whole number (it holds a text that writes no number); 0, which it counts as," },
        { $"'{GoldKey}', 0, -25", 0, "Setting 'currency_1' holds a negative balance (-25), which the game cannot use; 0, which it counts as, is saved in its place, and its text is kept as setting 'currency_1.unreadable'." },
        { $"'{TravelKey}', 0, 99999999999999", 0, "Setting 'TravelDurationTime' does not hold a readable whole number (it holds 99999999999999); the default is used, and its text (14 characters) is kept as setting 'TravelDurationTime.unreadable'." },
        { $"'{TravelKey}', 1, 5400.0", 5400, null },
        { $"'{GoldKey}', 3, NULL", 0, "'currency_1' holds no value (its text is kept in a table of parts, which the database does not have); it was dropped." },
        { $"'{GoldKey}', 4, NULL", 0, "'currency_1' holds no value (its text is kept in a table of parts, which the database does not have); it was dropped." },
        { $"'{GoldKey}', 3, NULL /* {BesideALongText} */", 0, "'currency_1' holds no value (its text is kept in a table of parts, which holds none of it); it was dropped." },
        { $"'{GoldKey}', 3, NULL /* {BesideALongText}, {WithADamagedPart} */", 0, "'currency_1' does not hold a readable value (a part of its text holds damaged bytes); it was dropped, and what reads of it (55 characters) is kept as setting 'currency_1.unreadable'." },
        { $"'{GoldKey}', 4, NULL /* {BesideALongText}, {WithADamagedPart} */", 0, "'currency_1' does not hold a readable value (a part of its text holds damaged bytes); it was dropped, and what reads of it (57 characters) is kept as setting 'currency_1.unreadable'." },
        { $"'{GoldKey}', 3, '300'", 0, "'currency_1' does not hold a readable value (its text is kept in a table of parts, which the database does not have); it was dropped, and what reads of it (3 characters) is kept as setting 'currency_1.unreadable'." },
    };

    // A row so marked is saved beside a long text, which the store keeps in its table of parts.
    private const string BesideALongText = "beside a long text";

    // A row so marked has its one part, "300" and 52 bytes FF FE that are no text; what reads of it is "300" and a U+FFFD for each byte.
    private const string WithADamagedPart = "its part holds damaged bytes";
    private static readonly string DamagedPart = "x'333030" + string.Concat(Enumerable.Repeat("FFFE", 26)) + "'";

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_value_of_another_kind_is_read_when_it_holds_the_same_value_else_kept_aside_and_told_once(string row, long read, string? told)
    {
        using var folder = new TempFolder();
        var longText = new Dictionary<string, string> { ["note"] = new string('n', 1000) };
        GameWorld.WriteSettingsFile(folder.Path, ints: new Dictionary<string, int> { [GoldKey] = 300 }, strings: row.Contains(BesideALongText, StringComparison.Ordinal) ? longText : null);
        var path = DataFolder.SettingsPath(folder.Path);
        SqlOn.Run(path, $"INSERT OR REPLACE INTO prefs VALUES ({row})");
        var damagedPart = row.Contains(WithADamagedPart, StringComparison.Ordinal);
        if (damagedPart) SqlOn.Run(path, $"INSERT INTO prefs_parts VALUES ('{GoldKey}', 0, CAST({DamagedPart} AS TEXT))");
        var key = row.Contains(TravelKey, StringComparison.Ordinal) ? TravelKey : GoldKey;

        // What is kept aside: what reads of its damaged part (in brackets, of a list), else the row's text, when it holds one.
        var saved = damagedPart ? (row.Contains("', 4,", StringComparison.Ordinal) ? "[300" + new string('\uFFFD', 52) + "]" : "300" + new string('\uFFFD', 52))
            : SqlOn.Run(path, "SELECT CAST(value AS TEXT) FROM prefs WHERE key = $key", ("$key", key)) is { Length: > 0 } text && told != null ? text : null;

        // Step: the first start reads the value, or keeps what it holds aside and tells so once.
        var game = new GameHost(folder);
        Assert.Equal(read, Read(key));
        Assert.Equal(read, Read(key));
        var errors = Errors(game);
        if (told == null) Assert.Empty(errors);
        else Assert.Contains(told, Assert.Single(errors));
        Assert.Equal(saved, Kept(key));
        if (key != GoldKey) Assert.Equal(300, GameEntry.Currency.Get(CurrencyType.Gold, 1));

        // Step: the session earns 30 gold and quits; the next start is quiet and reads what it saved.
        GameEntry.Currency.Add(CurrencyType.Gold, 30, true, 1, false, 0);
        var gold = GameEntry.Currency.Get(CurrencyType.Gold, 1);
        game = game.Restart();
        Assert.Equal(gold, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.Equal(key == GoldKey ? gold : read, Read(key));
        Assert.Empty(Errors(game));
        Assert.Equal(saved, Kept(key));
        game.Host.Quit();
        game.Dispose();

        // Step: the folder dumps whole.
        var errorsOfDump = new StringWriter();
        Assert.Equal(0, SettingsDump.Write(folder.Path, new MemoryStream(), errorsOfDump));
        Assert.Equal("", errorsOfDump.ToString());
    }

    private static long Read(string key) => key == GoldKey ? GameEntry.Currency.Get(CurrencyType.Gold, 1) : GameEntry.Game.GetTravelStartTime();

    private static string? Kept(string key) => GameEntry.Setting.HasSetting(key + ".unreadable") ? GameEntry.Setting.GetString(key + ".unreadable") : null;

    private static string[] Errors(GameHost game) => game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
}
