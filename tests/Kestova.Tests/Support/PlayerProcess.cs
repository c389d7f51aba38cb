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
        Run(timeout, environment, string.Empty, asNobody: false, arguments);

    /// <summary>A run at the prompt: the lines are typed on standard input (a pipe, not a terminal), then it is closed.</summary>
    public static PlayerRun RunTyped(IEnumerable<string> lines, params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(), string.Join('\n', lines) + "\n", asNobody: false, arguments);

    /// <summary>A run as the unprivileged user nobody, which a test running as root can start (see <see cref="UnprivilegedFactAttribute"/>).</summary>
    public static PlayerRun RunAsNobody(params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(), string.Empty, asNobody: true, arguments);

    private static PlayerRun Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, string input, bool asNobody, string[] arguments)
    {
        using var player = Start(environment, asNobody, arguments);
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
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] arguments) => Start(environment, asNobody: false, arguments);

    private static Process Start(IReadOnlyDictionary<string, string> environment, bool asNobody, string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(asNobody ? UnprivilegedFactAttribute.Setpriv : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        if (asNobody)
        {
            foreach (var argument in UnprivilegedFactAttribute.AsNobody) start.ArgumentList.Add(argument);
            start.ArgumentList.Add(dotnet);
        }

        start.ArgumentList.Add(typeof(PlayerSession).Assembly.Location);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }
}
