using System.Diagnostics;
using Kestova.Config;
using Kestova.Game.AI;
using Kestova.Game.Chat;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>The player on the stepped clock against a chat host that takes the connection and never answers.</summary>
public class HangingPeerTests
{
    [Fact]
    public async Task On_the_stepped_clock_a_message_to_a_host_that_never_answers_fails_within_a_minute_and_offers_its_resend()
    {
        using var silent = new ChatStandInService(new[] { Definition.Constant.ChatCode }) { ChatMode = StandInMode.Silent, GreetingMode = StandInMode.Silent };
        using var first = new TempFolder();
        using var replay = new TempFolder();
        var hosts = new Dictionary<string, string>
        {
            [BuildSettings.EnvironmentName(ChatComponent.ReleaseHostSetting)] = silent.BaseUrl,
            [BuildSettings.EnvironmentName(ChatComponent.TestHostSetting)] = silent.BaseUrl,
        };

        // The run and its replay at once, each on a data folder of its own.
        var wall = Stopwatch.StartNew();
        var runs = new[] { first, replay }.Select(folder => Task.Run(() => Play(folder, hosts))).ToArray();
        var run = await runs[0];
        var again = await runs[1];

        Assert.True(run.ExitCode == 0, $"the player ended with {run.ExitCode}:\n{run.All}");
        Assert.InRange(wall.Elapsed, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.Equal(run.Output.Replace(first.Path, "DATA", StringComparison.Ordinal), again.Output.Replace(replay.Path, "DATA", StringComparison.Ordinal));
        Assert.Contains(silent.Received, r => r.Path == ChatWire.ChatPath);
        var sent = run.Output[run.Output.IndexOf("> tap Send", StringComparison.Ordinal)..run.Output.IndexOf("> wait 40", StringComparison.Ordinal)];
        Assert.Contains("Waiting for an answer...", sent);
        Assert.Contains("button [Resend]", run.Output[run.Output.IndexOf("> wait 40", StringComparison.Ordinal)..]);
        Assert.Contains("did not finish within 10 s of wall time; the run goes on", run.Errors);
    }

    private static PlayerRun Play(TempFolder folder, IReadOnlyDictionary<string, string> hosts)
    {
        var now = new DateTimeOffset(2026, 3, 10, 8, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        var pet = new AIInfo { Id = 1, Name = "Tavlet", AvatarId = 1, Level = 1, Status = AIStatus.Reading, HomeBehaviourChangeTime = now + 400, TravelBehaviourChangeTime = now + 3000 };
        GameWorld.WriteReturningPlayer(folder.Path, pet, now);
        var script = Path.Combine(folder.Path, "session.txt");
        File.WriteAllLines(script, new[] { "wait 3", "popup phone-chat", "wait 1", "tap ChatView/InputArea/ChatInput", "type Hello", "tap Send", "wait 40", "quit" });
        return PlayerProcess.Run(TimeSpan.FromMinutes(2), hosts, "--data-dir", folder.Path, "--clock", "2026-03-10T08:00:00Z", "--seed", "1", "--script", script);
    }
}
