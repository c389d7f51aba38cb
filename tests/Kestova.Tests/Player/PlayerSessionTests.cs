using System.Diagnostics;
using Kestova.Currency;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>The player binary run with a script, as a player would run it, and what it saved.</summary>
public class PlayerSessionTests
{
    private const int FirstTripId = 45;
    private const int FirstTripCoins = 30;
    private const int StartGold = 100;

    [Fact]
    public void A_trip_that_ends_while_the_app_is_away_is_booked_once()
    {
        using var folder = new TempFolder();
        // Past the tutorial, with the pet 24 seconds from home on its trip: the app is left before it is back
        // and comes back after, long enough for the trip begun before the absence to run out on game time.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var pet = new AIInfo { Id = 1, Name = "Tavlet", AvatarId = 1, Level = 1, Status = AIStatus.Traveling, TravelBehaviourChangeTime = now + 24 };
        GameWorld.WriteReturningPlayer(folder.Path, pet, now, FirstTripId);
        var script = Path.Combine(folder.Path, "session.txt");
        File.WriteAllLines(script, new[] { "wait 8", "away 600", "wait 20", "quit" });

        var (exitCode, output) = RunPlayer("--data-dir", folder.Path, "--script", script);

        Assert.True(exitCode == 0, $"the player ended with {exitCode}:\n{output}");
        var beforeAway = output[..output.IndexOf("> away", StringComparison.Ordinal)];
        Assert.Contains("pet Tavlet: Traveling", beforeAway);
        Assert.Contains("task BTTravelAction", beforeAway);

        using var game = new GameHost(folder, new ManualDeviceClock(DateTimeOffset.UtcNow.AddSeconds(700), GameHost.TestZone));
        GameWorld.Start(game, game.Clock.UtcNow);
        Assert.Equal(new[] { FirstTripId }, GameWorld.PaidTrips());
        Assert.Equal(StartGold + FirstTripCoins, GameEntry.Currency.Get(CurrencyType.Gold, 1) + GameEntry.Game.GetTravelRewardCoinCount());
        Assert.NotEqual(AIStatus.Traveling, GameEntry.Game.AI.Status);
    }

    private static (int ExitCode, string Output) RunPlayer(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestova.Player.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var player = Process.Start(start)!;
        player.StandardInput.Close();
        var stderr = player.StandardError.ReadToEndAsync();
        var stdout = player.StandardOutput.ReadToEndAsync();
        if (!player.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            player.Kill(entireProcessTree: true);
            Assert.Fail("the player did not end within two minutes");
        }

        return (player.ExitCode, stdout.Result + stderr.Result);
    }
}
