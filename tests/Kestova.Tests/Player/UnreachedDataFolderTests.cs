using System.Runtime.InteropServices;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>
/// A data folder whose path could not be judged at the start, as a folder on it could not be entered: nothing
/// reaches it by that path for the run, with the resource update on, even once the folder can be entered.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class UnreachedDataFolderTests
{
    private const int Nobody = 65534;

    // A user that is neither root nor nobody.
    private const int AnotherUser = 4242;

    private const string Updated = "Assets/Project/Configs/Extra.txt";

    // A folder of the player's own that a path through a link would lead the update into: an earlier start's
    // resources there, with the current version list and a file the list no longer names, and a saved game.
    private static void AnotherSave(string dataDir, VersionServer server)
    {
        GameWorld.WriteSettingsFile(dataDir, new Dictionary<string, int> { ["currency_1"] = 300 });
        var resources = Path.Combine(dataDir, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "Assets/Project/Configs"));
        File.WriteAllBytes(Path.Combine(resources, ResourceLoader.VersionListFileName), server.ListBytes());
        File.WriteAllText(Path.Combine(resources, "Assets/Project/Configs/Old.txt"), "no longer listed");
    }

    /// <summary>
    /// The session told that the data folder was out of reach when its path was judged, with the resource update on:
    /// the update runs to its version list and fails there, and neither the folder the path now leads to (through a
    /// link, to another save of the player's) nor, where it leads nowhere, a new folder is made or changed.
    /// </summary>
    [Theory]
    [InlineData("a link to another save")]
    [InlineData("nothing")]
    public void A_data_folder_out_of_reach_when_its_path_was_judged_is_neither_made_nor_updated_by_path(string leadsTo)
    {
        using var server = new VersionServer();
        server.Resources[Updated] = "updated text"u8.ToArray();
        using var updatable = EnvironmentVariable.Set("KESTOVA_RESOURCE_MODE", "Updatable");
        using var place = new TempFolder();
        var gate = Path.Combine(place.Path, "gate");
        var dataDir = Path.Combine(gate, "kestova");
        if (leadsTo == "nothing")
        {
            Directory.CreateDirectory(gate);
        }
        else
        {
            var elsewhere = Path.Combine(place.Path, "elsewhere");
            AnotherSave(Path.Combine(elsewhere, "kestova"), server);
            Directory.CreateSymbolicLink(gate, elsewhere);
        }

        var before = OddFiles.Snapshot(place.Path);

        // As the start's judge tells it, for the database and for the folder.
        var folderUnreached = $"{place.Path} could not be entered (Permission denied)";
        var unreached = $"its folder {dataDir} cannot be entered (Permission denied)";
        int exitCode;
        using (var session = new PlayerSession(new PlayerOptions(dataDir, null, 1) { Clock = GameWorld.Morning }, new StringWriter(), unreached, folderUnreached))
        {
            session.Execute(PlayerCommand.Parse("wait 5", 1)!);
            exitCode = session.End();
        }

        Assert.Equal(before, OddFiles.Snapshot(place.Path));
        Assert.Equal(PlayerSession.SaveFailedExitCode, exitCode);
        Assert.True(server.Count("/res/version-list.") > 0, "the update never came to its version list");
    }

    /// <summary>
    /// The real player as nobody on a path through nobody's own folder that it may not enter at the start, and in it
    /// a link of another user's into another of nobody's saves; the folder is opened the moment the version check
    /// comes in. The start saves nothing and the update touches nothing, there or anywhere.
    /// </summary>
    [NeedsFact(Need.Nobody)]
    public void The_player_on_a_path_it_could_not_enter_at_the_start_updates_nothing_by_it_once_it_can()
    {
        using var server = new VersionServer();
        server.Resources[Updated] = "updated text"u8.ToArray();
        using var updatable = EnvironmentVariable.Set("KESTOVA_RESOURCE_MODE", "Updatable");
        using var place = new TempFolder();
        var mine = Path.Combine(place.Path, "mine");
        AnotherSave(Path.Combine(mine, "kestova"), server);
        var gate = Path.Combine(place.Path, "gate");
        Directory.CreateDirectory(gate);
        var link = Path.Combine(gate, "ln");
        Directory.CreateSymbolicLink(link, mine);
        Assert.Equal(0, ChangeLinkOwner(link, AnotherUser, AnotherUser));
        foreach (var path in Directory.EnumerateFileSystemEntries(mine, "*", SearchOption.AllDirectories).Append(mine).Append(gate)) OddFiles.GiveTo(Nobody, path);
        File.SetUnixFileMode(gate, UnixFileMode.None);
        server.BeforeVersionAnswer = () => File.SetUnixFileMode(gate, (UnixFileMode)Convert.ToInt32("755", 8));
        var dataDir = Path.Combine(link, "kestova");
        var script = Path.Combine(place.Path, "script.txt");
        File.WriteAllLines(script, ["wait 5", "quit"]);
        var before = OddFiles.Snapshot(place.Path);

        var run = PlayerProcess.RunAsNobody("--data-dir", dataDir, "--script", script, "--clock", "2026-03-10T08:00:00Z");

        Assert.Equal(before, OddFiles.Snapshot(place.Path));
        Assert.True(run.ExitCode == PlayerSession.SaveFailedExitCode, run.All);
        Assert.Contains("the game starts from defaults and saves nothing", run.Errors);
        Assert.True(server.Count(VersionServer.VersionPath) > 0, "the start never came to the version check");
    }

    [DllImport("libc", EntryPoint = "lchown", SetLastError = true)]
    private static extern int ChangeLinkOwner(string path, int user, int group);
}
