using System.Diagnostics;
using System.Reflection;
using Kestova.Platform.Tests.Support;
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
        Run(timeout, environment, string.Empty, Player([], arguments));

    /// <summary>A run at the prompt: the lines are typed on standard input (a pipe, not a terminal), then it is closed.</summary>
    public static PlayerRun RunTyped(IEnumerable<string> lines, params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(), string.Join('\n', lines) + "\n", Player([], arguments));

    /// <summary>A run as the unprivileged user nobody, which a test running as root can start (see <see cref="Need.Nobody"/>).</summary>
    public static PlayerRun RunAsNobody(params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(), string.Empty, Player([MachineNeeds.Setpriv, .. MachineNeeds.AsNobody], arguments));

    /// <summary>A run started by a shell command that runs its arguments ("$@") after what it does first (a umask, say).</summary>
    public static PlayerRun RunThroughShell(string shellCommand, params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(), string.Empty, Player(["/bin/sh", "-c", shellCommand, "sh"], arguments));

    /// <summary>
    /// A run whose last argument is given in printf's escapes (<c>save\0377</c>), so that it can hold bytes that are
    /// not UTF-8, which no text of .NET can.
    /// </summary>
    public static PlayerRun RunWithLastArgumentInBytes(string escaped, params string[] arguments) =>
        RunThroughShell($"last=$(printf '%b' '{escaped.Replace("'", "'\\''", StringComparison.Ordinal)}'); exec \"$@\" \"$last\"", arguments);

    /// <summary>
    /// A run by `dotnet run` on the player's project (built, as the tests' build leaves it), given the arguments and a
    /// last one in printf's escapes: it hands them on to the player as text.
    /// </summary>
    public static PlayerRun RunByDotnetRun(string escaped, params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), Escaped(escaped), string.Empty,
            ["/bin/sh", "-c", "exec \"$@\" \"$(printf %b \"$ESCAPED\")\"", "sh", Dotnet, "run", "--no-build", "-c", Configuration, "--project", PlayerProject, "--", .. arguments]);

    /// <summary>
    /// A run by a shell that runs the player and then more, so that it stays the player's parent, and ends as the player
    /// did: the player's last argument and the shell's own last word, which stands where the player's stands, are
    /// given in printf's escapes.
    /// </summary>
    public static PlayerRun RunUnderShell(string escaped, string shellsOwn, params string[] arguments) =>
        Run(TimeSpan.FromMinutes(2), new Dictionary<string, string>(Escaped(escaped)) { ["SHELLS_OWN"] = shellsOwn }, string.Empty,
            Player(["/bin/sh", "-c", "exec bash -c '\"$0\" \"${@:1:$#-1}\" \"$(printf %b \"$ESCAPED\")\"; ended=$?; echo done; exit $ended' \"$@\" \"$(printf %b \"$SHELLS_OWN\")\"", "sh"], arguments));

    /// <summary>Starts the player with its three streams the caller's: a player at its prompt runs until its input ends or it is killed.</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] arguments) => Launch(environment, Player([], arguments));

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static string Configuration => typeof(PlayerSession).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;

    // The player's project, in the source tree above the tests' build.
    private static string PlayerProject
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (!File.Exists(Path.Combine(root.FullName, "Kestova.sln"))) root = root.Parent ?? throw new InvalidOperationException("the tests run outside the source tree");
            return Path.Combine(root.FullName, "src", "Kestova.Player", "Kestova.Player.csproj");
        }
    }

    private static Dictionary<string, string> Escaped(string escaped) => new() { ["ESCAPED"] = escaped };

    // The player's command line, after a launcher's (a program and its arguments) that runs it.
    private static string[] Player(string[] launcher, string[] arguments) => [.. launcher, Dotnet, typeof(PlayerSession).Assembly.Location, .. arguments];

    private static PlayerRun Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, string input, string[] command)
    {
        using var player = Launch(environment, command);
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

    private static Process Launch(IReadOnlyDictionary<string, string> environment, string[] command)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // A child that is killed cannot remove the runtime's diagnostic pipes from the temporary folder: it makes none.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        foreach (var argument in command[1..]) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }
}
