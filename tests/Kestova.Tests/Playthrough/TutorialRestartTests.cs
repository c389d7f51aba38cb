using System.Text.RegularExpressions;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Xunit.Abstractions;

namespace Kestova.Tests.Playthrough;

/// <summary>
/// The tutorial cut short after any touch of a new player's first session (tutorial.session): the app is quit
/// there and started again on the same data folder, and a newcomer plays on by what the screen shows, tapping
/// each hole at its centre as a finger would. Every hole must lie on the screen, and the tutorial must end as the
/// uninterrupted session ends: one trip, the same gold, nothing given twice.
/// </summary>
[Trait("Category", "Playthrough")]
public partial class TutorialRestartTests
{
    private readonly ITestOutputHelper _output;

    public TutorialRestartTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Quit_after_any_touch_of_the_first_session_the_tutorial_goes_on_through_holes_on_the_screen_to_the_same_end()
    {
        var session = PlaythroughSession.Load("tutorial");
        var touches = Enumerable.Range(0, session.Commands.Count).Where(i => TouchCommand().IsMatch(session.Commands[i])).ToList();

        // Step: the uninterrupted session, played by the newcomer from the first launch.
        using var straight = new TempFolder();
        var straightEnd = PlayOn(session, straight.Path, session.Clock, "uninterrupted");
        var expected = Essentials(straightEnd);
        AssertSavedAsTheSessionSays(session, straightEnd, "uninterrupted");

        foreach (var touch in touches)
        {
            var cut = $"quit after '{session.Commands[touch].Trim()}' (command {touch + 1})";
            using var folder = new TempFolder();

            // Step: the first session as scripted, up to that touch; then the app is quit.
            var first = new StringWriter();
            using (var player = new PlayerSession(Options(session, folder.Path, session.Clock), first))
            {
                foreach (var line in session.Commands.Take(touch + 1)) player.Execute(PlayerCommand.Parse(line, 1)!);
                player.Execute(PlayerCommand.Parse("quit", 1)!);
            }

            // Step: started again a second later, the newcomer plays on to the pet's trip.
            var restart = PlaythroughRunner.EndOf(first.ToString()) ?? throw new InvalidOperationException($"{cut}: the run did not say when it ended");
            var end = PlayOn(session, folder.Path, restart, cut);

            AssertSavedAsTheSessionSays(session, end, cut);
            Assert.True(expected.SequenceEqual(Essentials(end)), $"{cut}: the tutorial ended otherwise than the uninterrupted run:\n{Difference(expected, Essentials(end))}");
        }
    }

    // Starts the player on the folder and lets the newcomer play on; every hole met lies on the screen.
    private SavedState PlayOn(PlaythroughSession session, string data, DateTimeOffset clock, string what)
    {
        var output = new StringWriter();
        Newcomer newcomer;
        bool reached;
        string last;
        using (var player = new PlayerSession(Options(session, data, clock), output))
        {
            newcomer = new Newcomer(player, output);
            reached = newcomer.PlayToTheTrip(out last);
            player.Execute(PlayerCommand.Parse("quit", 1)!);
        }

        _output.WriteLine($"{what}: {newcomer.Commands.Count} commands, holes {string.Join("; ", newcomer.Holes.Distinct())}");
        Assert.True(reached, $"{what}: the newcomer got stuck; the last commands were {string.Join(" | ", newcomer.Commands.TakeLast(8))}, and the screen:\n{last}");
        var off = newcomer.Holes.Where(h => !h.IsOnScreen).ToList();
        Assert.True(off.Count == 0, $"{what}: holes off the 1080 x 1920 screen: {string.Join("; ", off)}");
        return new SavedState(PlaythroughRunner.Dump(data));
    }

    private static PlayerOptions Options(PlaythroughSession session, string data, DateTimeOffset clock) =>
        new(data, null, session.Seed) { Clock = clock, Zone = TimeZoneInfo.FindSystemTimeZoneById(session.Zone) };

    // The session's own checks of the essentials it saved, but for those of an instant, which a restart moves on.
    private static void AssertSavedAsTheSessionSays(PlaythroughSession session, SavedState saved, string what)
    {
        var problems = session.Saved.Where(check => KeptKey().IsMatch(check.Key) && !Instant().IsMatch(check.Expected ?? "")).Select(check => check.Failure(saved)).OfType<string>().ToList();
        Assert.True(problems.Count == 0, $"{what}:\n{string.Join('\n', problems)}");
    }

    /// <summary>
    /// What the tutorial leaves that must not depend on where it was cut: the parts done, the gold, what is owned
    /// and packed, the trips and the pet and player records, with ids and instants masked (a restart makes new
    /// ones). The chat's history, the clock's marks and the trip's drawn length are left out.
    /// </summary>
    private static List<string> Essentials(SavedState saved)
    {
        var kept = new List<string>();
        foreach (var key in saved.Keys)
        {
            if (!KeptKey().IsMatch(key) || !saved.TryGet(key, out var kind, out var value)) continue;
            // A start while the pet travels stamps its home behaviour's mark, which stays 0 in a run never restarted.
            var line = Instant().Replace(Guid().Replace($"{kind} {Guid().Replace(key, "ID")} = {value}", "ID"), "TIME");
            kept.Add(HomeMark().Replace(line, "${name}MARK"));
        }

        kept.Sort(StringComparer.Ordinal);
        return kept;
    }

    private static string Difference(List<string> expected, List<string> actual) =>
        string.Join('\n', expected.Except(actual).Select(l => "- " + l).Concat(actual.Except(expected).Select(l => "+ " + l)));

    [GeneratedRegex(@"^(?:tap|drag) ")]
    private static partial Regex TouchCommand();

    [GeneratedRegex(@"^(?:guide_|currency_|owned_|suitcase_|traveled_attraction_ids$|ai_pet_travel_count$|aiInfo$|playerInfo$)")]
    private static partial Regex KeptKey();

    [GeneratedRegex(@"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex Guid();

    [GeneratedRegex(@"(?<name>""HomeBehaviourChangeTime"":)(?:0|TIME)\b")]
    private static partial Regex HomeMark();

    [GeneratedRegex(@"\b1[0-9]{9}\b")]
    private static partial Regex Instant();
}
