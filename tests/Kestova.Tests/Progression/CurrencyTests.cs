/*
 * Checks the gold and gem balances at three points: the number stored under a setting key, the
 * events subscribers hear, and the text the gold bar or popup shows. Each test creates its own
 * GameHost first, because GameEntry, through which all services are reached, is static. Change
 * events are queued, so a test acts, runs the host for a frame or more, and only then reads the
 * recorded events or the display. Starting balances are written straight into the settings, so
 * that a case can begin from a value the currency code itself would not have produced.
 */
using Kestova.Currency;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Progression;

/// <summary>The two balances in the settings store, their change events and the gold display.</summary>
public sealed class CurrencyTests
{
    /// <summary>
    /// Written out as literals, so a changed key in the currency code fails these tests instead of
    /// passing unnoticed. The error text checked further down quotes the same key.
    /// </summary>
    private const string GoldKey = "currency_1";
    private const string GemKey = "currency_2";

    /// <summary>The currency events delivered so far, copied as they arrive (their arguments go back to the pool).</summary>
    private sealed class Heard
    {
        /// <summary>
        /// Kept in order of arrival and compared as a whole list, so emptying the balance must give
        /// "changed" before "now".
        /// </summary>
        public readonly List<string> Events = new();

        /// <summary>
        /// Create it after the GameHost, whose event service it subscribes to, and before the
        /// action under test, or the event is missed.
        /// </summary>
        public Heard()
        {
            GameEntry.Event.Subscribe(CurrencyChangedEventArgs.EventId, (_, e) =>
            {
                var c = (CurrencyChangedEventArgs)e;
                Events.Add($"changed {c.CurrencyType} result {c.Result} offset {c.Offset} area {c.AreaId} manual {c.ManualAdd} batch {c.Batch}");
            });
            GameEntry.Event.Subscribe(CurrencyChangedNowEventArgs.EventId, (_, e) =>
            {
                var c = (CurrencyChangedNowEventArgs)e;
                Events.Add($"now {c.CurrencyType} result {c.Result} offset {c.Offset} area {c.AreaId}");
            });
        }
    }

