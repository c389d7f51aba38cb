using Kestova.Platform.Tests.Support;

namespace Kestova.Tests.Playthrough;

/// <summary>
/// Every session of the playthrough, played twice through the real player on the stepped clock: each run must
/// show what the session says and save what it says, and the two runs must print the same and leave the same
/// saved state, byte for byte (the dump of the settings database, which lists every value in key order). The
/// replay runs on a machine set to another time zone and language, which the game must not see. The sessions are
/// played side by side (see <see cref="SessionPlays{T}"/>).
/// </summary>
[Trait("Category", "Playthrough")]
public class PlaythroughTests : IClassFixture<PlaythroughTests.Plays>
{
    private readonly Plays _plays;

    public PlaythroughTests(Plays plays) => _plays = plays;

    public static TheoryData<string> Sessions => new(PlaythroughSession.Names("session"));

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_session_shows_and_saves_what_it_says_and_replays_byte_for_byte(string name)
    {
        var (session, runs) = _plays.Take(name);

        var problems = PlaythroughRunner.Problems(session, runs[0]);
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
        Assert.Equal(runs[0].Dump, runs[1].Dump);
        AssertSamePrints(runs[0], runs[1]);
    }

    private static void AssertSamePrints(SessionRun first, SessionRun second)
    {
        var a = PlaythroughRunner.WithoutPorts(first.Player.Output).Split('\n');
        var b = PlaythroughRunner.WithoutPorts(second.Player.Output).Split('\n');
        var at = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], -1);
        if (at < 0 && a.Length == b.Length) return;
        if (at < 0) at = Math.Min(a.Length, b.Length);
        string Around(string[] lines) => string.Join('\n', lines.Skip(Math.Max(0, at - 5)).Take(10));
        Assert.Fail($"the replay printed otherwise from line {at + 1}:\n--- first run\n{Around(a)}\n--- second run\n{Around(b)}");
    }

    /// <summary>Each session played twice at the same time, the second on the other machine.</summary>
    public sealed class Plays : SessionPlays<(PlaythroughSession Session, SessionRun[] Runs)>
    {
        public Plays()
            : base(PlaythroughSession.Names("session"), Play)
        {
        }

        private static (PlaythroughSession, SessionRun[]) Play(string name)
        {
            var session = PlaythroughSession.Load(name);
            using var first = new TempFolder();
            using var second = new TempFolder();
            var runs = new[] { (first, (IReadOnlyDictionary<string, string>?)null), (second, PlaythroughRunner.ElsewhereMachine) }.AsParallel().AsOrdered()
                .Select(run => PlaythroughRunner.Play(session, Path.Combine(run.Item1.Path, "data"), run.Item2)).ToArray();
            return (session, runs);
        }
    }
}
