using System.Diagnostics;
using Kestova.Player;

namespace Kestova.Tests.Support;

/// <summary>What a run of the player binary printed and the code it ended with.</summary>
public sealed record PlayerRun(int ExitCode, string Output, string Errors)
{
    /// <summary>Both streams, for a failure message.</summary>
    public string All => Output + Errors;
}

/// <summary>The real player binary (the one the build puts beside the tests) run as its own process, as a player runs it.</summary>
public static class PlayerProcess
{
    public static PlayerRun Run(params string[] arguments) => Run(TimeSpan.FromMinutes(2), arguments);

    public static PlayerRun Run(TimeSpan timeout, params string[] arguments) => Run(timeout, new Dictionary<string, string>(), arguments);

    /// <summary>A run with these variables added to the environment (the machine's zone or language, say).</summary>
    public static PlayerRun Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        Run(timeout, environment, string.Empty, [], arguments);

    /// <summary>A run at the prompt: the lines are typed on standard input (a pipe, not a terminal), then it is closed.</summary>
    public static PlayerRun RunTyped(IEnumerable<string> lines, params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(), string.Join('\n', lines) + "\n", [], arguments);

    /// <summary>A run as the unprivileged user nobody, which a test running as root can start (see <see cref="UnprivilegedFactAttribute"/>).</summary>
    public static PlayerRun RunAsNobody(params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(), string.Empty, [UnprivilegedFactAttribute.Setpriv, .. UnprivilegedFactAttribute.AsNobody], arguments);

    /// <summary>A run started by a shell command that runs its arguments ("$@") after what it does first (a umask, say).</summary>
    public static PlayerRun RunThroughShell(string shellCommand, params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(), string.Empty, ["/bin/sh", "-c", shellCommand, "sh"], arguments);

    /// <summary>
    /// A run whose last argument is given in printf's escapes (<c>save\0377</c>), so that it can hold bytes that are
    /// not UTF-8, which no text of .NET can.
    /// </summary>
    public static PlayerRun RunWithLastArgumentInBytes(string escaped, params string[] arguments) =>
        RunThroughShell($"last=$(printf '%b' '{escaped.Replace("'", "'\\''", StringComparison.Ordinal)}'); exec \"$@\" \"$last\"", arguments);

    private static PlayerRun Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, string input, string[] launcher, string[] arguments)
    {
        using var player = Start(environment, launcher, arguments);
        player.StandardInput.Write(input);
        player.StandardInput.Close();
        var errors = player.StandardError.ReadToEndAsync();
        var output = player.StandardOutput.ReadToEndAsync();
        if (!player.WaitForExit(timeout))
        {
            player.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not end within {timeout.TotalSeconds:0} s");
        }

        return new PlayerRun(player.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the player with its three streams the caller's: a player at its prompt runs until its input ends or it is killed.</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] arguments) => Start(environment, [], arguments);

    // The player, or a launcher (a program and its arguments) that runs the player's command line after its own.
    private static Process Start(IReadOnlyDictionary<string, string> environment, string[] launcher, string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        if (launcher.Length > 0)
        {
            foreach (var argument in launcher[1..]) start.ArgumentList.Add(argument);
            start.ArgumentList.Add(dotnet);
        }

        start.ArgumentList.Add(typeof(PlayerSession).Assembly.Location);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }
}
