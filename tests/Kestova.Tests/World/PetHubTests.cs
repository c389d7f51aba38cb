/*
 * Tests the game component that holds the pet record, the player record, the daily counters, the
 * chat allowance and the choice of greetings. Most tests start a simulated host at a chosen time,
 * act through the component and read the result both from it and from the saved settings.
 * Restarting a host carries its saved data into the next launch, so a chain of restarts with the
 * clock moved in between shows what survives, what resets and what must not reset twice. The
 * table-driven tests take their rows from GreetingCases and DamagedRecords.
 */
using System.Text.RegularExpressions;
using Kestova.Event;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Localisation;
using Kestova.Tests.Support;
using KV;
using GameType = global::Game.GameType;

namespace Kestova.Tests.World;

public class PetHubTests
{
    /// <summary>
    /// Looked up on each use, so after a restart the same name reaches whatever component GameEntry
    /// holds then.
    /// </summary>
    private static GameComponent Game => GameEntry.Game;

    /// <summary>
    /// A moment in July 2026 at UTC+2, so Local(14, 10) is 08:00 UTC. The day tests depend on this
    /// offset, because midnight here is where they expect a new day to begin.
    /// </summary>
    private static DateTimeOffset Local(int day, int hour, int minute = 0, int second = 0) => new(2026, 7, day, hour, minute, second, TimeSpan.FromHours(2));

