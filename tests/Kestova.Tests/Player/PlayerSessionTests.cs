/*
 * Plays scripted sessions with the player as a child process and checks both what it prints and
 * what it leaves in its data folder. Most tests write a saved game with GameWorld, play a script
 * through PlayScript, and cut the output at the echoed commands, such as "> away", so that a line
 * is looked for in the right stretch of the session. After reads the device time at which a run
 * ended, and a later run or an in-process GameHost on the same folder starts from there, so that
 * game time does not run backwards. RunScript is used directly where the exit code or the raw run
 * matters.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kestova.Currency;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Tests.Support;
using Kestova.Props;
using Kestova.Tests.Playthrough;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>
/// The player binary run with a script, as a player would run it, and what it saved. The sessions run on the stepped
/// clock from <see cref="Start"/>, so that a wait costs no real time; one runs on the wall clock, as a player starts it.
/// </summary>
public class PlayerSessionTests
{
    // The device time the stepped sessions start at, which their saved games are written for.
    private static readonly DateTimeOffset Start = GameWorld.Morning;

    /// <summary>
    /// The trip the saved game has under way in the test of the absence. Its reward of 30 coins is
    /// repeated below, so the two constants must agree with the game's trip data.
    /// </summary>
    private const int FirstTripId = 45;
    private const int FirstTripCoins = 30;
    /// <summary>
    /// The gold a folder begins with, both when WriteReturningPlayer fills it and when the player
    /// starts on an empty one, as in the test of the developer's panel.
    /// </summary>
    private const int StartGold = 100;

    // The gold of a harvest: the field row's output.
    private const int HarvestGold = 10;

    [Fact]
    public void A_trip_that_ends_while_the_app_is_away_is_booked_once()
    {
        using var folder = new TempFolder();
        // Past the tutorial, with the pet 24 seconds from home on its trip: the app is left before it is back
        // and comes back after, long enough for the trip begun before the absence to run out on game time.
        var now = Start.ToUnixTimeSeconds();
        // Times in the record are Unix seconds. With 24 seconds to go, the 8 seconds waited before
        // the absence leave the pet still travelling, and the 600 seconds away run past its
        // return.
        var pet = new AIInfo { Id = 1, Name = "Tavlet", AvatarId = 1, Level = 1, Status = AIStatus.Traveling, TravelBehaviourChangeTime = now + 24 };
        GameWorld.WriteReturningPlayer(folder.Path, pet, now, FirstTripId);
        var output = PlayScript(folder, new[] { "wait 8", "away 600", "wait 20", "quit" }, Start);

        // The player echoes each script line after "> ", so this is all that was printed before
        // the app was left.
        var beforeAway = output[..output.IndexOf("> away", StringComparison.Ordinal)];
        Assert.Contains("pet Tavlet: Traveling", beforeAway);
        Assert.Contains("task BTTravelAction", beforeAway);

        // The folder is opened again 70 seconds after the run ended, so a trip that was still
        // open, or booked again on loading, would show up here as a wrong list of paid trips.
        using var game = new GameHost(folder, new ManualDeviceClock(After(output).AddSeconds(70), GameHost.TestZone));
        GameWorld.Start(game, game.Clock.UtcNow);
        Assert.Equal(new[] { FirstTripId }, GameWorld.PaidTrips());
        // The reward may still wait to be collected or already be in the purse, so the two are
        // summed: 100 + 30 = 130 either way. Booked twice, it would make 160.
        Assert.Equal(StartGold + FirstTripCoins, GameEntry.Currency.Get(CurrencyType.Gold, 1) + GameEntry.Game.GetTravelRewardCoinCount());
        Assert.NotEqual(AIStatus.Traveling, GameEntry.Game.AI.Status);
    }

    [Fact]
    public void A_newcomer_packs_a_ticket_a_food_and_a_toy_by_dragging_them_and_saves()
    {
        using var folder = new TempFolder();
        var now = Start.ToUnixTimeSeconds();
        var pet = ReadingPet(now, 400, 3000);
        GameWorld.WriteReturningPlayer(folder.Path, pet, now);
        // Each entry is type, id and count. The two apples let one be packed while the other is
        // dropped outside and has to return to the list.
        GameWorld.WriteOwnedProps(folder.Path, (PropsType.Ticket, 1, 1), (PropsType.Food, 1, 2), (PropsType.Toy, 4, 1));
        // The points are those the print gives: the suitcase's inside is (180, 980)-(900, 1500).
        var output = PlayScript(folder, new[]
        {
            "wait 3",
            "popup suitcase",
            "wait 1",
            "drag PersonalPropsPopup/AllList/AllContent/ticket_bus 350,1400",
            "drag PersonalPropsPopup/AllList/AllContent/food_apple 540,1100",
            "drag PersonalPropsPopup/AllList/AllContent/toy_kite 750,1250",
            "drag PersonalPropsPopup/AllList/AllContent/food_apple 540,1800",
            "tap Save",
            "wait 1",
            "quit",
        }, Start);

        // Starts at the last drag, so the states checked are those after all four drops, not those
        // printed on the way.
        var beforeSave = output[output.LastIndexOf("> drag", StringComparison.Ordinal)..output.IndexOf("> tap Save", StringComparison.Ordinal)];
        // The last drop is at height 1800, which is 90 above the area's top edge of 1710. An item
        // that still touched the area would not go back by this rule.
        Assert.Contains("an item dropped with its shape wholly outside (40, 810)-(1040, 1710), centre 540,1260 goes back to its list", output);
        Assert.Contains("ticket \"Bus ticket\" at 350,1400: white, sits well", beforeSave);
        Assert.Contains("food \"Apple\" at 540,1100: white, sits well", beforeSave);
        Assert.Contains("toy \"Kite\" at 750,1250: white, sits well", beforeSave);
        Assert.Contains("food \"Apple\": 1 free", beforeSave); // the second apple, dropped above the drop area, went back
        Assert.Contains("save button: shown", beforeSave);

        using var game = new GameHost(folder, new ManualDeviceClock(After(output), GameHost.TestZone));
        GameWorld.Start(game, game.Clock.UtcNow);
        // The sequences are compared in order, so the suitcase must list ticket, food and toy as
        // given, and the apple just once.
        Assert.Equal(new[] { (PropsType.Ticket, 1), (PropsType.Food, 1), (PropsType.Toy, 4) }, GameEntry.Props.GetSuitcasePropsInfos().Select(p => (p.PropsType, p.PropsId)));
    }

    // The wall-clock session: the player as it is started, on the machine's own clock, waiting for what it shows.
    [Fact]
    public void A_returning_player_starts_on_the_home_screen_and_a_restart_keeps_what_the_settings_changed()
    {
        using var folder = new TempFolder();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var pet = ReadingPet(now, 400, 3000);
        GameWorld.WriteReturningPlayer(folder.Path, pet, now);
        var first = Path.Combine(folder.Path, "first.txt");
        // On the wall clock the time a screen takes is not fixed, so each tap first waits until
        // its target is shown instead of for a set number of seconds.
        string[] toSettings = { "until button [Phone]", "tap Phone", "until [Settings]", "tap Settings", "until toggle [Sound]" };
        File.WriteAllLines(first, [.. toSettings, "tap Pet avatar 4", "tap Sound", "tap Close", "wait 1", "quit"]);
        // The second script changes nothing: it opens the settings again, so that what they show
        // can only come from the save of the first run.
        var second = Path.Combine(folder.Path, "second.txt");
        File.WriteAllLines(second, [.. toSettings, "quit"]);

        var (exitCode, output) = RunPlayer("--data-dir", folder.Path, "--script", first);

        Assert.True(exitCode == 0, $"the player ended with {exitCode}:\n{output}");
        var home = output[..output.IndexOf("> tap Phone", StringComparison.Ordinal)];
        Assert.Contains("Main/MainView", home);
        foreach (var line in new[] { "text \"Gold\"", "gold \"100\"", "button [Free gold]", "button [How to play]", "button [Suitcase]", "button [Phone]" }) Assert.Contains(line, home);

        (exitCode, output) = RunPlayer("--data-dir", folder.Path, "--script", second);

        Assert.True(exitCode == 0, $"the player ended with {exitCode}:\n{output}");
        // Starts at the last print of the popup, as earlier prints may show a state that has since
        // changed.
        var settings = output[output.LastIndexOf("Popup/Setting/SettingPopup #", StringComparison.Ordinal)..];
        // Music was not tapped and must still be on, which shows that turning the sound off did
        // not touch its neighbour.
        foreach (var line in new[] { "toggle [Pet avatar 4] (on)", "toggle [Music] (on)", "toggle [Sound] (off)" }) Assert.Contains(line, settings);
    }

    [Fact]
    public void A_returning_player_taps_the_field_for_its_countdown_comes_back_when_it_is_ripe_and_harvests_it_for_gold()
    {
        using var folder = new TempFolder();
        var now = Start.ToUnixTimeSeconds();
        // The pet's next changes lie 4000 and 5000 seconds ahead, well past the roughly 710
        // seconds this session takes, so the pet does not change its state while the field is
        // tested.
        var pet = ReadingPet(now, 4000, 5000);
        GameWorld.WriteReturningPlayer(folder.Path, pet, now);
        var output = PlayScript(folder, new[] { "wait 3", "tap field", "wait 1", "away 700", "wait 2", "tap field", "tap field", "wait 4", "quit" }, Start);

        var sown = output[..output.IndexOf("> away", StringComparison.Ordinal)];
        Assert.Contains("wheat field: sown, ripe in ", sown);
        Assert.Contains("Widget/VegetableCountdownWidget", sown);
        // The search for the tap begins at the absence, because the script also taps the field
        // before it. Found from the start of the output, that earlier tap would give a range that
        // ends before it begins, and the slice would throw.
        var back = output[output.IndexOf("> away", StringComparison.Ordinal)..output.IndexOf("> tap field", output.IndexOf("> away", StringComparison.Ordinal), StringComparison.Ordinal)];
        Assert.Contains($"wheat field: ripe, {HarvestGold} gold to harvest", back);
        Assert.Contains("Widget/SickleWidget", back);
        var after = output[output.LastIndexOf("> wait 4", StringComparison.Ordinal)..];
        Assert.Contains("wheat field: sown, ripe in ", after);
        // The field is tapped twice after the absence, yet one harvest is paid: 100 + 10 = 110.
        // The saved gold and the plant count of 1 are held to the same single harvest.
        Assert.Contains($"gold \"{StartGold + HarvestGold}\"", after);

        var saved = GameWorld.ReadSavedSettings(folder.Path);
        Assert.Equal(StartGold + HarvestGold, saved["currency_1"].Int);
        Assert.Equal(1, saved[WheatComponent.VegetablePlantCountKey].Int);
    }

    [Fact]
    public void As_a_developers_build_the_panel_opens_and_its_commands_work_by_taps_and_typing_and_refuse_a_bad_level()
    {
        using var folder = new TempFolder();
        // No saved game is written first: the player starts on an empty folder, and the gold
        // checked at the end is the starting gold plus one press of the button.
        var output = PlayScript(folder, new[]
        {
            "wait 5",
            "tap GM",
            "tap Read sorting level",
            "tap GMView/Content/Sorting/IfSkipLevel",
            "type \\b-4",
            "tap Jump to sorting level",
            "tap GMView/Content/Banner/IfBannerAdWidth",
            "type 320",
            "tap GMView/Content/Banner/IfBannerAdHeight",
            "type 50",
            "tap Set banner size",
            "tap Ad debug log",
            "tap Add 1000000 gold",
            "quit",
        }, Start, "--gm");

        // The text stops after the colon, so the port may be any.
        Assert.Contains("gm: the debug switch is set and the debug machine answers at http://127.0.0.1:", output);
        var afterJump = output[output.IndexOf("> tap Jump", StringComparison.Ordinal)..];
        // The script line holds a backslash and a b before -4, and the field must end up with -4
        // alone, so that sequence acts as a key and is not typed as text.
        Assert.Contains("input \"-4\"  GMView/Content/Sorting/IfSkipLevel", afterJump);
        Assert.Contains("text \"Sorting level: -4 is negative; it must be from 1 to 2147483646.\"", afterJump);
        Assert.Contains("toggle [Ad debug log] (on)  GMView/Content/Ads/AdsToggle", output);
        Assert.Contains("debugger window: on", output);

        var saved = GameWorld.ReadSavedSettings(folder.Path);
        Assert.Equal(1, saved[GMComponent.GMUserKey].Int);
        Assert.Equal(320, saved[Kestova.Ad.TradPlusAdManager.BannerWidthKey].Int);
        Assert.Equal(1, saved[GMView.AdsDebugLogKey].Int);
        using var game = new GameHost(folder, new ManualDeviceClock(After(output), GameHost.TestZone));
        // The mini game is initialised directly rather than through GameWorld.Start; its level is
        // read from the folder the player saved.
        GameEntry.MiniGame.Init();
        Assert.Equal(StartGold + GMView.GoldPerAdd, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        // The refused jump to -4 must leave the level at 1.
        Assert.Equal(1, GameEntry.MiniGame.SortingGameLevel);
    }

    [Fact]
    public void A_newcomer_looks_for_the_pet_taps_it_into_the_face_chat_and_back_and_cannot_tap_it_while_it_travels()
    {
        using var folder = new TempFolder();
        var now = Start.ToUnixTimeSeconds();
        var pet = ReadingPet(now, 400, 3000);
        GameWorld.WriteReturningPlayer(folder.Path, pet, now);
        // The drags are the ones the print gives for a pet reading at its desk, above the start of the view: they
        // press between the home screen's bars of buttons, and the second brings the pet in.
        var output = PlayScript(folder, new[] { "wait 3", "drag 589,1590 491,330", "drag 587,1554 493,366", "tap pet", "wait 2", "tap Back", "wait 1", "quit" }, Start);

        // This looks before the first drag: the print must itself give the drag to make, and the
        // script above makes that same one. If the view or the pet's place changes, both have to
        // be changed together.
        Assert.Contains("the pet: off the screen (Home/AI/Tavlet): drag 589,1590 491,330 to look that way, and again until it shows", output[..output.IndexOf("> drag", StringComparison.Ordinal)]);
        // Ends at the wait, so the tap's own print is checked apart from the chat, which opens
        // after it.
        var taps = output[output.IndexOf("> tap pet", StringComparison.Ordinal)..output.IndexOf("> wait 2", StringComparison.Ordinal)];
        // The tap reaches the pet through the camera; its print comes once the zoom has opened the chat.
        Assert.Single(taps.Split('\n'), l => l.StartsWith("tap (", StringComparison.Ordinal) && l.EndsWith(": Home/AI/Tavlet", StringComparison.Ordinal));
        var chat = output[output.IndexOf("> wait 2", StringComparison.Ordinal)..output.IndexOf("> tap Back", StringComparison.Ordinal)];
        Assert.Single(chat.Split('\n'), l => l.Contains("Popup/Chat/FaceToFaceChatView #", StringComparison.Ordinal));
        Assert.Contains("body hidden", chat);
        // The last wait follows the tap on Back, so this stretch shows the home after the chat has
        // closed.
        var after = output[output.LastIndexOf("> wait 1", StringComparison.Ordinal)..];
        Assert.DoesNotContain("FaceToFaceChatView", after);
        Assert.Contains("body shown", after);
        Assert.Contains("tree Running", after);

        // The same record is reused and the folder written over with a pet on its trip. Its return
        // is 3000 seconds after the first start, far later than the few seconds both runs take.
        pet.Status = AIStatus.Traveling;
        pet.TravelBehaviourChangeTime = now + 3000;
        GameWorld.WriteReturningPlayer(folder.Path, pet, now, 45);
        // RunScript and not PlayScript, since this run is meant to fail: a tap that cannot be made
        // ends the player with exit code 2, which PlayScript would report as a failed test.
        var (exitCode, travelling) = RunScript(folder, new[] { "wait 3", "tap pet", "quit" }, After(output));
        Assert.True(exitCode == 2, $"the player ended with {exitCode}:\n{travelling}");
        Assert.Contains("the pet is not at home to tap", travelling);
    }

    [Fact]
    public void A_newcomer_follows_the_trip_is_refused_the_go_home_without_gold_and_keeps_and_deletes_the_photos_it_brings()
    {
        using var folder = new TempFolder();
        var now = Start.ToUnixTimeSeconds();
        // The return is 1800 seconds away and the trip length is set below to 3600, so half of it
        // is done: hence "Back in 30 min" and "progress 50%" in the checks.
        var pet = new AIInfo { Id = 1, Name = "Tavlet", AvatarId = 1, Level = 1, Status = AIStatus.Traveling, TravelBehaviourChangeTime = now + 1800 };
        GameWorld.WriteReturningPlayer(folder.Path, pet, now, 41);
        // The gold of 40 is too little to call the pet home, which brings out the refusal the test
        // looks for.
        GameWorld.WriteSettingsFile(folder.Path, new Dictionary<string, int> { ["currency_1"] = 40, ["TravelDurationTime"] = 3600, ["GuideShowGoTravelTips"] = 1 });

        // The absence of 43200 seconds is 12 hours, far beyond the 30 minutes left, so the pet is
        // back with its photo when the app returns.
        var tripOutput = PlayScript(folder, new[] { "wait 4", "tap \"Trip details\"", "wait 1", "tap \"Call home\"", "wait 2", "tap Close", "away 43200", "wait 4", "tap Keep", "quit" }, Start);
        var albumOutput = PlayScript(folder, new[] { "wait 3", "popup album", "wait 1", "tap PhotoAlbumPopup/Panel/Album/Content/Row1/Photo1/Photo", "wait 1", "tap Delete", "wait 1", "quit" }, After(tripOutput));

        var beforeAway = tripOutput[..tripOutput.IndexOf("> away", StringComparison.Ordinal)];
        foreach (var line in new[] { "text \"Back in 30 min\"", "text \"Travelling in France\"", "progress 50%", "\"Not enough gold.\"" }) Assert.Contains(line, beforeAway);
        var afterAway = tripOutput[tripOutput.IndexOf("> away", StringComparison.Ordinal)..];
        Assert.Contains("text \"A photo from the trip\"", afterAway);
        Assert.Contains("picture photo_eiffeltower_", afterAway);
        var opened = albumOutput[albumOutput.IndexOf("> popup album", StringComparison.Ordinal)..];
        // The number of photos is read from the album's own print, not fixed here. The first match
        // is taken, which is the count before the deletion; with no match the parse of an empty
        // text throws and the test fails.
        var count = int.Parse(System.Text.RegularExpressions.Regex.Match(opened, @"album: (\d+) photo").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("picture photo_eiffeltower_", opened[opened.IndexOf("> tap PhotoAlbumPopup", StringComparison.Ordinal)..]);

        using var game = new GameHost(folder, new ManualDeviceClock(After(albumOutput), GameHost.TestZone));
        GameWorld.Start(game, game.Clock.UtcNow);
        // One photo was deleted in the album, so the saved game must hold one fewer than the album
        // first showed.
        Assert.Equal(count - 1, GameEntry.Props.GetOwnedTravelPhotos().Count);
    }

    [Fact]
    public void A_name_typed_with_terminal_controls_is_echoed_and_printed_escaped_and_saved_as_typed()
    {
        using var folder = new TempFolder();
        var now = Start.ToUnixTimeSeconds();
        GameWorld.WriteReturningPlayer(folder.Path, ReadingPet(now, 400, 3000), now);
        // Enough to clear the terminal, retitle it and ring its bell.
        const string name = "Bi\u001b[2J\u001b]0;x\u0007cuit";
        // A verbatim string, so its backslashes are plain characters: the escape character 0x1b
        // must be printed as the four characters \x1b, and the bell 0x07 as \x07.
        const string shown = @"Bi\x1b[2J\x1b]0;x\x07cuit";

        var output = PlayScript(folder, new[] { "wait 1", "popup rename-pet", "tap RenamePopup/Panel/NameInput", "type " + name, "tap OK", "quit" }, Start);

        // Holds for the whole output, not just the lines with the name: a newline is the one
        // control character allowed.
        Assert.DoesNotContain(output, c => char.IsControl(c) && c != '\n');
        foreach (var line in new[] { "> type " + shown, $"input \"{shown}\" (focused)", $"rename: pet is now \"{shown}\"", $"pet {shown}: " }) Assert.Contains(line, output);
        using var game = new GameHost(folder, new ManualDeviceClock(After(output), GameHost.TestZone));
        GameWorld.Start(game, game.Clock.UtcNow);
        // The escaping belongs to printing alone; the saved name must still hold the raw control
        // characters.
        Assert.Equal(name, GameEntry.Game.AI.Name);
    }

    [Fact]
    public void An_old_settings_file_whose_names_are_cut_in_an_emoji_and_with_a_key_twice_starts_to_the_home_told_once()
    {
        using var folder = new TempFolder();
        var now = Start.ToUnixTimeSeconds();
        // Sets each startup guide flag to 1, one JSON line per flag, so that the session opens on
        // the home screen and not in the tutorial.
        var flags = string.Join(",\n", GameWorld.StartupGuideFlags.Select(f => $"    \"{f}\": 1"));
        // The names as an earlier version with a 16-unit name limit cut them: half of a smiling face at the end, escaped in
        // the pet's record by the file itself and in the player's by the record's own text; and the gold twice.
        File.WriteAllText(Kestova.Platform.Hosting.DataFolder.LegacySettingsPath(folder.Path), $$"""
            {
              "format": 1,
              "int": {
                "currency_1": 25,
            {{flags}},
                "currency_1": 40
              },
              "float": {},
              "string": {
                "aiInfo": "{\"Id\":1,\"Name\":\"Biscuit\ud83d\",\"AvatarId\":1,\"Level\":4,\"Status\":7,\"HomeBehaviourChangeTime\":{{now + 400}},\"TravelBehaviourChangeTime\":{{now + 3000}}}",
                "playerInfo": "{\"Id\":1,\"Name\":\"Ada\\ud83d\",\"AvatarId\":2,\"Gender\":1}"
              }
            }
            """);

        var (exitCode, first) = RunScript(folder, new[] { "wait 3", "screen", "quit" }, Start);

        Assert.True(exitCode == 0, $"the player ended with {exitCode}:\n{first}");
        Assert.DoesNotContain("exception", first, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("pet Biscuit\uFFFD: ", first);
        Assert.Contains("gold \"40\"", first);
        // Of the two values of the gold the later one, 40, wins and the earlier one, 25, is kept
        // under a key of its own. Assert.Single also fails if the message is printed twice.
        Assert.Single(Regex.Matches(first, "'currency_1' is met more than once; the last value met, 40 \\(int\\), is kept, and 25 \\(int\\) is kept as setting 'currency_1.unreadable'"));
        Assert.Single(Regex.Matches(first, "'aiInfo' holds a text with a lone half of a surrogate pair .* its text as written is kept as setting 'aiInfo.unreadable'"));
        Assert.Single(Regex.Matches(first, "Setting 'playerInfo' holds a record with a lone half of a surrogate pair .* its text is kept as setting 'playerInfo.unreadable'"));
        // The pet's name was mended when the file was read, so the record's own check must find
        // nothing left to tell. The player's name passes the file reader, as its escape is inside
        // the record's text, and is told at that second stage.
        Assert.DoesNotContain("Setting 'aiInfo'", first);

        var saved = GameWorld.ReadSavedSettings(folder.Path);
        Assert.Contains("\"Name\":\"Ada\uFFFD\",\"AvatarId\":2,\"Gender\":1", saved["playerInfo"].Text);
        Assert.Contains("\"Level\":4,\"Status\":7", saved["aiInfo"].Text);
        // The second item is what follows the cut name in each record. Looking for the escape
        // directly before it shows that the kept copy is the text as written, not the mended one.
        foreach (var (key, rest) in new[] { ("aiInfo", "\",\"AvatarId\":1,\"Level\":4,"), ("playerInfo", "\",\"AvatarId\":2,\"Gender\":1}") })
        {
            Assert.Contains("\\ud83d" + rest, saved[key + ".unreadable"].Text);
        }

        Assert.Equal(25, saved["currency_1.unreadable"].Int);

        // The next start reads the mended records and says nothing of them.
        var next = PlayScript(folder, new[] { "wait 3", "quit" }, After(first));
        // The output holds the error stream too, so a repeated complaint about a record would be
        // found here.
        Assert.DoesNotContain("[error]", next);
        Assert.Contains("pet Biscuit\uFFFD: ", next);
    }

    [Theory]
    [InlineData("ChatCode", "garbage-credential")]
    [InlineData("ChatCode", "a2V5LW5vLWl2")] // Base64 of "key-no-iv": no **** between a key and an IV
    [InlineData("TestChatCode", "garbage-credential")]
    [InlineData("ChatCode", "YWJjKioqKmRlZg==")] // Base64 of "abc****def": a key and an IV of 3 bytes
    [InlineData("TestChatCode", "Wno5WXk4WHgqKioqV3c3VnY2VQ==")] // a key of 8 bytes, an IV of 7
    [InlineData("ChatCode", "AQEBAQEBAQEqKioqV3c3VnY2VXU=")] // a key of eight 0x01 bytes, which DES refuses as weak
    public void A_chat_credential_that_does_not_read_is_told_by_its_setting_and_chat_fails_while_the_rest_plays(string setting, string value)
    {
        using var folder = new TempFolder();
        var now = Start.ToUnixTimeSeconds();
        GameWorld.WriteReturningPlayer(folder.Path, ReadingPet(now, 400, 3000), now);
        var script = Path.Combine(folder.Path, "session.txt");
        File.WriteAllLines(script, new[] { "wait 3", "popup phone-chat", "wait 1", "tap ChatView/InputArea/ChatInput", "type Hello", "tap Send", "wait 3", "quit" });
        // The setting is handed over as an environment variable of the child process, so the other
        // tests' runs are not affected.
        var variable = Config.BuildSettings.EnvironmentName(setting);

        // PlayerProcess is called directly because the helpers below take no environment, and
        // because this test needs the error text apart from the output.
        var run = PlayerProcess.Run(TimeSpan.FromMinutes(2), new Dictionary<string, string> { [variable] = value }, "--data-dir", folder.Path, "--script", script, "--clock", Start.ToString("O", CultureInfo.InvariantCulture));

        Assert.True(run.ExitCode == 0, $"the player ended with {run.ExitCode}:\n{run.All}");
        Assert.Contains($"player: the chat credential {setting} ({variable}) does not read (a credential is Base64 of a key and an IV of 8 bytes each joined by ****, the key not one that DES refuses as weak), so the chat stand-in does not start, and chat messages fail as with an unreachable service", run.Errors);
        // The message may name the setting and its variable but must not repeat the credential's
        // value, in either stream.
        Assert.DoesNotContain(value, run.All);
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        Assert.DoesNotContain("chat: replies come from the chat stand-in", run.Output);
        // A Resend button after the tap on Send marks the message as failed, while the session
        // goes on to save and quit normally.
        Assert.Contains("button [Resend]", run.Output[run.Output.IndexOf("> tap Send", StringComparison.Ordinal)..]);
        Assert.Contains("quit: settings written, bye.", run.Output);
    }

    // The player's pet at home, reading, with its next home and travel changes that many seconds from now.
    private static AIInfo ReadingPet(long now, int homeIn, int travelIn) =>
        new() { Id = 1, Name = "Tavlet", AvatarId = 1, Level = 1, Status = AIStatus.Reading, HomeBehaviourChangeTime = now + homeIn, TravelBehaviourChangeTime = now + travelIn };

    // Plays the lines as a script of the player on the folder, on the stepped clock from the device time; the run must end well.
    private static string PlayScript(TempFolder folder, string[] lines, DateTimeOffset at, params string[] options)
    {
        var (exitCode, output) = RunScript(folder, lines, at, options);
        // The whole output goes into the failure message, as the exit code alone does not tell
        // which script line went wrong.
        Assert.True(exitCode == 0, $"the player ended with {exitCode}:\n{output}");
        return output;
    }

    // A run of the lines as a script of the player on the folder, on the stepped clock from the device time, in the tests' zone.
    private static (int ExitCode, string Output) RunScript(TempFolder folder, string[] lines, DateTimeOffset at, params string[] options)
    {
        // The script has one fixed name in the data folder, so a second run on the folder
        // overwrites the script of the first; runs on one folder must follow one another.
        var script = Path.Combine(folder.Path, "session.txt");
        File.WriteAllLines(script, lines);
        // The round-trip format carries the offset with the time, so the child process reads the
        // same instant whatever the machine's culture. The zone is the one the in-process GameHost
        // uses, so both count the same local days.
        return RunPlayer(["--data-dir", folder.Path, "--script", script, "--clock", at.ToString("O", CultureInfo.InvariantCulture), "--zone", GameHost.TestZone.Id, .. options]);
    }

    // When a later run on the folder starts: after the device time the run ended at, as it says at its end.
    private static DateTimeOffset After(string output) => PlaythroughRunner.EndOf(output) ?? throw new InvalidOperationException($"the run did not say when it ended:\n{output}");

    /// <summary>
    /// Returns the output and the error text together, so callers can look for messages from
    /// either, but cannot tell from which stream a line came.
    /// </summary>
    private static (int ExitCode, string Output) RunPlayer(params string[] arguments)
    {
        var run = PlayerProcess.Run(arguments);
        return (run.ExitCode, run.All);
    }
}
