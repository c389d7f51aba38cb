/*
 * Checks how saved settings are turned into text and back, and that they outlast a restart. The
 * first tests call JsonSettingHelper directly and compare exact JSON text, so field order, spacing
 * and number form all count. The later ones start a GameHost and go through the static
 * GameEntry.Setting, which serves the host started last; a restarted host therefore reads what the
 * earlier one stored. Unreadable records are followed from the failed read, through the logged
 * error, to the copy kept under a key ending in ".unreadable".
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kestova.Platform.Engine.Logging;
using Kestova.Settings;
using Kestova.Tests.Support;
using Kestova.User;

namespace Kestova.Tests.Core;

public class SavedSettingsTests
{
    /// <summary>
    /// Happy is 3 though it stands second, so a stored 3 shows that the value is written, not the
    /// name or the position.
    /// </summary>
    private enum Mood
    {
        Calm = 0,
        Happy = 3,
    }

    private class BaseRecord
    {
        public int Id = 0;
    }

    // Properties and fields interleave in source; the stored order must follow the source, base first.
    private sealed class MixedRecord : BaseRecord
    {
        public string Name { get; set; } = "Tavlet";
        public Mood Mood = Mood.Happy;
        /// <summary>
        /// 4102444800 is above int.MaxValue (2147483647), so a path that narrows to 32 bits would
        /// change the text.
        /// </summary>
        public long Time { get; set; } = 4102444800L;
        public string? Nothing = null;
        public List<int> Ids = new() { 45, 7 };
    }

    [Fact]
    public void Records_keep_declared_field_order_with_enums_as_numbers_nulls_and_no_spaces()
    {
        var helper = new JsonSettingHelper();
        var info = new UserInfo { FirstPlayDate = 1784010600, LastSessionTime = 1784014200, WatchBannerTimes = 1, WatchRewardVideoTimes = 2, WatchFullscreenVideoTimes = 3 };
        Assert.Equal("{\"FirstPlayDate\":1784010600,\"LastSessionTime\":1784014200,\"WatchBannerTimes\":1,\"WatchRewardVideoTimes\":2,\"WatchFullscreenVideoTimes\":3}",
            helper.ToJson(info));
        Assert.Equal("{\"Id\":0,\"Name\":\"Tavlet\",\"Mood\":3,\"Time\":4102444800,\"Nothing\":null,\"Ids\":[45,7]}", helper.ToJson(new MixedRecord()));

        // This text lacks Name, Time and Nothing and has an unknown Extra. Reading must pass over
        // the unknown member without failing and still fill Id, which is declared on the base
        // class.
        var back = helper.ToObject<MixedRecord>("{\"Id\":9,\"Mood\":3,\"Extra\":true,\"Ids\":[1]}")!;
        Assert.Equal((9, Mood.Happy), (back.Id, back.Mood));
        // The stored list replaces the initial { 45, 7 }; appending to it would give 45, 7, 1.
        Assert.Equal(new[] { 1 }, back.Ids);
        Assert.Equal("[4102444800123,-1]", helper.ToJson(new List<long> { 4102444800123L, -1 }));
    }

    /// <summary>
    /// Yields one row per JsonSerializable attribute on SavedRecordsJsonContext, taking the type
    /// from the attribute's first constructor argument. A record added to that context is thus
    /// tested with no change here.
    /// </summary>
    public static TheoryData<Type> BuildTimeContracts() =>
        new(typeof(SavedRecordsJsonContext).GetCustomAttributesData()
            .Where(a => a.AttributeType == typeof(JsonSerializableAttribute))
            .Select(a => (Type)a.ConstructorArguments[0].Value!));

    [Theory]
    [MemberData(nameof(BuildTimeContracts))]
    public void A_record_with_a_build_time_contract_reads_and_writes_the_same_text_as_by_reflection(Type type)
    {
        // Copies the helper's options and swaps just the resolver, so a difference in text can
        // come from the contract alone. The modifier is needed because the expected text must
        // follow the declared order.
        var byReflection = new JsonSerializerOptions(JsonSettingHelper.Options)
        {
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclaredOrderResolver.Apply } },
        };
        // Creating the sample this way needs a public parameterless constructor on each listed
        // type.
        var sample = Activator.CreateInstance(type)!;
        var expected = JsonSerializer.Serialize(sample, type, byReflection);
        var helper = new JsonSettingHelper();
        Assert.Equal(expected, helper.ToJson(sample));
        // Reading the expected text and writing it again must give it back unchanged, which covers
        // the reading half of the contract.
        Assert.Equal(expected, helper.ToJson(helper.ToObject(type, expected)));
    }

    [Fact]
    public void Stored_records_and_64_bit_texts_survive_a_restart()
    {
        using var first = new GameHost();
        GameEntry.Setting.SetObject("user_info", new UserInfo { FirstPlayDate = 1784010600, WatchRewardVideoTimes = 4 });
        // Five billion does not fit an int, so it is stored as text and parsed as a long after the
        // restart.
        GameEntry.Setting.SetString("player_last_chat_time", (5_000_000_000L).ToString());
        using var second = first.Restart();

        var info = GameEntry.Setting.GetObject<UserInfo>("user_info")!;
        Assert.Equal((1784010600L, 4), (info.FirstPlayDate, info.WatchRewardVideoTimes));
        Assert.Equal(5_000_000_000L, long.Parse(GameEntry.Setting.GetString("player_last_chat_time")));
    }

    [Theory]
    [InlineData("{\"FirstPlayDate\":")]
    [InlineData("{\"FirstPlayDate\":\"yesterday\"}")]
    [InlineData("[]")]
    public void A_stored_record_that_does_not_parse_gives_the_callers_default_and_its_text_is_kept_aside_and_told_once(string stored)
    {
        using var game = new GameHost();
        GameEntry.Setting.SetString("user_info", stored);
        var fallback = new UserInfo { WatchBannerTimes = 99 };
        // The first read must hand back the very object passed in, not an equal copy. The second
        // read, given no default, returns null.
        Assert.Same(fallback, GameEntry.Setting.GetObject("user_info", fallback));
        Assert.Null(GameEntry.Setting.GetObject<UserInfo>("user_info"));
        // Two failed reads came before this, yet exactly one line may match: the second read of
        // the same text is not reported again.
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'user_info' does not hold a readable UserInfo", StringComparison.Ordinal));
        Assert.True(game.Log.Contains(LogLevel.Error, "is kept as setting 'user_info.unreadable'"));
        Assert.Equal(stored, GameEntry.Setting.GetString("user_info.unreadable"));
        // The repeated read must not set the same text aside a second time under a numbered key.
        Assert.False(GameEntry.Setting.HasSetting("user_info.unreadable-2"));
        Assert.Null(GameEntry.Setting.GetObject<UserInfo>("absent"));
    }

    [Fact]
    public void A_torn_pet_record_starts_the_default_pet_and_the_torn_text_outlives_the_overwrite_and_a_restart()
    {
        // The text stops before its closing brace, as a write cut short would leave it.
        const string torn = "{\"Id\":1,\"Name\":\"Biscuit\",\"Level\":3";
        using var first = new GameHost(GameWorld.SavedDataFolder(strings: new Dictionary<string, string> { ["aiInfo"] = torn }));
        GameWorld.Start(first);
        Assert.Equal("Tavlet", GameEntry.Game.AI.Name);
        Assert.True(first.Log.Contains(LogLevel.Error, "Setting 'aiInfo' does not hold a readable record"));

        using var second = first.Restart();
        // The default pet has by now been saved over the torn record, so the copy under the other
        // key is what still holds the old text.
        Assert.Contains("\"Tavlet\"", GameEntry.Setting.GetString("aiInfo"));
        Assert.Equal(torn, GameEntry.Setting.GetString("aiInfo.unreadable"));
    }

    [Fact]
    public void A_fresh_install_has_only_the_install_keys_and_removing_an_absent_flag_changes_nothing()
    {
        using var game = new GameHost();
        // Names are sorted before comparing, so the test does not depend on the order in which the
        // store lists them.
        Assert.Equal(new[] { "game_uuid", "user_installed_time" }, GameEntry.Setting.GetAllSettingNames().Order());
        GameEntry.Setting.RemoveSetting("openAdsDebugLog");
        Assert.Equal(2, GameEntry.Setting.Count);
        GameEntry.Setting.SetInt("openAdsDebugLog", 1);
        Assert.True(GameEntry.Setting.HasSetting("openAdsDebugLog"));
    }
}
