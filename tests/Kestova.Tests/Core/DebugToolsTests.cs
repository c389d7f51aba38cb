/*
 * Drives debug mode from its start-up probe to the commands of the debug panel. The probe tests
 * set environment variables, boot a StartupWorld against a loopback HTTP server and follow the
 * request through events gathered by HearProbe. The panel tests open a GMPanel on a running game,
 * tap buttons and type into fields by path, then check the message, the saved settings and the
 * game state. Settings have to be in place before the world boots, and HearProbe has to subscribe
 * before the probe's events are raised.
 */
using Game;
using Kestova.Ad;
using Kestova.Config;
using Kestova.Currency;
using Kestova.Game.AI;
using Kestova.Game.AI.BT;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.WebRequests;
using Kestova.Procedure;
using Kestova.Tests.Support;
using KV;

namespace Kestova.Tests.Core;

/// <summary>Debug mode, the probe of the developers' debug machine, and the debug panel's commands.</summary>
public sealed class DebugToolsTests
{
    /// <summary>
    /// The setting is passed through its environment variable, which overrides the build settings.
    /// The caller disposes the result, at the end of the test or earlier when a later run must
    /// start without the setting.
    /// </summary>
    private static EnvironmentVariable Setting(string key, string? value) => EnvironmentVariable.Set(BuildSettings.EnvironmentName(key), value);

