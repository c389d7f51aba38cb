using System.Diagnostics;
using System.Text;

namespace Kestova.Tests.Support;

/// <summary>The player binary that the build puts beside the tests, run as a player runs it: to its end, or killed.</summary>
public static class PlayerProcess
{
    public static string Binary => Path.Combine(AppContext.BaseDirectory, "Kestova.Player.dll");

    /// <summary>Runs the player to its end; fails the test when it takes longer than <paramref name="limit"/>.</summary>
    public static (int ExitCode, string Output, string Errors) Run(TimeSpan limit, params string[] arguments)
    {
        using var player = Start(arguments);
        var stderr = player.StandardError.ReadToEndAsync();
        var stdout = player.StandardOutput.ReadToEndAsync();
        if (!player.WaitForExit(limit))
        {
            player.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not end within {limit.TotalSeconds:0} s");
        }

        return (player.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the player until it prints <paramref name="line"/>, then kills it at once, as a phone kills an app: no
    /// quit notices, nothing more written. Gives what it printed; fails the test when the line never comes.
    /// </summary>
    public static string RunUntilKilled(string line, TimeSpan limit, params string[] arguments)
    {
        using var player = Start(arguments);
        var stderr = player.StandardError.ReadToEndAsync();
        var output = new StringBuilder();
        var read = Task.Run(() =>
        {
            while (player.StandardOutput.ReadLine() is { } printed)
            {
                output.AppendLine(printed);
                if (printed == line) return true;
            }

            return false;
        });
        var seen = read.Wait(limit) && read.Result;
        player.Kill(entireProcessTree: true);
        player.WaitForExit();
        Assert.True(seen, $"the player never printed '{line}':\n{output}{stderr.Result}");
        return output.ToString();
    }

    private static Process Start(string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Binary);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var player = Process.Start(start)!;
        player.StandardInput.Close();
        return player;
    }
}