    [Fact]
    public void A_new_player_gets_a_pet_and_a_player_record_and_a_second_launch_keeps_the_install()
    {
        using var first = new GameHost();
        GameWorld.Start(first);
        var now = GameWorld.Now;
        var ai = Game.AI;
        Assert.Equal((1, "Tavlet", AIStatus.None, 1, 1, 0L), (ai.Id, ai.Name, ai.Status, ai.AvatarId, ai.Level, ai.HomeBehaviourChangeTime));
        // The first departure is drawn between 20 minutes and 6 hours ahead.
        Assert.InRange(ai.TravelBehaviourChangeTime - now, 1200, 21600);
        // Compares the whole saved text, so the order of the fields, their names and the status
        // written as a number are all part of the saved format.
        Assert.Equal($"{{\"Id\":1,\"Name\":\"Tavlet\",\"AvatarId\":1,\"Level\":1,\"Status\":0,\"HomeBehaviourChangeTime\":0,\"TravelBehaviourChangeTime\":{ai.TravelBehaviourChangeTime}}}",
            GameEntry.Setting.GetString("aiInfo"));
        var player = Game.Player;
        Assert.Equal((1, Localization.GetString("UI/PlayerName"), 1, 0), (player.Id, player.Name, player.AvatarId, player.Gender));
        Assert.True(GameEntry.Setting.HasSetting("playerInfo"));
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), Game.Uuid);
        Assert.Equal(Game.Uuid, GameEntry.Setting.GetString("game_uuid"));
        Assert.Equal(Game.InstalledTime.ToString(), GameEntry.Setting.GetString("user_installed_time"));
        // Walks the enum by its numeric order from Walking to Reading; each status has its own
        // count, starting at 3000.
        for (var status = AIStatus.Walking; status <= AIStatus.Reading; status++) Assert.Equal(3000, Game.GetAIPetChatRemainCount(1, status));
        var (uuid, installed, saved) = (Game.Uuid, Game.InstalledTime, GameEntry.Setting.GetString("aiInfo"));

        first.Clock.Advance(TimeSpan.FromHours(1));
        using var second = first.Restart();
        GameWorld.Start(second);
        // An hour may carry the clock past the drawn departure, yet the record must stay as it
        // was, because this player has not finished the start-up tutorial and nothing is replayed.
        Assert.Equal((uuid, installed, saved), (Game.Uuid, Game.InstalledTime, GameEntry.Setting.GetString("aiInfo")));
        Assert.Empty(second.Host.Exceptions);
    }

    [Theory]
    [InlineData(true, GameType.None, true)]
    [InlineData(false, GameType.None, false)]
    [InlineData(true, GameType.Sorting, false)]
    public void A_pause_saves_the_quit_time_and_a_resume_replays_only_at_home_after_the_start_up_tutorial(bool guideDone, GameType gameType, bool replays)
    {
        using var game = new GameHost();
        GameWorld.Start(game);
        if (guideDone) GameWorld.CompleteStartupGuide();
        Game.GameType = gameType;
        var restarts = 0;
        // This event is fired with its own id as the sender, and the handler checks that along
        // with counting the calls.
        void OnRestart(object? sender, BusEventArgs e)
        {
            Assert.Equal(RestartBehaviorTreeEventArgs.EventId, sender);
            restarts++;
        }

        GameEntry.Event.Subscribe(RestartBehaviorTreeEventArgs.EventId, OnRestart);
        var left = GameWorld.Now;
        // The departure is two hours away and the home behaviour ends in one minute, so ten
        // minutes away pass the second time but not the first.
        Game.UpdateAIInfo(AIStatus.Reading, left + 7200, left + 60);

        game.Host.Away(TimeSpan.FromMinutes(10));
        game.Host.Step();
        Assert.Equal(left.ToString(), GameEntry.Setting.GetString("lastQuitTime"));
        // A replay ends the behaviour that was due at 60 seconds and sets its change time to the
        // moment of return, 600 seconds after leaving. Without a replay the old time stays.
        Assert.Equal(replays ? left + 600 : left + 60, Game.AI.HomeBehaviourChangeTime);
        Assert.Equal(replays ? 1 : 0, restarts);

        // A second resume without a pause in between does nothing more.
        game.Host.Resume();
        game.Host.Step();
        Assert.Equal(replays ? 1 : 0, restarts);

        game.Clock.Advance(TimeSpan.FromSeconds(30));
        using var next = game.Restart();
        // The restart closes the running game, which saves the quit time again: 600 seconds away
        // and 30 more make 630.
        Assert.Equal((left + 630).ToString(), GameEntry.Setting.GetString("lastQuitTime"));
    }

    [Fact]
    public void The_daily_reset_runs_once_a_local_day_and_not_again_when_the_clock_goes_back()
    {
        using var first = new GameHost();
        GameWorld.Start(first, Local(14, 23, 30));
        // The play date is saved as the Unix time of local midnight, so 23:30 and 23:59:59 give
        // the same value.
        Assert.Equal(Local(14, 0).ToUnixTimeSeconds().ToString(), GameEntry.Setting.GetString("last_play_date"));
        Assert.True(GameEntry.Setting.GetBool(GameComponent.NeedResetGreetingCountKey));
        // A count of 4 and a cleared flag are values a reset would change, so the next launch
        // shows whether one ran.
        GameEntry.Setting.SetInt(WheatComponent.VegetablePlantCountKey, 4);
        GameEntry.Setting.SetBool(GameComponent.NeedResetGreetingCountKey, false);

        using var sameDay = first.Restart();
        GameWorld.Start(sameDay, Local(14, 23, 59, 59));
        Assert.Equal(4, GameEntry.Setting.GetInt(WheatComponent.VegetablePlantCountKey));
        Assert.False(GameEntry.Setting.GetBool(GameComponent.NeedResetGreetingCountKey));

        using var nextDay = sameDay.Restart();
        // One second past midnight is enough for a new day: the count returns to 0 and the date
        // moves on.
        GameWorld.Start(nextDay, Local(15, 0, 0, 1));
        Assert.Equal(0, GameEntry.Setting.GetInt(WheatComponent.VegetablePlantCountKey));
        Assert.Equal(Local(15, 0).ToUnixTimeSeconds().ToString(), GameEntry.Setting.GetString("last_play_date"));
        GameEntry.Setting.SetInt(WheatComponent.VegetablePlantCountKey, 2);

        using var dateMovedBack = nextDay.Restart();
        GameWorld.Start(dateMovedBack, Local(13, 12));
        // The 13th lies before the saved 15th. The count stays and the saved date does not move
        // back, so returning to the 15th would not count as another new day.
        Assert.Equal(2, GameEntry.Setting.GetInt(WheatComponent.VegetablePlantCountKey));
        Assert.Equal(Local(15, 0).ToUnixTimeSeconds().ToString(), GameEntry.Setting.GetString("last_play_date"));
    }

    [Fact]
    public void The_chat_allowance_counts_per_status_and_resets_when_a_new_day_has_begun()
    {
        // The allowance's day is the web-corrected clock's, which starts from the device clock when the app starts.
        using var first = new GameHost(clock: new ManualDeviceClock(Local(14, 10), GameHost.TestZone));
        GameWorld.Start(first);
        Assert.Equal(2999, Game.SubAIPetChatRemainCount(1, AIStatus.Sleeping, 1));
        // Adding is not capped at the daily 3000: 2999 and 10 make 3009.
        Assert.Equal(3009, Game.AddAIPetChatRemainCount(1, AIStatus.Sleeping, 10));
        Assert.Equal(3000, Game.GetAIPetChatRemainCount(1, AIStatus.Reading));
        Assert.Equal(2999, Game.SubAIPetChatRemainCount(1, AIStatus.None, 1)); // a pair without a count starts from the allowance
        Assert.Equal(Local(14, 10).ToUnixTimeSeconds().ToString(), GameEntry.Setting.GetString("player_last_chat_time"));

        first.Clock.Set(Local(14, 22));
        using var sameDay = first.Restart();
        GameWorld.Start(sameDay);
        // Twelve hours later on the same day the counts are kept, including the one above the
        // allowance.
        Assert.Equal((3009, 3000), (Game.GetAIPetChatRemainCount(1, AIStatus.Sleeping), Game.GetAIPetChatRemainCount(1, AIStatus.Reading)));

        sameDay.Clock.Set(Local(15, 0, 0, 5));
        using var nextDay = sameDay.Restart();
        GameWorld.Start(nextDay);
        Assert.Equal(3000, Game.GetAIPetChatRemainCount(1, AIStatus.Sleeping));
        // Also read straight from the settings, so the reset has to be stored and not just
        // returned by the getter.
        Assert.Equal(3000, GameEntry.Setting.GetInt("ai_pet_chat_remain_count_daily_1_3"));
    }

    [Fact]
    public void A_chat_counted_after_midnight_with_the_app_still_open_uses_the_new_days_allowance()
    {
        using var evening = new GameHost(clock: new ManualDeviceClock(Local(14, 23, 59, 50), GameHost.TestZone));
        GameWorld.Start(evening);
        // Uses up the whole allowance, so any count above 0 later on must come from a reset.
        Assert.Equal(0, Game.SubAIPetChatRemainCount(1, AIStatus.Sleeping, 3000));

        // Midnight passes while the app runs; the next reply is the new day's first chat.
        evening.Host.RunFor(20f);
        // Twenty seconds from 23:59:50 lead to 00:00:10. The reset comes before the subtraction,
        // 3000 less 1; without it the count would still be 0.
        Assert.Equal(2999, Game.SubAIPetChatRemainCount(1, AIStatus.Sleeping, 1));
        Assert.Equal(3000, Game.GetAIPetChatRemainCount(1, AIStatus.Reading));

        evening.Clock.Set(Local(15, 10));
        using var morning = evening.Restart();
        GameWorld.Start(morning);
        // The new day's reset already ran while the app was open, so this launch on the same day
        // must keep 2999 and not give the chat back.
        Assert.Equal((2999, 3000), (Game.GetAIPetChatRemainCount(1, AIStatus.Sleeping), Game.GetAIPetChatRemainCount(1, AIStatus.Reading)));
    }

    [Fact]
    public void The_chat_allowance_never_goes_below_0_and_a_clock_set_back_a_day_and_forward_again_does_not_reset_it_twice()
    {
        using var first = new GameHost(clock: new ManualDeviceClock(Local(14, 10), GameHost.TestZone));
        GameWorld.Start(first);
        Assert.Equal(1, Game.SubAIPetChatRemainCount(1, AIStatus.None, 2999));
        // One is left and five are asked for; the result stops at 0 instead of reaching -4.
        Assert.Equal(0, Game.SubAIPetChatRemainCount(1, AIStatus.None, 5));

        // A day back: still the day of the last chat, and a chat then does not make it an earlier one.
        first.Clock.Set(Local(13, 12));
        using var dayBack = first.Restart();
        GameWorld.Start(dayBack);
        Assert.Equal(0, Game.SubAIPetChatRemainCount(1, AIStatus.None, 1));
        // The last chat time stays at the later moment even though a chat was just counted on the
        // 13th.
        Assert.Equal(Local(14, 10).ToUnixTimeSeconds().ToString(), GameEntry.Setting.GetString("player_last_chat_time"));

        dayBack.Clock.Set(Local(14, 18));
        using var sameDay = dayBack.Restart();
        GameWorld.Start(sameDay);
        // Had the last chat time moved back to the 13th, the 14th would look like a new day here
        // and the count would jump to 3000.
        Assert.Equal((0, 0), (Game.GetAIPetChatRemainCount(1, AIStatus.None), GameEntry.Setting.GetInt("ai_pet_chat_remain_count_daily_1_0")));

        sameDay.Clock.Set(Local(15, 0, 0, 5));
        using var nextDay = sameDay.Restart();
        GameWorld.Start(nextDay);
        // A day later than the last chat still resets, so holding on to the later time does not
        // block the next real day.
        Assert.Equal(3000, Game.GetAIPetChatRemainCount(1, AIStatus.None));
    }

    /// <summary>
    /// The rows sit on the edges of the rules. An absence of exactly 86400 seconds is not enough
    /// for code 1 and 86401 is; code 2 holds up to 08:00:00 and code 4 up to 02:00:00, both
    /// inclusive. Sleeping gives 3 even after three days away with a trip booked. Walking gives two
    /// codes, its own 8 and the one for the target.
    /// </summary>
    public static TheoryData<AIStatus, AIStatus, DateTimeOffset, long?, string[], string[]> GreetingCases => new()
    {
        // status, walking target, local time, seconds since the quit (none: never quit), flags set true (or "travel": a trip booked), codes
        { AIStatus.Sleeping, AIStatus.Calling, Local(14, 7, 30), 3 * 86400, new[] { "travel" }, new[] { "3" } },
        { AIStatus.Calling, AIStatus.Calling, Local(14, 10), 86400, Array.Empty<string>(), new[] { "6" } },
        { AIStatus.Calling, AIStatus.Calling, Local(14, 10), 86401, Array.Empty<string>(), new[] { "1" } },
        { AIStatus.Calling, AIStatus.Calling, Local(14, 7, 30), null, new[] { "travel" }, new[] { "9" } },
        { AIStatus.Calling, AIStatus.Calling, Local(14, 8, 0, 0), null, Array.Empty<string>(), new[] { "2" } },
        { AIStatus.Calling, AIStatus.Calling, Local(14, 8, 0, 1), null, Array.Empty<string>(), new[] { "6" } },
        { AIStatus.Calling, AIStatus.Calling, Local(14, 7, 30), null, new[] { "has_morning_greetings_key" }, new[] { "6" } },
        { AIStatus.Calling, AIStatus.Calling, Local(14, 7, 30), null, new[] { "has_morning_greetings_key", "need_reset_greeting_count" }, new[] { "2" } },
        { AIStatus.Drinking, AIStatus.Calling, Local(14, 2, 0, 0), null, Array.Empty<string>(), new[] { "4" } },
        { AIStatus.Drinking, AIStatus.Calling, Local(14, 2, 0, 1), null, Array.Empty<string>(), new[] { "12" } },
        { AIStatus.Reading, AIStatus.Calling, Local(14, 1), null, new[] { "has_night_greetings_key", "need_reset_greeting_count" }, new[] { "11" } },
        { AIStatus.Swimming, AIStatus.Calling, Local(14, 23), null, Array.Empty<string>(), new[] { "4" } },
        { AIStatus.Walking, AIStatus.Swimming, Local(14, 12), null, Array.Empty<string>(), new[] { "8", "5" } },
        { AIStatus.Walking, AIStatus.None, Local(14, 12), null, Array.Empty<string>(), new[] { "8", "0" } },
        { AIStatus.None, AIStatus.Calling, Local(14, 12), null, Array.Empty<string>(), new[] { "0" } },
        { AIStatus.Traveling, AIStatus.Calling, Local(14, 12), null, Array.Empty<string>(), new[] { "0" } },
    };

    /// <summary>
    /// Builds the state of one row on a fresh launch and asks for the greeting once, since asking
    /// can itself change the flags.
    /// </summary>
    [Theory]
    [MemberData(nameof(GreetingCases))]
    public void Greeting_codes_follow_the_first_rule_that_applies(AIStatus status, AIStatus walkingTarget, DateTimeOffset at, long? away, string[] flags, string[] codes)
    {
        using var game = new GameHost();
        GameWorld.Start(game, at);
        Game.UpdateAIInfo(status, GameWorld.Now + 7200, GameWorld.Now + 600);
        Game.WalkingTargetStatus = walkingTarget;
        if (away != null) GameEntry.Setting.SetString("lastQuitTime", (GameWorld.Now - away.Value).ToString());
        // A start on a new day sets this flag, and a request made with it set can clear the daily
        // flags. It is switched off so that only rows naming it try that.
        GameEntry.Setting.SetBool(GameComponent.NeedResetGreetingCountKey, false);
        foreach (var flag in flags)
        {
            // This flag works the other way round: false means that the greeting for a trip is
            // still owed, while the other flags are set true.
            if (flag == "travel") GameEntry.Setting.SetBool("has_travel_greetings_key", false);
            else GameEntry.Setting.SetBool(flag, true);
        }

        Assert.Equal(codes, Game.GetAIPetGreetingsAction());
    }

    [Fact]
    public void The_missed_you_greeting_is_chosen_once_a_launch_and_the_daily_flags_clear_at_three()
    {
        using var game = new GameHost();
        GameWorld.Start(game, Local(14, 2, 30));
        Game.UpdateAIInfo(AIStatus.Calling, GameWorld.Now + 7200, GameWorld.Now + 600);
        GameEntry.Setting.SetString("lastQuitTime", (GameWorld.Now - 2 * 86400).ToString());
        GameEntry.Setting.SetBool("has_night_greetings_key", true);
        Assert.Equal(new[] { "1" }, Game.GetAIPetGreetingsAction());
        // The saved quit time has not changed, so it is the running launch that remembers code 1
        // was given; the next rule that applies then yields 6.
        Assert.Equal(new[] { "6" }, Game.GetAIPetGreetingsAction()); // before 03:00 the flags of the night before hold
        Assert.True(GameEntry.Setting.GetBool(GameComponent.NeedResetGreetingCountKey));

        game.Clock.Set(Local(14, 23, 15));
        // The night flag is still true when this is asked. The daily flags are cleared first, and
        // so the night code 4 can be chosen again.
        Assert.Equal(new[] { "4" }, Game.GetAIPetGreetingsAction());
        Assert.False(GameEntry.Setting.GetBool(GameComponent.NeedResetGreetingCountKey));
        // Choosing code 4 does not set the night flag; it stays cleared after the request.
        Assert.False(GameEntry.Setting.GetBool("has_night_greetings_key"));
    }

    /// <summary>
    /// Follows one trip through its two events, with a step after each so that the handlers have
    /// run before the results are read.
    /// </summary>
    [Fact]
    public void Departure_and_return_events_count_the_trip_and_book_its_reward_and_profile_changes_are_announced()
    {
        using var game = new GameHost();
        GameWorld.Start(game);
        var profileSenders = new List<object?>();
        GameEntry.Event.Subscribe(AIProfileChangedEventArgs.EventId, (sender, _) => profileSenders.Add(sender));
        Assert.False(Game.IsPhoneChatUnlock());
        Assert.Equal(new[] { 600, 60 }, Game.GetPhoneGreetingCondition());
        Assert.Equal((3, 300), (Game.GetPhoneChatGreetingTipsMaxOneSession(), Game.GetPhoneGreetingTipsInterval()));
        // One call raises two counters, one for the session and one for the current trip.
        Game.AddPhoneChatGreetingTipsCountOneTravel();
        Assert.Equal((1, 1), (Game.PhoneChatGreetingTipsCountOneSession, Game.GetPhoneChatGreetingTipsCountOneTravel()));

        GameEntry.Event.Fire(game, AIGoTravelEventArgs.Create());
        game.Host.Step();
        // The departure counts the trip, sets the tips counter for the trip back to 0 and unlocks
        // the phone chat.
        Assert.Equal((1, 0, true), (Game.GetTravelCount(), Game.GetPhoneChatGreetingTipsCountOneTravel(), Game.IsPhoneChatUnlock()));

        // The return takes its reward from the attraction added last: number 45 gives 30 coins and
        // one of two photos.
        Game.AddTraveledAttractionId(45);
        GameEntry.Event.Fire(game, AITravelBackEventArgs.Create());
        game.Host.Step();
        Assert.True(Game.IsShowTravelTips);
        Assert.Equal(30, Game.GetTravelRewardCoinCount());
        Assert.Contains(Game.GetTravelRewardPhotoInfo().Single().Id, new[] { 451, 452 });
        // The default passed here is true, so a false result proves that the return stored the
        // value.
        Assert.False(GameEntry.Setting.GetBool("has_travel_greetings_key", true));

        Game.UpdateAIName("Pip");
        Game.UpdateAIAvatar(3);
        Game.UpdatePlayerName("Ada");
        game.Host.Step();
        // Two entries for three changes: the pet's name and avatar are announced, the player's
        // name is not.
        Assert.Equal(new object?[] { Game, Game }, profileSenders);
        Assert.Contains("\"Name\":\"Pip\",\"AvatarId\":3", GameEntry.Setting.GetString("aiInfo"));
        Assert.Equal("{\"Id\":1,\"Name\":\"Ada\",\"AvatarId\":1,\"Gender\":0}", GameEntry.Setting.GetString("playerInfo"));

        var outcome = "";
        Game.CheckSensitiveWords(SensitiveWordSceneType.PetName, "any words", () => outcome += "accepted", () => outcome += "refused");
        // Both callbacks add to the same text, so this also shows that just one of them ran, once,
        // before the call returned.
        Assert.Equal("accepted", outcome);
        Assert.False(Game.CheckRecordable());
    }

    /// <summary>
    /// The part of the log line shared by records with exactly one lone half. A record with more of
    /// them is reported with a count, as the player record in the fourth row shows.
    /// </summary>
    private const string LoneHalfTold = "holds a record with a lone half of a surrogate pair (a character cut in two), which the game cannot use; the record with each lone half read as U+FFFD is saved in its place, and its text is kept as setting";

    /// <summary>
    /// Repair goes field by field where the record parses: in the first row the avatar \"x\"
    /// becomes 1, status 99 becomes 0 and the time -5 becomes 0, while name, level and departure
    /// stay. A record that does not parse is replaced whole by defaults. Its expected text then
    /// ends at a comma, because the new departure is random.
    /// </summary>
    public static TheoryData<string, string, string, string, string[]> DamagedRecords => new()
    {
        // saved aiInfo, saved playerInfo, expected aiInfo (departure left out when drawn anew), expected playerInfo, what the start tells
        {
            "{\"Id\":1,\"Name\":\"Bob\",\"AvatarId\":\"x\",\"Level\":2,\"Status\":99,\"HomeBehaviourChangeTime\":-5,\"TravelBehaviourChangeTime\":1784023200}",
            "{\"Id\":1,\"Name\":\"Ada\",\"AvatarId\":2,\"Gender\":1}",
            "{\"Id\":1,\"Name\":\"Bob\",\"AvatarId\":1,\"Level\":2,\"Status\":0,\"HomeBehaviourChangeTime\":0,\"TravelBehaviourChangeTime\":1784023200}",
            "{\"Id\":1,\"Name\":\"Ada\",\"AvatarId\":2,\"Gender\":1}",
            ["The saved 'aiInfo' was repaired"]
        },
        {
            "{\"Id\":1,\"Name\":\"Bob\"",
            "{\"Id\":1,\"Name\":7,\"AvatarId\":2}",
            "{\"Id\":1,\"Name\":\"Tavlet\",\"AvatarId\":1,\"Level\":1,\"Status\":0,\"HomeBehaviourChangeTime\":0,",
            "{\"Id\":1,\"Name\":\"Friend\",\"AvatarId\":2,\"Gender\":0}",
            ["Setting 'aiInfo' does not hold a readable record", "The saved 'aiInfo' does not parse", "The saved 'playerInfo' was repaired"]
        },
        {
            "[1,2,3]",
            "not json at all",
            "{\"Id\":1,\"Name\":\"Tavlet\",\"AvatarId\":1,\"Level\":1,\"Status\":0,\"HomeBehaviourChangeTime\":0,",
            "{\"Id\":1,\"Name\":\"Friend\",\"AvatarId\":1,\"Gender\":0}",
            ["Setting 'aiInfo' does not hold a readable record (a JSON Array, not an object)", "Setting 'playerInfo' does not hold a readable record", "The saved 'playerInfo' does not parse"]
        },
        // A name cut in an emoji by an earlier version: each lone half reads as U+FFFD, a whole pair stays, and every other field is kept.
        {
            "{\"Id\":1,\"Name\":\"An\\ud800n\",\"AvatarId\":2,\"Level\":3,\"Status\":7,\"HomeBehaviourChangeTime\":1784016400,\"TravelBehaviourChangeTime\":1784023200}",
            "{\"Id\":1,\"Name\":\"\\udc00Ada\\ud83d\\ude00\\ud83d\",\"AvatarId\":2,\"Gender\":1}",
            "{\"Id\":1,\"Name\":\"An\uFFFDn\",\"AvatarId\":2,\"Level\":3,\"Status\":7,\"HomeBehaviourChangeTime\":1784016400,\"TravelBehaviourChangeTime\":1784023200}",
            "{\"Id\":1,\"Name\":\"\uFFFDAda\\uD83D\\uDE00\uFFFD\",\"AvatarId\":2,\"Gender\":1}",
            ["Setting 'aiInfo' " + LoneHalfTold + " 'aiInfo.unreadable'", "Setting 'playerInfo' holds a record with 2 lone halves of a surrogate pair"]
        },
        // A field of the wrong kind is told with its text cut at 40 UTF-16 units, between characters: an emoji there is left out whole.
        {
            "{\"Id\":1,\"Name\":\"Ann\",\"AvatarId\":2,\"Level\":3,\"Status\":7,\"HomeBehaviourChangeTime\":1784016400,\"TravelBehaviourChangeTime\":1784023200}",
            "{\"Id\":1,\"Name\":[\"" + new string('a', 37) + "\ud83d\ude00\"],\"AvatarId\":2,\"Gender\":1}",
            "{\"Id\":1,\"Name\":\"Ann\",\"AvatarId\":2,\"Level\":3,\"Status\":7,\"HomeBehaviourChangeTime\":1784016400,\"TravelBehaviourChangeTime\":1784023200}",
            "{\"Id\":1,\"Name\":\"Friend\",\"AvatarId\":2,\"Gender\":1}",
            ["The saved 'playerInfo' was repaired: Name [\"" + new string('a', 37) + "... became Friend."]
        },
    };

    /// <summary>
    /// Starts on a prepared folder, checks the repaired records and the log, then launches again to
    /// see that the repair was saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void Damaged_pet_and_player_records_are_repaired_with_a_log_line_and_the_rest_is_kept(string aiInfo, string playerInfo, string expectedAI, string expectedPlayer, string[] told)
    {
        // The other saved values are there to show that damage in the two records does not spread,
        // and the unreadable quit time draws a warning of its own in every row.
        var folder = GameWorld.SavedDataFolder(
            ints: new Dictionary<string, int> { ["reward_coin_count"] = 120, ["ai_pet_travel_count"] = 4 },
            strings: new Dictionary<string, string>
            {
                ["aiInfo"] = aiInfo,
                ["playerInfo"] = playerInfo,
                ["game_uuid"] = "0f8fad5b-d9cb-469f-a165-70867728950e",
                ["lastQuitTime"] = "yesterday",
            });
        using var game = new GameHost(folder);
        GameWorld.Start(game, GameWorld.Morning);
        // Compares the beginning only, since some rows leave out the departure; the player record
        // has no drawn value and is compared whole.
        Assert.StartsWith(expectedAI, GameEntry.Setting.GetString("aiInfo"));
        Assert.Equal(expectedPlayer, GameEntry.Setting.GetString("playerInfo"));
        Assert.All(told, line => Assert.Single(game.Log.Lines, l => l.Message.Contains(line, StringComparison.Ordinal)));
        // Expected texts that begin with Setting stand for error lines. Comparing the counts
        // catches an extra error that no row entry names.
        Assert.Equal(told.Count(t => t.StartsWith("Setting", StringComparison.Ordinal)), game.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Setting '", StringComparison.Ordinal)));
        // For each record reported by such an error, the text as it was before the repair must be
        // kept under the same key with .unreadable added.
        foreach (var key in new[] { "aiInfo", "playerInfo" }.Where(k => told.Any(t => t.StartsWith($"Setting '{k}'", StringComparison.Ordinal))))
        {
            Assert.Equal(key == "aiInfo" ? aiInfo : playerInfo, GameEntry.Setting.GetString(key + ".unreadable"));
        }

        Assert.True(game.Log.Contains(LogLevel.Warning, "The saved 'lastQuitTime' is not a whole number ('yesterday')"));
        Assert.Equal((120, 4, "0f8fad5b-d9cb-469f-a165-70867728950e"), (Game.GetTravelRewardCoinCount(), Game.GetTravelCount(), Game.Uuid));
        Assert.Empty(game.Host.Exceptions);

        // The repair holds: the next launch reads the records without a word.
        using var next = game.Restart();
        GameWorld.Start(next, GameWorld.Morning.AddMinutes(1));
        Assert.False(next.Log.Contains(LogLevel.Warning, "was repaired") || next.Log.Contains(LogLevel.Warning, "does not parse"));
        // No errors at all in the second launch: the records saved by the repair must be readable
        // in full.
        Assert.DoesNotContain(next.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