    /// <summary>What became of this run's probe: "sent /version", "answered", "failed".</summary>
    private static List<string> HearProbe()
    {
        // The handlers keep adding to this list after the method returns, so callers can wait on
        // its contents.
        var heard = new List<string>();
        // Both components are looked up at the time of the call, so after a restart the method has
        // to be called again to hear the new run.
        var bus = ComponentRegistry.Get<EventBus>()!;
        var gm = ComponentRegistry.Get<GMComponent>()!;
        bus.Subscribe(WebRequestStartEventArgs.EventId, (_, e) =>
        {
            // Requests carry their sender as user data; comparing it with the component leaves out
            // web requests made by other code.
            if (((WebRequestStartEventArgs)e).UserData == gm) heard.Add("sent " + new Uri(((WebRequestStartEventArgs)e).WebRequestUri).AbsolutePath);
        });
        bus.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) =>
        {
            if (((WebRequestSuccessEventArgs)e).UserData == gm) heard.Add("answered");
        });
        bus.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) =>
        {
            if (((WebRequestFailureEventArgs)e).UserData == gm) heard.Add("failed");
        });
        return heard;
    }

    /// <summary>
    /// Each row gives the switch, the status the machine answers with (null for no host
    /// configured), the events expected in order, and optionally the length of an oversized body.
    /// </summary>
    [Theory]
    // A release build: no switch, no host, so nothing is sent.
    [InlineData(false, null, new string[0])]
    // A host but no switch: the probe goes out and its answer is not heard.
    [InlineData(false, 200, new[] { "sent /version", "answered" })]
    // The switch, but the machine fails or there is no host.
    [InlineData(true, 500, new[] { "sent /version", "failed" })]
    [InlineData(true, null, new string[0])]
    // The switch, and an answer far past the bound of a plain request: it fails, as a broken answer does.
    [InlineData(true, 200, new[] { "sent /version", "failed" }, 1 << 20)]
    public void No_answer_turns_debug_mode_on_for_good_unless_the_switch_is_set_and_the_machine_answers(bool switchOn, int? status, string[] probe, int hugeBody = 0)
    {
        // The server runs even when no host is configured. Its count of received requests can then
        // prove that nothing was sent. A body of 1 << 20 is 1,048,576 characters.
        using var machine = LoopbackHttpServer.Answering(hugeBody > 0 ? new string('x', hugeBody) : "1.0", status ?? 200);
        using var host = Setting(GMComponent.DebugHostSetting, status == null ? null : machine.BaseUrl);
        using var switchSetting = Setting(GMComponent.SwitchSetting, switchOn ? "true" : null);
        using var world = StartupWorld.Boot();
        var heard = HearProbe();

        world.RunUntilByWallClock<ProcedureMain>();
        // Two entries mean the request was sent and then answered or failed. Without a host
        // nothing would ever arrive, so there is no wait.
        if (status != null) world.RunUntilByWallClock(() => heard.Count == 2, "the probe's outcome");
        // Extra steps give a wrongly opened panel time to appear before its absence is checked.
        world.Game.Host.Step(2);

        Assert.Equal(probe, heard);
        Assert.Equal(status == null ? 0 : 1, machine.Received.Count);
        Assert.Null(GameEntry.GM.GMView);
        Assert.Equal(0, GMPanel.Count(world.Game.Host.Runtime));
        Assert.False(GameEntry.Debugger.ActiveWindow);
        // No stored flag means that debug mode is not carried into a later run, even where the
        // switch has it on for this one.
        Assert.False(GameEntry.Setting.HasSetting(GMComponent.GMUserKey));
        // The switch alone decides this value here; a failed probe does not turn it off.
        Assert.Equal(switchOn, GameEntry.GM.IsOpenGM);
    }

    [Fact]
    public void An_answer_to_a_build_with_the_switch_opens_the_panel_once_and_keeps_debug_mode_in_later_runs_without_it()
    {
        using var machine = LoopbackHttpServer.Answering("any body");
        using var host = Setting(GMComponent.DebugHostSetting, machine.BaseUrl);
        // This one is not held by a using declaration, because it has to be disposed before the
        // restart below.
        var switchSetting = Setting(GMComponent.SwitchSetting, "true");
        using var world = StartupWorld.Boot();
        var heard = HearProbe();
        world.RunUntilByWallClock(() => heard.Contains("answered"), "the probe's answer");
        world.Game.Host.Step();

        // Step: the answer opens the panel, its parts shown and its body closed, and stores the flag.
        var panel = GameEntry.GM.GMView!;
        Assert.NotNull(panel);
        Assert.True(GameEntry.GM.IsShowView);
        Assert.False(GameEntry.GM.IsHidePart());
        Assert.True(GameEntry.Debugger.ActiveWindow);
        Assert.False(panel.Content!.ActiveSelf);
        Assert.True(panel.SceneObject.Scene!.IsBoot); // it survives scene changes
        Assert.True(GameEntry.Setting.GetBool(GMComponent.GMUserKey));

        // Step: a second answer finds the panel there.
        GameEntry.GM.Init();
        // The same list still holds the first answer, so the second one brings the count to 2.
        world.RunUntilByWallClock(() => heard.Count(h => h == "answered") == 2, "the second answer");
        world.Game.Host.Step();
        // The same instance and a count of 1 together show that the second answer neither replaced
        // the panel nor added another beside it.
        Assert.Same(panel, GameEntry.GM.GMView);
        Assert.Equal(1, GMPanel.Count(world.Game.Host.Runtime));

        // Step: the next run, built without the switch, is in debug mode; its probe's answer is not heard.
        switchSetting.Dispose();
        // The switch is removed first, so only the flag saved by the earlier answer can put the
        // new run in debug mode.
        world.Restart();
        heard = HearProbe();
        world.RunUntilByWallClock(() => heard.Contains("answered"), "the next run's answer");
        world.Game.Host.Step();
        Assert.True(GameEntry.GM.IsOpenGM);
        Assert.True(EngineLog.Enabled);
        // The saved flag gives debug mode but not the panel: the answer has arrived by now and has
        // opened nothing.
        Assert.Null(GameEntry.GM.GMView);
    }

    [Fact]
    public void Opened_by_hand_the_panel_hides_its_parts_until_shown_and_removing_it_switches_the_debugger_window_off()
    {
        using var game = new GameHost();
        // With isAuto false the panel starts with its hideGos inactive, unlike the panel opened by
        // a probe's answer, which shows its parts at once.
        var panel = GMPanel.Open(game, isAuto: false);
        Assert.True(GameEntry.GM.IsHidePart());
        Assert.All(panel.View.hideGos, go => Assert.False(go.ActiveSelf));

        panel.Tap("Content/Parts/BtnShowAll");
        Assert.False(GameEntry.GM.IsHidePart());
        Assert.All(panel.View.hideGos, go => Assert.True(go.ActiveSelf));
        panel.Tap("BtnGM");
        Assert.False(panel.View.Content!.ActiveSelf);

        // BtnGM toggles the body. This second tap opens it again, since the remove button lies
        // inside Content.
        panel.Tap("BtnGM");
        panel.Tap("Content/Top/BtnRemove");
        Assert.Null(GameEntry.GM.GMView);
        Assert.False(GameEntry.GM.IsShowView);
        Assert.False(GameEntry.Debugger.ActiveWindow);
        Assert.Equal(0, GMPanel.Count(game.Host.Runtime));
    }

    [Fact]
    public void Gold_comes_a_million_a_tap_until_a_tap_would_pass_the_largest_balance()
    {
        using var game = new GameHost();
        GameEntry.Currency.Init();
        var panel = GMPanel.Open(game);
        // Reads the balance anew at each call, so every assertion sees the value after the latest
        // tap.
        int Gold() => GameEntry.Currency.Get(CurrencyType.Gold, 1);
        var start = Gold();

        panel.Tap("Content/Gold/BtnAddGold");
        Assert.Equal(start + GMView.GoldPerAdd, Gold());

        // Raises the balance to exactly one tap below int.MaxValue. With a tap of 1,000,000 that
        // is 2,146,483,647. Subtracting step by step from the maximum keeps the sum itself within
        // int.
        GameEntry.Currency.Add(CurrencyType.Gold, int.MaxValue - GMView.GoldPerAdd - Gold(), false, 1, false, 0);
        panel.Tap("Content/Gold/BtnAddGold");
        // Landing exactly on the largest value is allowed and gives no message; only the next tap,
        // which would overflow, is refused and leaves the balance alone.
        Assert.Equal(int.MaxValue, Gold());
        Assert.Equal(string.Empty, panel.Message);

        panel.Tap("Content/Gold/BtnAddGold");
        Assert.Equal(int.MaxValue, Gold());
        Assert.Contains("would pass the largest balance", panel.Message);
    }

    /// <summary>
    /// A jump takes 1 to 2147483646, so int.MaxValue is already too large. 99999999999 does not fit
    /// an int, yet is reported as out of range and not as text. A level in range is still refused
    /// while the sorting game is not open.
    /// </summary>
    [Theory]
    [InlineData("jump", "abc", null, "Sorting level: \"abc\" is not a whole number.")]
    [InlineData("jump", "1.5", null, "\"1.5\" is not a whole number")]
    [InlineData("jump", "", null, "Sorting level: type a whole number from 1 to 2147483646.")]
    [InlineData("jump", "-3", null, "-3 is negative")]
    [InlineData("jump", "0", null, "0 is out of range")]
    [InlineData("jump", "2147483647", null, "out of range")]
    [InlineData("jump", "99999999999", null, "out of range")]
    [InlineData("jump", "5", null, "the ball-sorting game has not been opened")]
    [InlineData("skip", null, null, "no ball-sorting level is being played")]
    [InlineData("banner", "320", "abc", "Banner height: \"abc\" is not a whole number.")]
    [InlineData("banner", "320", "", "Banner height: type a whole number from 1 to 1920.")]
    [InlineData("banner", "-320", "50", "Banner width: -320 is negative")]
    [InlineData("banner", "2000", "50", "Banner width: 2000 is out of range; it must be from 1 to 1080.")]
    public void A_value_that_is_not_a_whole_number_in_its_range_is_refused_with_a_message_and_nothing_is_written(string command, string? first, string? second, string message)
    {
        using var game = new GameHost();
        // The level is 1 after this call, and has to be 1 still after each refused command.
        GameEntry.MiniGame.Init();
        var panel = GMPanel.Open(game);
        switch (command)
        {
            case "jump":
                panel.Enter("Content/Sorting/IfSkipLevel", first!);
                panel.Tap("Content/Sorting/BtnJumpLevel");
                break;
            case "skip":
                panel.Tap("Content/Sorting/BtnSkipLevel");
                break;
            case "banner":
                // The rows with a good width and a bad height matter most: the width must not be
                // saved either, so both fields are checked before one is written.
                panel.Enter("Content/Banner/IfBannerAdWidth", first!);
                panel.Enter("Content/Banner/IfBannerAdHeight", second!);
                panel.Tap("Content/Banner/BtnBannerSize");
                break;
        }

        Assert.Contains(message, panel.Message);
        Assert.Equal(1, GameEntry.MiniGame.SortingGameLevel);
        Assert.False(GameEntry.Setting.HasSetting(TradPlusAdManager.BannerWidthKey));
        Assert.False(GameEntry.Setting.HasSetting(TradPlusAdManager.BannerHeightKey));
    }

    /// <summary>
    /// The result is the number read plus 1, capped at 2147483646. So 2147483645 goes up by one,
    /// 2147483646 stays, and 2147483647 comes down by one without overflowing. Spaces around the
    /// number are ignored. A number too large for an int counts as text here, so 99999999999 reads
    /// as 0 and shows 1.
    /// </summary>
    [Theory]
    [InlineData("41", "42")]
    [InlineData(" 7 ", "8")]
    [InlineData("-1", "0")]
    [InlineData("x", "1")]
    [InlineData("1.5", "1")]
    [InlineData("99999999999", "1")]
    [InlineData("2147483645", "2147483646")]
    [InlineData("2147483646", "2147483646")]
    [InlineData("2147483647", "2147483646")]
    public void The_next_level_button_adds_1_to_the_number_in_its_field_reads_text_as_0_and_stops_at_the_last_level(string typed, string shown)
    {
        using var game = new GameHost();
        var panel = GMPanel.Open(game);

        panel.Enter("Content/Level/IfLevel", typed);
        panel.Tap("Content/Level/BtnNextLevel");

        Assert.Equal((shown, string.Empty), (panel.TextOf("Content/Level/IfLevel"), panel.Message));
    }

    [Fact]
    public void The_banner_size_the_ad_debug_log_and_the_level_counter_are_written_as_typed()
    {
        using var game = new GameHost();
        var panel = GMPanel.Open(game);
        var preferences = game.Host.Runtime.Preferences;

        panel.Enter("Content/Banner/IfBannerAdWidth", "320");
        panel.Enter("Content/Banner/IfBannerAdHeight", "50");
        panel.Tap("Content/Banner/BtnBannerSize");
        // Read from the runtime's preferences and not through the setting component, which shows
        // that the values reached the store as integers.
        Assert.Equal((320, 50), (preferences.GetInt(TradPlusAdManager.BannerWidthKey, 0), preferences.GetInt(TradPlusAdManager.BannerHeightKey, 0)));

        panel.Tap("Content/Ads/AdsToggle");
        Assert.Equal(1, GameEntry.Setting.GetInt(GMView.AdsDebugLogKey, 0));
        // The panel is closed and opened anew so that the toggle's state can only come from the
        // saved flag.
        GameEntry.GM.CloseGM();
        panel = GMPanel.Open(game);
        Assert.True(panel.View.adsToggle!.IsOn); // a new panel shows the saved flag
        panel.Tap("Content/Ads/AdsToggle");
        // Switching the log off removes the key; it does not store 0.
        Assert.False(GameEntry.Setting.HasSetting(GMView.AdsDebugLogKey));

        // Nothing was typed into this panel's field, so it counts from 0: the taps give 1 and then
        // 2.
        panel.Tap("Content/Level/BtnNextLevel");
        panel.Tap("Content/Level/BtnNextLevel");
        Assert.Equal("2", panel.TextOf("Content/Level/IfLevel"));
    }

    [Fact]
    public void The_sorting_commands_read_the_saved_level_jump_to_a_typed_one_and_skip_the_level_being_played()
    {
        using var scene = SortingScene.Open(savedLevel: 3);
        var finished = 0;
        GameEntry.Event.Subscribe(LevelFinishedEventArgs.EventId, (_, _) => finished++);
        var panel = GMPanel.Open(scene.Game);

        panel.Tap("Content/Sorting/BtnReadLevel");
        Assert.Equal("3", panel.TextOf("Content/Sorting/IfSkipLevel"));

        panel.Enter("Content/Sorting/IfSkipLevel", "12");
        panel.Tap("Content/Sorting/BtnJumpLevel");
        // The jump has to change both the level in memory and the one in the saved game data, or
        // the two would part after a restart.
        Assert.Equal(12, GameEntry.MiniGame.SortingGameLevel);
        Assert.Equal(12, GameEntry.Setting.GetObject<GameSaveData>(MiniGameComponent.GameDataKey)!.SortingLevel);

        panel.Tap("Content/Sorting/BtnSkipLevel");
        // The step lets the finished event reach its subscriber before the count is read.
        scene.Game.Host.Step();
        Assert.Equal(1, finished);
        Assert.Equal(string.Empty, panel.Message);
    }

    [Fact]
    public void The_pet_commands_change_its_home_behaviour_send_it_travelling_and_bring_it_home()
    {
        // The order of setup matters: the world is started, the debug flag stored and the drinking
        // status set before the scene opens, so that the pet starts from them.
        var game = new GameHost(seed: 5);
        GameWorld.Start(game);
        GameEntry.Setting.SetBool(GMComponent.GMUserKey, true);
        GameEntry.Game.UpdateAIInfo(AIStatus.Drinking, GameWorld.Now + 7200, GameWorld.Now + 900);
        using var scene = PetScene.Open(game, started: true);
        game.Host.RunFor(5f);
        var panel = GMPanel.Open(game);

        panel.Tap("Content/Pet/BtnChangeBehaviour");
        // The new behaviour is running as soon as the tap returns, whereas each travel command
        // below is given a step before it is checked.
        Assert.True(scene.Running<BTAIDrinkingOutAction>());

        panel.Tap("Content/Pet/BtnGoTravel");
        game.Host.Step();
        Assert.True(scene.Running<BTTravelAction>());
        Assert.Equal(AIStatus.Traveling, GameEntry.Game.AI.Status);

        panel.Tap("Content/Pet/BtnComeHome");
        game.Host.Step();
        Assert.False(scene.Running<BTTravelAction>());
        // Only the end of the travelling is fixed; which status follows at home is left open.
        Assert.NotEqual(AIStatus.Traveling, GameEntry.Game.AI.Status);
    }
}
