using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kestova.Game;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Playthrough;
using Kestova.Tests.Support;
using Kestova.Utils;

namespace Kestova.Tests.Player;

/// <summary>
/// Runs of the real player on one data folder, each at a <c>--clock</c> of its own, as a player who changes the
/// device's date between runs: the home (past the tutorial, the field not sown yet) sown at the first, a clock far
/// ahead that ripens the field, then one set back by thousands of years.
/// </summary>
public class ClockSetBackRunsTests
{
    private const string Ripe = "wheat field: ripe, 10 gold to harvest";

    [Theory]
    [InlineData("2026-03-10T08:00:00Z", "5000-01-01T00:00:00Z", "2026-03-11T08:00:00Z")]
    [InlineData("2026-03-10T08:00:00Z", "9998-12-31T00:00:00Z", "1970-01-01T00:00:00Z")]
    public void A_field_ripened_far_ahead_stays_ripe_after_a_set_back_of_thousands_of_years_and_is_harvested_once(string sown, string ahead, string back)
    {
        using var folder = HomeFolder();

        // Step 1: the first run sows the field; the run far ahead finds it ripe.
        Assert.Contains("wheat field: sown, ripe in 9m59s", Play(folder, sown, "screen", "quit").Output);
        Assert.Contains(Ripe, Play(folder, ahead, "screen", "quit").Output);

        // Step 2: the set-back keeps the field ripe, and its marks no earlier than 1970; it harvests once (past the
        // reward of the trips the clock far ahead replayed).
        var run = Play(folder, back, "screen", "tap Receive", "wait 1", "tap field", "wait 3", "screen", "quit");
        var screens = run.Output.Split("== frame").Where(s => s.Contains("wheat field:", StringComparison.Ordinal)).ToList();
        Assert.Contains(Ripe, screens[0]);
        Assert.Contains("wheat field: sown, ripe in 9m5", screens[^1]);
        Assert.Equal(ShownGold(screens[0]) + 10, ShownGold(screens[^1]));
        Assert.DoesNotContain("[error]", run.Errors);
        var marks = SavedMarks(folder);
        Assert.True(marks.TrueForAll(SavedTime.IsCounted), string.Join(",", marks));

        // Step 3: every later start plays, on the clock and on the wall clock, and the harvest is not paid again.
        var gold = Gold(folder);
        Assert.DoesNotContain(Ripe, Play(folder, back, "screen", "quit").Output);
        Play(folder, null, "screen", "quit");
        Assert.Equal(gold, Gold(folder));
    }

    [Fact]
    public void A_save_with_marks_before_1970_starts_tells_it_once_and_plays_a_ripe_field()
    {
        using var folder = HomeFolder(("vegetable_growth_time", "[-92071238103,-92071237803]"));

        var first = Play(folder, "2026-03-10T08:00:00Z", "wait 3", "screen", "tap field", "wait 3", "screen", "quit");
        Assert.Contains("[error] Setting 'vegetable_growth_time' holds marks outside the times the game counts, 1970-01-01 to the end of 9999 (-92071238103 and -92071237803), which the game cannot use; [0,0] (each mark held at the nearest time the game counts) is saved in its place, and its text is kept as setting 'vegetable_growth_time.unreadable'.", first.Errors);
        Assert.Contains(Ripe, first.Output);
        Assert.Contains("wheat field: sown, ripe in 9m5", first.Output);

        foreach (var clock in new[] { "2026-03-10T09:00:00Z", null })
        {
            var later = Play(folder, clock, "screen", "quit");
            Assert.DoesNotContain("[error]", later.Errors);
            Assert.Contains("wheat field: ", later.Output);
        }

        Assert.Contains("\"vegetable_growth_time.unreadable\": \"[-92071238103,-92071237803]\"", PlaythroughRunner.Dump(folder.Path));
    }

    // A data folder holding the home fixture as an earlier version's settings file, with the strings given added.
    private static TempFolder HomeFolder(params (string Key, string Value)[] strings)
    {
        var folder = new TempFolder();
        var fixture = JsonNode.Parse(File.ReadAllText(Path.Combine(PlaythroughSession.Folder, "fixtures", "home.json")))!;
        foreach (var (key, value) in strings) fixture["string"]![key] = value;
        File.WriteAllText(Path.Combine(folder.Path, "settings.json"), fixture.ToJsonString());
        return folder;
    }

    // A run of the player at the prompt with the commands typed, on the stepped clock from that time (the wall clock without one); it must end well.
    private static PlayerRun Play(TempFolder folder, string? clock, params string[] commands)
    {
        string[] arguments = clock == null ? ["--data-dir", folder.Path] : ["--data-dir", folder.Path, "--clock", clock];
        var run = PlayerProcess.RunTyped(commands, arguments);
        Assert.True(run.ExitCode == 0 && !run.Errors.Contains("Unhandled exception", StringComparison.Ordinal), $"the run at {clock ?? "the wall clock"} ended with {run.ExitCode}:\n{run.All}");
        return run;
    }

    private static List<long> SavedMarks(TempFolder folder) =>
        JsonSerializer.Deserialize<List<long>>(GameWorld.ReadSavedSettings(folder.Path)[WheatComponent.VegetableGrowthTimeKey].Text!)!;

    // The balance the main view shows in a screen print.
    private static int ShownGold(string screen) => int.Parse(Regex.Match(screen, "gold \"(\\d+)\"").Groups[1].Value, CultureInfo.InvariantCulture);

    private static int Gold(TempFolder folder) => GameWorld.ReadSavedSettings(folder.Path)["currency_1"].Int;
}