    [Theory]
    [InlineData(null, 100)]
    [InlineData(0, 0)]
    [InlineData(250, 250)]
    public void The_first_start_gives_100_gold_and_no_gems_and_a_later_start_keeps_any_balance(int? saved, int gold)
    {
        using var game = new GameHost();
        // With null the key stays absent, and that absence is what earns the 100 gold. A saved 0
        // is a real balance and stays 0, so the presence of the key decides and not its value.
        if (saved.HasValue) GameEntry.Setting.SetInt(GoldKey, saved.Value);

        GameEntry.Currency.Init();

        // The default of -1 separates a missing key from a stored 0.
        Assert.Equal(gold, GameEntry.Setting.GetInt(GoldKey, -1));
        Assert.Equal(gold, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.False(GameEntry.Setting.HasSetting(GemKey));
        Assert.Equal(0, GameEntry.Currency.Get(CurrencyType.Gem, 1));
    }

    /// <summary>
    /// The last row would reach int.MaxValue + 20, so the balance stops at int.MaxValue, while the
    /// event still reports the 30 asked for and not the 10 gained. Taking 40 from 40 is the one row
    /// with a second event, "now". Amounts of zero or less change nothing, raise nothing and still
    /// count as paid.
    /// </summary>
    public static TheoryData<string, int, string, int, bool, int, string[]> Operations => new()
    {
        // case, gold before, operation, amount, whether paid (a subtraction), gold after, events heard a frame later
        { "add nothing", 100, "add", 0, true, 100, Array.Empty<string>() },
        { "add a negative amount", 100, "add", -5, true, 100, Array.Empty<string>() },
        { "add with notice", 100, "add", 30, true, 130, new[] { "changed Gold result 130 offset 30 area 1 manual False batch 0" } },
        { "add without notice", 100, "add quietly", 30, true, 130, Array.Empty<string>() },
        { "take nothing", 40, "sub", 0, true, 40, Array.Empty<string>() },
        { "take a negative amount", 40, "sub", -3, true, 40, Array.Empty<string>() },
        { "take more than there is", 40, "sub", 50, false, 40, Array.Empty<string>() },
        { "take all there is", 40, "sub", 40, true, 0, new[] { "changed Gold result 0 offset 0 area 1 manual False batch 0", "now Gold result 0 offset 0 area 1" } },
        { "add past the largest balance", int.MaxValue - 10, "add", 30, true, int.MaxValue, new[] { $"changed Gold result {int.MaxValue} offset 30 area 1 manual False batch 0" } },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Adds_and_payments_change_the_stored_balance_and_tell_the_displays_as_the_rules_say(string _, int before, string operation, int amount, bool paid,
        int after, string[] events)
    {
        using var game = new GameHost();
        GameEntry.Setting.SetInt(GoldKey, before);
        var heard = new Heard();

        // Only a subtraction overwrites this, so the add rows expect true in their paid column.
        var result = true;
        if (operation == "sub") result = GameEntry.Currency.Sub(CurrencyType.Gold, amount, 1);
        else GameEntry.Currency.Add(CurrencyType.Gold, amount, operation == "add", 1, false, 0);

        // Queued: nothing is heard inside the call.
        Assert.Empty(heard.Events);
        game.Host.Step();
        Assert.Equal(paid, result);
        Assert.Equal(after, GameEntry.Setting.GetInt(GoldKey, -1));
        Assert.Equal(events, heard.Events);
        // The sum is taken as a long, since int.MaxValue - 10 + 30 would wrap to a negative int
        // and no warning would be expected. The subtraction rows stay far below the limit (40 + 50
        // = 90), so the same test expects none for them.
        Assert.Equal(before + (long)amount > int.MaxValue, game.Log.Contains(LogLevel.Warning, "passes the largest balance"));
    }

    [Theory]
    [InlineData("negative", -25)]
    [InlineData("text", "lots")]
    [InlineData("fraction", 12.5f)]
    public void A_saved_balance_that_cannot_be_one_counts_as_0_is_told_once_its_text_kept_aside_and_0_is_saved_in_its_place(string _, object saved)
    {
        using var game = new GameHost();
        // Each value goes in through the setter of its own type, so the balance is later read from
        // a negative number, a word and a fraction.
        switch (saved)
        {
            case int i:
                GameEntry.Setting.SetInt(GoldKey, i);
                break;
            case string s:
                GameEntry.Setting.SetString(GoldKey, s);
                break;
            case float f:
                GameEntry.Setting.SetFloat(GoldKey, f);
                break;
        }

        Assert.Equal(0, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        // Uses the bad balance a second time, so that Assert.Single below proves the error is
        // logged once and not once per use.
        Assert.False(GameEntry.Currency.Sub(CurrencyType.Gold, 10, 1));
        var told = game.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("Setting 'currency_1' ", StringComparison.Ordinal)).ToArray();
        // The filter above has matched the prefix already; cutting it off leaves the reason, which
        // differs between a negative number and text that is no whole number.
        Assert.StartsWith(saved is -25 ? "holds a negative balance (-25)" : "does not hold a readable whole number", Assert.Single(told).Message["Setting 'currency_1' ".Length..]);
        Assert.Contains("0, which it counts as, is saved in its place, and its text", told[0].Message);
        Assert.Equal(0, GameEntry.Setting.GetInt(GoldKey, -1));
        // The invariant culture gives "12.5" on a machine whose decimal sign is a comma too.
        Assert.Equal(Convert.ToString(saved, System.Globalization.CultureInfo.InvariantCulture), GameEntry.Setting.GetString(GoldKey + ".unreadable"));

        GameEntry.Currency.Add(CurrencyType.Gold, 30, true, 1, false, 0);
        Assert.Equal(30, GameEntry.Setting.GetInt(GoldKey, -1));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void The_gold_bar_reads_the_stored_balance_when_enabled_and_on_every_gold_event_and_shows_an_effects_number_until_then()
    {
        using var game = new GameHost();
        GameEntry.Currency.Init();
        var stage = WidgetStage.Canvas();
        var bar = CurrencyBar.Create(stage.Transform, Vector2.Zero, withFreeGet: true);
        game.Host.Step();
        Assert.Equal("100", bar.gemAmount!.Text);

        // Step: an add without notice leaves the bar as it was; an effect shows its own number.
        GameEntry.Currency.Add(CurrencyType.Gold, 30, false, 1, false, 0);
        // The store now holds 130 and the bar is told 115. The frame that follows would show 130
        // if the quiet add had queued an event.
        bar.SetCurrency(115);
        game.Host.Step();
        Assert.Equal("115", bar.gemAmount.Text);

        // Step: the reward popup's plain notice carries no balance; the bar reads the stored one, a frame later.
        GameEntry.Event.Fire(this, CurrencyChangedEventArgs.Create(CurrencyType.Gold, 0, 1, 0, false, 0));
        Assert.Equal("115", bar.gemAmount.Text);
        game.Host.Step();
        Assert.Equal("130", bar.gemAmount.Text);

        // Step: a disabled bar stops listening and reads the balance again when it is enabled.
        bar.SceneObject.SetActive(false);
        Assert.False(GameEntry.Event.Check(CurrencyChangedEventArgs.EventId, bar.OnCurrencyChanged));
        GameEntry.Currency.Sub(CurrencyType.Gold, 50, 1);
        game.Host.Step();
        Assert.Equal("130", bar.gemAmount.Text);
        bar.SceneObject.SetActive(true);
        // No frame runs between enabling and this read, so the bar has to fetch 130 - 50 = 80
        // while it is being enabled.
        Assert.Equal("80", bar.gemAmount.Text);
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void The_trip_gold_popup_shows_the_amount_makes_the_bars_read_again_on_receive_and_tells_its_opener_however_it_closes()
    {
        using var game = new GameHost();
        GameEntry.Currency.Init();
        var heard = new Heard();
        var closed = new List<string>();

        // Step: the receive button: a gold notice with result 0, then the popup closes and its opener goes on.
        var popup = Open(game, new ShowRewardPopupVo { RewardAmount = 120, OnClosed = () => closed.Add("first") });
        Assert.Equal("X120", popup.amount!.Text);
        game.Host.TapOn(popup.SceneObject.Transform.Find("Panel/ReceiveBtn")!.SceneObject);
        game.Host.RunFor(0.5f);
        Assert.Equal(new[] { "changed Gold result 0 offset 0 area 1 manual False batch 0" }, heard.Events);
        Assert.False(GameEntry.UI.HasPopup(ShowRewardPopup.PopupName));
        Assert.Equal(new[] { "first" }, closed);

        // Step: closed another way, the next opening still tells its own opener, once.
        popup = Open(game, new ShowRewardPopupVo { RewardAmount = 7, OnClosed = () => closed.Add("second") });
        Assert.Equal("X7", popup.amount!.Text);
        popup.Close();
        game.Host.RunFor(0.5f);
        // An opener's callback left over from the first opening would add another "first" here.
        Assert.Equal(new[] { "first", "second" }, closed);
        // The popup only displays its amounts: after 120 and 7 the balance is still the 100 of the
        // first start.
        Assert.Equal(100, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.Empty(game.Host.Exceptions);
    }

    /// <summary>
    /// The wait comes before the lookup because the popup is not expected to be there at once. If
    /// it never opens, null is returned and the caller fails at its first use.
    /// </summary>
    private static ShowRewardPopup Open(GameHost game, ShowRewardPopupVo vo)
    {
        GameEntry.UI.OpenPopup(ShowRewardPopup.PopupName, vo);
        game.Host.RunFor(0.5f);
        return (ShowRewardPopup)GameEntry.UI.GetPopup(ShowRewardPopup.PopupName)!;
    }

}
