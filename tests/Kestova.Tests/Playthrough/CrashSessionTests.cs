using Kestova.Platform.Tests.Support;
using Xunit.Abstractions;

namespace Kestova.Tests.Playthrough;

/// <summary>
/// Each crash session, played once straight through and once killed again and again at random writes and
/// started again on the same data folder: the killed one must still finish, and both must end with what the
/// session says is saved (the rewards of the trip and the tutorial paid once, no more). The sessions are played
/// side by side (see <see cref="SessionPlays{T}"/>).
/// </summary>
[Trait("Category", "Playthrough")]
public class CrashSessionTests : IClassFixture<CrashSessionTests.Plays>
{
    private const int LeastKills = 20;

    private readonly ITestOutputHelper _output;
    private readonly Plays _plays;

    public CrashSessionTests(ITestOutputHelper output, Plays plays)
    {
        _output = output;
        _plays = plays;
    }

    public static TheoryData<string> Sessions => new(PlaythroughSession.Names("crash"));

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Killed_at_random_writes_and_started_again_the_session_finishes_and_pays_every_reward_once(string name)
    {
        var (session, runs) = _plays.Take(name);

        _output.WriteLine($"{name}, killed {runs[1].Kills} times:\n{runs[1].Story}");
        Assert.True(runs[1].Kills >= LeastKills, $"only {runs[1].Kills} kills:\n{runs[1].Story}");
        foreach (var (run, how) in new[] { (runs[0], "played straight through"), (runs[1], "killed") })
        {
            var problems = session.Saved.Select(check => check.Failure(run.Saved)).OfType<string>().ToList();
            Assert.True(problems.Count == 0, $"{name}, {how}:\n{string.Join('\n', problems)}\n{run.Story}");
        }
    }

    /// <summary>Each session played straight through and, at the same time, killed.</summary>
    public sealed class Plays : SessionPlays<(PlaythroughSession Session, CrashRun[] Runs)>
    {
        public Plays()
            : base(PlaythroughSession.Names("crash"), Play)
        {
        }

        private static (PlaythroughSession, CrashRun[]) Play(string name)
        {
            var session = PlaythroughSession.Load(name, "crash");
            using var straight = new TempFolder();
            using var killed = new TempFolder();
            var runs = new[] { (straight, false), (killed, true) }.AsParallel().AsOrdered()
                .Select(run => CrashRunner.Play(session, run.Item1.Path, kill: run.Item2)).ToArray();
            return (session, runs);
        }
    }
}
