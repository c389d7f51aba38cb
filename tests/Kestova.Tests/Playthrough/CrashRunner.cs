using System.Globalization;
using System.Text.RegularExpressions;
using Kestova.Tests.Support;

namespace Kestova.Tests.Playthrough;

/// <summary>What a crash session did: how many runs were killed, each run in order, and the saved state at its end.</summary>
public sealed record CrashRun(int Kills, IReadOnlyList<string> Log, string Dump)
{
    public SavedState Saved => new(Dump);

    public string Story => string.Join('\n', Log);
}

/// <summary>
/// Plays a crash session: each stage is run on the stepped clock, and while it has kills left, a run of it is
/// killed right after a write of the saved state picked at random (every state the disk can be left in lies just
/// after some write); the game is then started again on the same data folder a second after the kill, and the
/// stage is played again from its start until a run of it ends by itself or its done-checks hold. Runs repeat
/// exactly, so a dry run on a copy of the data folder tells how many writes the next run makes, and the kill
/// always lands. The seed of the kills is the session's.
/// </summary>
public static partial class CrashRunner
{
    /// <summary>Runs of a stage that are killed before one is let run to its end.</summary>
    public const int KillsPerStage = 6;

    public static CrashRun Play(PlaythroughSession session, string root, bool kill)
    {
        var data = Path.Combine(root, "data");
        session.Prepare(data);
        var random = new Random(session.Seed);
        var clock = session.Clock;
        var kills = 0;
        var log = new List<string>();
        foreach (var stage in session.Stages)
        {
            clock = clock.AddSeconds(stage.After);
            var script = Path.Combine(root, stage.Name + ".script");
            session.WriteScript(stage, script);
            for (var attempt = 1; ; attempt++)
            {
                if (stage.Done.Count > 0 && stage.Done.All(check => check.Holds(Saved(data))))
                {
                    log.Add($"{stage.Name}: over");
                    break;
                }

                var killAt = kill && attempt <= KillsPerStage ? KillPoint(session, data, script, clock, root, random) : null;
                var arguments = session.Arguments(data, script, clock);
                if (killAt != null) arguments.AddRange(new[] { "--kill-at-write", killAt.Value.ToString(CultureInfo.InvariantCulture) });
                var run = PlayerProcess.Run(TimeSpan.FromMinutes(3), arguments.ToArray());
                clock = PlaythroughRunner.EndOf(run.Output) ?? clock;
                if (KillLine().Match(run.Output) is { Success: true } killed)
                {
                    kills++;
                    log.Add($"{stage.Name}, run {attempt}: killed {killed.Value["kill: ".Length..]}");
                    continue;
                }

                var story = string.Join('\n', log);
                Assert.True(run.ExitCode == 0, $"{session.Name}: {stage.Name}, run {attempt}, could not be played after {kills} kills; it ended with {run.ExitCode}:\n{story}\n{Tail(run.All)}");
                log.Add($"{stage.Name}, run {attempt}: ran to its end");
                var unmet = stage.Done.Select(check => check.Failure(Saved(data))).OfType<string>().ToList();
                Assert.True(unmet.Count == 0, $"{session.Name}: {stage.Name} ran to its end but is not over:\n{string.Join('\n', unmet)}\n{story}");
                break;
            }
        }

        return new CrashRun(kills, log, PlaythroughRunner.Dump(data));
    }

    /// <summary>A write of the next run to kill it after: a dry run on a copy of the data folder counts them; none when it makes none.</summary>
    private static int? KillPoint(PlaythroughSession session, string data, string script, DateTimeOffset clock, string root, Random random)
    {
        var copy = Path.Combine(root, "dry-run");
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(data)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        var arguments = session.Arguments(copy, script, clock);
        arguments.AddRange(new[] { "--kill-at-write", int.MaxValue.ToString(CultureInfo.InvariantCulture) });
        var dry = PlayerProcess.Run(TimeSpan.FromMinutes(3), arguments.ToArray());
        var writes = WriteCount().Match(dry.Output);
        Assert.True(writes.Success, $"the dry run of {Path.GetFileName(script)} did not say how many writes it made:\n{Tail(dry.All)}");
        var count = int.Parse(writes.Groups[1].Value, CultureInfo.InvariantCulture);
        return count == 0 ? null : random.Next(1, count + 1);
    }

    private static SavedState Saved(string data) => new(PlaythroughRunner.Dump(data));

    private static string Tail(string text) => text.Length <= 4000 ? text : "...\n" + text[^4000..];

    [GeneratedRegex(@"^kill: after write \d+, at device time \S+", RegexOptions.Multiline)]
    private static partial Regex KillLine();

    [GeneratedRegex(@"^kill: the run ended after (\d+) writes", RegexOptions.Multiline)]
    private static partial Regex WriteCount();
}
