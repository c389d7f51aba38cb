using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kestova.Tests.Support;

namespace Kestova.Tests.Playthrough;

/// <summary>A run of a session: what the player printed and the dump of what it saved.</summary>
public sealed record SessionRun(PlayerRun Player, string Dump)
{
    /// <summary>The print of each command, in order: what follows its "> command" echo line.</summary>
    public IReadOnlyList<string> Prints => PlaythroughRunner.PrintsOf(Player.Output);

    public SavedState Saved => new(Dump);
}

/// <summary>Plays sessions through the real player binary on the stepped clock and judges what they showed and saved.</summary>
public static partial class PlaythroughRunner
{
    /// <summary>What the player prints when an exception escaped the game's code.</summary>
    public const string EscapedException = "player: an exception escaped the game's code";

    /// <summary>A machine far from the first in zone and language: a replay there must not see either.</summary>
    public static readonly IReadOnlyDictionary<string, string> ElsewhereMachine = new Dictionary<string, string>
    {
        ["TZ"] = "Pacific/Chatham",
        ["LANG"] = "de_DE.UTF-8",
        ["LC_ALL"] = "de_DE.UTF-8",
    };

    /// <summary>Plays the session from its fixture in a new data folder, each stage a run of its own after the one before.</summary>
    public static SessionRun Play(PlaythroughSession session, string dataDirectory, IReadOnlyDictionary<string, string>? machine = null)
    {
        session.Prepare(dataDirectory);
        var clock = session.Clock;
        var (exitCode, output, errors) = (0, new StringBuilder(), new StringBuilder());
        foreach (var stage in session.Stages)
        {
            var script = Path.Combine(dataDirectory, "..", $"{session.Name}.{stage.Name}.script");
            session.WriteScript(stage, script);
            var run = PlayerProcess.Run(TimeSpan.FromMinutes(3), machine ?? new Dictionary<string, string>(), session.Arguments(dataDirectory, script, clock.AddSeconds(stage.After)).ToArray());
            output.Append(run.Output);
            errors.Append(run.Errors);
            exitCode = run.ExitCode;
            if (exitCode != 0) break;
            clock = EndOf(run.Output) ?? clock;
        }

        return new SessionRun(new PlayerRun(exitCode, output.ToString(), errors.ToString()), Dump(dataDirectory));
    }

    /// <summary>When a run on the stepped clock ended, as it says at its end (a kill says when it struck), and a second more for the restart.</summary>
    public static DateTimeOffset? EndOf(string output)
    {
        var match = RunEnd().Matches(output).LastOrDefault();
        return match == null ? null : DateTimeOffset.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture).AddSeconds(1);
    }

    /// <summary>The player's dump of a data folder: every saved value, sorted, one a line.</summary>
    public static string Dump(string dataDirectory)
    {
        var dump = PlayerProcess.Run("--data-dir", dataDirectory, "--dump-settings");
        Assert.True(dump.ExitCode == 0, $"the dump of {dataDirectory} failed:\n{dump.All}");
        return dump.Output;
    }

    public static IReadOnlyList<string> PrintsOf(string output)
    {
        var prints = new List<string>();
        StringBuilder? current = null;
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("> ", StringComparison.Ordinal))
            {
                if (current != null) prints.Add(current.ToString());
                current = new StringBuilder();
                continue;
            }

            current?.Append(line).Append('\n');
        }

        if (current != null) prints.Add(current.ToString());
        return prints;
    }

    /// <summary>The output with the loopback ports of the stand-ins (free ports, new each run) taken out.</summary>
    public static string WithoutPorts(string output) => LoopbackPort().Replace(output, "127.0.0.1:PORT");

    /// <summary>Everything wrong with a run: its exit, escaped exceptions, lines it did not show, values it did not save.</summary>
    public static List<string> Problems(PlaythroughSession session, SessionRun run)
    {
        var problems = new List<string>();
        if (run.Player.ExitCode != 0) problems.Add($"the player ended with {run.Player.ExitCode}:\n{Tail(run.Player.All)}");
        foreach (var line in run.Player.Errors.Split('\n').Where(l => l.StartsWith(EscapedException, StringComparison.Ordinal))) problems.Add(line);
        var prints = run.Prints;
        foreach (var sight in session.Sights)
        {
            var print = sight.Command < prints.Count ? prints[sight.Command] : string.Empty;
            if (print.Split('\n').Any(l => l.Contains(sight.Text, StringComparison.Ordinal))) continue;
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{session.Name}.session:{sight.Line}: the print of '{session.Commands[sight.Command].Trim()}' lacks \"{sight.Text}\"; it was:\n{print}"));
        }

        var saved = run.Saved;
        problems.AddRange(session.Saved.Select(check => check.Failure(saved)).OfType<string>());
        return problems;
    }

    private static string Tail(string text) => text.Length <= 4000 ? text : "...\n" + text[^4000..];

    [GeneratedRegex(@"^(?:clock: the run ended|kill: after write \d+,) at device time ([^\s;]+)", RegexOptions.Multiline)]
    private static partial Regex RunEnd();

    [GeneratedRegex(@"127\.0\.0\.1:\d+")]
    private static partial Regex LoopbackPort();
}
