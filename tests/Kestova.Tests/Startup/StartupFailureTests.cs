/*
 * Boots the game's start-up with one thing broken, lets it run into the fault, and checks where it
 * stops and what it says. Most tests set the fault up, call StartupWorld.Boot, run until a
 * procedure, popup or prompt is reached, then count server requests and log lines; those with a
 * retry lift the fault, tap the button and run on. WaitForPrompt, Tap and SetRemote serve these
 * steps. Progress is read through statics such as GameEntry, StartupPrompt.Current and
 * AssetCatalog.Current, which the booted world stands behind. Where a VersionServer is used it is
 * declared before the world, so it is disposed after it and can answer to the end.
 */
using Kestova.Analysis;
using Kestova.Boot;
using Kestova.Config;
using Kestova.Game;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Sdk.DependencyCheck;
using Kestova.Procedure;
using Kestova.Tests.Support;
using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova.Tests.Startup;

/// <summary>
/// Every step of the start-up that can fail recovers: a bounded number of attempts by itself, then a prompt
/// whose retry starts over; a step that cannot be retried says so and stops; nothing waits without end.
/// </summary>
public sealed class StartupFailureTests
{
    /// <summary>
    /// Two requests are answered with a failure and the third goes through, so the server must see
    /// exactly three. The warning "(2/3)" shows that the second failure was still counted within
    /// the first round of attempts.
    /// </summary>
    [Fact]
    public void A_version_check_that_fails_twice_gets_through_on_its_third_attempt_without_asking()
    {
        using var server = new VersionServer();
        server.FailVersionChecks(2);
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        world.RunUntilByWallClock<ProcedurePreload>();

        Assert.Equal(3, server.Count(VersionServer.VersionPath));
        Assert.True(world.Game.Log.Contains(LogLevel.Warning, "The version check failed (2/3)"));
        Assert.Null(StartupPrompt.Current);
    }

    /// <summary>
    /// Each name is matched as text in the test below. A name added here without a branch there
    /// breaks nothing on the server, and the wait for the prompt would then not be met.
    /// </summary>
    public static TheoryData<string> VersionCheckFaults => new()
    {
        "server error", "not a version record", "no version host", "a negative list length", "a list longer than any resource",
    };

    /// <summary>
    /// The fault has to outlast all three automatic attempts, so it is set before the boot and
    /// lifted just before the retry is tapped.
    /// </summary>
    [Theory]
    [MemberData(nameof(VersionCheckFaults))]
    public void A_version_check_that_keeps_failing_asks_the_player_and_a_retry_starts_over(string fault)
    {
        using var server = new VersionServer();
        // Null for the other faults, which using accepts. When set, the variable is put back by
        // hand before the retry and disposed again at the end of the test, so a second Dispose has
        // to be harmless.
        using var noHost = fault == "no version host" ? EnvironmentVariable.Set("KESTOVA_VERSION_SERVER_HOST", "") : null;
        if (fault == "server error") server.FailVersionChecks(-1);
        if (fault == "not a version record") server.VersionBody = "<html>maintenance</html>";
        // Each of the two list-length faults puts one number out of range and leaves the other at
        // a plausible 100, so the refusal can come from that number alone. The second uses
        // MaxListedLength + 1, the first value past the limit.
        if (fault == "a negative list length") server.VersionListListedAs = (-1, 100);
        if (fault == "a list longer than any resource") server.VersionListListedAs = (100, ResourceVersionList.MaxListedLength + 1);
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        var prompt = WaitForPrompt(world, "UI/Startup/VersionCheckFailed");
        Assert.True(prompt.CanRetry);
        // Without a host no request can be addressed, so the server sees none; the other faults
        // cost one request for each of the three attempts.
        Assert.Equal(fault == "no version host" ? 0 : 3, server.Count(VersionServer.VersionPath));
        Assert.Equal(0, server.Count("/res/"));
        // Five more seconds with the prompt unanswered must not move the start-up on to another
        // procedure.
        world.Game.Host.RunFor(5f);
        Assert.IsType<ProcedureCheckVersion>(world.Current);

        // The retry begins a new round at once, so whichever fault was set must be gone before the
        // tap. Clearing them all saves asking which one it was.
        noHost?.Dispose();
        server.FailVersionChecks(0);
        server.VersionBody = null;
        server.VersionListListedAs = null;
        Tap(world, prompt, "BtnRetry");
        world.RunUntilByWallClock<ProcedurePreload>();
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void A_version_list_that_does_not_match_its_hash_is_refused_and_fetched_again_on_retry()
    {
        using var server = new VersionServer { CorruptVersionList = true };
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        var prompt = WaitForPrompt(world, "UI/Startup/VersionCheckFailed");
        Assert.IsType<ProcedureUpdateVersion>(world.Current);
        // Count is given just the start of the path, because the rest of the list's file name
        // varies with its content.
        Assert.Equal(3, server.Count("/res/version-list."));
        // A refused list must not remain under the name the loader looks for, or a later start
        // could take it for a valid one.
        Assert.False(File.Exists(Path.Combine(GameEntry.Resource.ReadWritePath, ResourceLoader.VersionListFileName)));

        server.CorruptVersionList = false;
        Tap(world, prompt, "BtnRetry");
        world.RunUntilByWallClock<ProcedurePreload>();
    }

    [Fact]
    public void A_listed_name_with_a_line_break_refuses_the_list_and_is_logged_escaped_so_no_line_of_its_own_is_forged()
    {
        // The text follows a real line feed in the resource name, so a log that wrote the name raw
        // would show it at the start of a line.
        const string Forged = "[error] Settings database forged line";
        using var server = new VersionServer();
        server.Resources["Assets/x\n" + Forged] = "x"u8.ToArray();
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        WaitForPrompt(world, "UI/Startup/VersionCheckFailed");
        // Splitting at each kind of line break shows the log as a reader would see it. The
        // expected text below is a verbatim string, so its \n is a backslash and an n, not a line
        // feed.
        var lines = world.Game.Log.Lines.SelectMany(l => l.Message.Split('\n', '\r', '\u0085', '\u2028', '\u2029')).ToList();
        Assert.Contains(lines, l => l.Contains(@"names a resource that is not an asset path: 'Assets/x\n[error] Settings database forged line'", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith(Forged, StringComparison.Ordinal));
    }

    /// <summary>
    /// B fails while A succeeds, which shows that a partly finished update neither counts as done
    /// nor loses what it has already fetched.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("300 MB")] // read no further than the resource's own length
    public void A_failed_resource_update_is_not_taken_for_success_and_a_retry_fetches_what_is_missing(string fault)
    {
        using var server = new VersionServer();
        server.Resources["Assets/Project/Configs/A.txt"] = "a"u8.ToArray();
        server.Resources["Assets/Project/Configs/B.txt"] = "b"u8.ToArray();
        server.FailResource("Assets/Project/Configs/B.txt");
        if (fault == "300 MB") server.FloodResource("Assets/Project/Configs/B.txt");
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        var prompt = WaitForPrompt(world, "UI/Startup/UpdateFailed");
        world.Game.Host.RunFor(3f);
        Assert.IsType<ProcedureUpdateResources>(world.Current);
        Assert.DoesNotContain("ProcedurePreload", world.Road);
        Assert.Equal(GameEntry.Resource.UpdateRetryCount, server.Count("/res/Assets/Project/Configs/B.txt"));
        Assert.Equal("a", AssetCatalog.Current.LoadNow<TextAsset>("Assets/Project/Configs/A.txt")!.Text);
        // Allows 33,554,432 bytes for each attempt, for what socket buffers take before the client
        // hangs up. With three attempts that is 100,663,296 bytes, still less than a single 300 MB
        // body, so reading even one to its end would fail here.
        Assert.InRange(server.FloodWritten, 0, 32L * 1024 * 1024 * GameEntry.Resource.UpdateRetryCount);

        server.FloodResource(string.Empty);
        server.FailResource("Assets/Project/Configs/B.txt", false);
        Tap(world, prompt, "BtnRetry");
        world.RunUntilByWallClock<ProcedurePreload>();
        // The retry goes back through CheckResources, which works out anew what is missing. A is
        // already in place, so its request count stays at 1 while B is fetched.
        Assert.EndsWith("UpdateResources > CheckResources > UpdateResources > Preload", world.RoadText);
        Assert.Equal(1, server.Count("/res/Assets/Project/Configs/A.txt"));
        Assert.Equal("b", AssetCatalog.Current.LoadNow<TextAsset>("Assets/Project/Configs/B.txt")!.Text);
    }

    /// <summary>
    /// A listed length of 0 is a real limit and must not be read as "unknown" or "unlimited": the
    /// first byte received is already too much. Both kinds of download are tried three times, but
    /// each ends in its own prompt.
    /// </summary>
    [Theory]
    [InlineData("the version list", "UI/Startup/VersionCheckFailed")]
    [InlineData("a resource", "UI/Startup/UpdateFailed")]
    public void A_download_listed_as_0_bytes_takes_none_of_a_300_MB_answer_and_is_tried_again_by_its_rule(string listed, string failedMessage)
    {
        const string name = "Assets/Project/Configs/A.txt";
        using var server = new VersionServer();
        server.Resources[name] = "a"u8.ToArray();
        // The path to count requests by; the version list case below replaces it with the list's
        // own.
        var path = "/res/" + name;
        if (listed == "the version list")
        {
            server.VersionListListedAs = (0, 0);
            server.FloodVersionList = true;
            path = "/res/version-list.";
        }
        else
        {
            server.ResourcesListedAs[name] = (0, 0);
            server.FloodResource(name);
        }

        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        WaitForPrompt(world, failedMessage);
        Assert.Equal(3, server.Count(path));
        Assert.Equal(3, world.Game.Log.Lines.Count(l => l.Message.Contains("The answer is longer than 0 bytes.", StringComparison.Ordinal)));
        // What the server got out is what the sockets' buffers took before the client hung up, not the body.
        Assert.InRange(server.FloodWritten, 0, 32L * 1024 * 1024 * 3);
        Assert.DoesNotContain("ProcedurePreload", world.Road);
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void On_mobile_data_the_update_waits_for_the_player_who_may_retry_on_another_network_or_download_anyway()
    {
        using var server = new VersionServer();
        server.Resources["Assets/Project/Configs/A.txt"] = new byte[2048];
        // The connection is set in beforeBoot so that it is in place before any procedure asks for
        // it.
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable, beforeBoot: _ => AppServices.Connection = NetworkConnection.MobileData);

        // The prompt states the compressed size, which is what would be downloaded, not the 2048
        // bytes of the resource. WaitForPrompt compares the whole text, so a wrong size would
        // leave it waiting.
        var prompt = WaitForPrompt(world, "UI/Startup/MobileData", ProcedureUpdateResources.GetByteLengthString(ResourceVersionList.Compress(new byte[2048]).Length));
        // The connection is still mobile data, so the retry asks again, and no resource may have
        // been requested by then.
        Tap(world, prompt, "BtnRetry");
        prompt = WaitForPrompt(world, "UI/Startup/MobileData", ProcedureUpdateResources.GetByteLengthString(ResourceVersionList.Compress(new byte[2048]).Length));
        Assert.Equal(0, server.Count("/res/Assets/"));

        Tap(world, prompt, "BtnAlternative");
        world.RunUntilByWallClock<ProcedurePreload>();
        Assert.Equal(1, server.Count("/res/Assets/"));
    }

    [Fact]
    public void A_forced_update_from_the_version_check_stops_at_its_popup_which_opens_the_platforms_store_page()
    {
        using var server = new VersionServer { ForceUpdateGame = true };
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        // Waits for the popup instead of a procedure, because the start-up stays in the version
        // check while it is shown. Opening the store must not close it, or the player could go on
        // with the old game.
        world.RunUntilByWallClock(() => SceneObject.FindComponent<ForceUpdatePopup>() != null, "the force-update popup");
        world.Game.Host.RunFor(5f);
        Assert.IsType<ProcedureCheckVersion>(world.Current);
        var popup = SceneObject.FindComponent<ForceUpdatePopup>()!;
        world.Game.Host.TapOn(popup.Transform.Find("Panel/BtnUpdate")!.SceneObject);

        Assert.Equal(new[] { "market://details?id=com.kestova.pet" }, AppServices.OpenedUrls);
        Assert.True(popup.IsAlive);
    }

    [Theory]
    [InlineData("2.0.0", "market://details?id=com.kestova.pet", true)]
    [InlineData("1.0.0.1", "https://127.0.0.1/store", true)]
    [InlineData("1.0.0", "market://details?id=com.kestova.pet", false)]
    [InlineData("1.0", "market://details?id=com.kestova.pet", false)]
    [InlineData("2.0.0", "", false)]
    [InlineData("2.0.x", "market://details?id=com.kestova.pet", false)]
    public void The_remote_version_forces_an_update_only_when_it_is_newer_and_has_a_store_address(string currentVersion, string url, bool forced)
    {
        using var world = StartupWorld.Boot();
        // Must come after the boot, which sets up GameEntry, and before the world is run as far as
        // the force-update check.
        SetRemote(currentVersion, url);

        if (forced)
        {
            world.RunUntilByWallClock(() => SceneObject.FindComponent<ForceUpdatePopup>() != null, "the force-update popup");
            world.Game.Host.RunFor(3f);
            Assert.IsType<ProcedureCheckForceUpdate>(world.Current);
            world.Game.Host.TapOn(SceneObject.FindComponent<ForceUpdatePopup>()!.Transform.Find("Panel/BtnUpdate")!.SceneObject);
            Assert.Equal(new[] { url }, AppServices.OpenedUrls);
        }
        else
        {
            world.RunUntilByWallClock<ProcedurePreload>();
            Assert.Null(SceneObject.FindComponent<ForceUpdatePopup>());
        }
    }

    /// <summary>
    /// Calls the popup directly in a bare GameHost, without a start-up. An address is either opened
    /// or refused with a warning, never both and never neither.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.kestova.pet", true)]
    [InlineData("itms-apps://itunes.apple.com/app/id0000000000", true)]
    [InlineData("https://127.0.0.1/store", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://scan#Intent;end", false)]
    [InlineData("not an address", false)]
    public void The_force_update_popup_opens_only_web_and_store_addresses(string url, bool opened)
    {
        using var game = new GameHost();
        var popup = ForceUpdatePopup.Show(url)!;
        popup.Accept();
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), AppServices.OpenedUrls);
        Assert.Equal(!opened, game.Log.Contains(LogLevel.Warning, "not a web or store address"));
    }

    [Fact]
    public void Malformed_build_information_stops_the_start_up_with_a_message_and_no_exception()
    {
        using var world = StartupWorld.Boot();
        // The JSON lacks its closing brace. It is put in after the boot and before the first run,
        // so the launch procedure reads this text. Trying again would read the same text, hence a
        // prompt without a retry.
        GameEntry.BuiltinData.m_BuildInfoTextAsset = new TextAsset(BuiltinDataComponent.BuildInfoAsset, "{\"GameVersion\": 1.0"u8.ToArray());

        var prompt = WaitForPrompt(world, "UI/Startup/BuildInfoBroken");
        Assert.False(prompt.CanRetry);
        world.Game.Host.RunFor(15f);
        Assert.IsType<ProcedureLaunch>(world.Current);
        Assert.True(world.Game.Log.Contains(LogLevel.Error, "is not valid JSON"));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    public static TheoryData<string> StuckSdks => new() { "dependency check", "analytics" };

    /// <summary>
    /// The dependency check is delayed by an hour, far past the limit; the analytics case adds a
    /// manager that does not become ready. Both must be given up after ten seconds with a warning,
    /// and the start must still reach the main procedure.
    /// </summary>
    [Theory]
    [MemberData(nameof(StuckSdks))]
    public void An_sdk_that_never_becomes_ready_holds_the_start_up_for_ten_seconds_only(string sdk)
    {
        using var world = StartupWorld.Boot();
        if (sdk == "dependency check") SdkDependencies.Current.Delay = TimeSpan.FromHours(1);
        else
        {
            GameEntry.Analysis.AddAnalysisManager(new NeverReadyAnalysis());
            // The analytics wait is counted from the SDK step, which begins once the real dependency check on its
            // worker thread has finished: however long that takes on a loaded machine, the ten seconds start there.
            world.RunUntilByWallClock<ProcedureSDK>();
        }

        // Brackets the limit: at 9 seconds the splash must not have begun, and at 9 + 1.2 = 10.2
        // seconds it must have.
        world.Game.Host.RunFor(9f);
        Assert.DoesNotContain("ProcedureSplash", world.Road);
        world.Game.Host.RunFor(1.2f);
        Assert.Contains("ProcedureSplash", world.Road);
        Assert.True(world.Game.Log.Contains(LogLevel.Warning, "the start goes on"));
        world.RunUntilByWallClock<ProcedureMain>();
    }

    [Fact]
    public void A_table_that_fails_to_load_holds_the_start_up_is_loaded_again_and_then_left_to_the_players_retry()
    {
        using var world = StartupWorld.Boot();
        // The two bytes registered under the table's asset name are found in place of the shipped
        // table. Unregistering them before the retry lets the shipped one be found again.
        var asset = AssetUtil.GetDataTableAsset("FoodConfig", true);
        AssetCatalog.Current.Register(asset, new TextAsset(asset, new byte[] { 0x7F, 0x01 }));

        var prompt = WaitForPrompt(world, "UI/Startup/TablesFailed");
        var preload = Assert.IsType<ProcedurePreload>(world.Current);
        // Ten flags are already true while the broken table holds preloading back. The number
        // depends on how much is preloaded and has to change with it.
        Assert.Equal(10, preload.LoadedFlags.Count(f => f.Value));
        Assert.True(world.Game.Log.Contains(LogLevel.Warning, "Loading the data tables failed (3/3)"));

        AssetCatalog.Current.Unregister(asset);
        Tap(world, prompt, "BtnRetry");
        world.RunUntilByWallClock<ProcedureMain>();
        // Looks the first row up again by its own Id, so the retried table must both hold rows and
        // be indexed by them.
        Assert.NotNull(GameEntry.DataTable.GetDataTable<DRFoodConfig>()!.GetDataRow(GameEntry.DataTable.GetDataTable<DRFoodConfig>()!.GetAllDataRows()[0].Id));
    }

    [Fact]
    public void A_scene_that_fails_to_load_is_loaded_again_and_then_left_to_the_players_retry()
    {
        using var world = StartupWorld.Boot();
        // Taking the scene out of the catalog makes each load fail; registering it again before
        // the tap is what lets the retry succeed.
        AssetCatalog.Current.Unregister(HomeScene.AssetPath);

        var prompt = WaitForPrompt(world, "UI/Startup/SceneFailed");
        Assert.IsType<ProcedureChangeScene>(world.Current);
        Assert.Equal(3, world.Game.Log.Lines.Count(l => l.Message.StartsWith("Load scene 'Assets/Project/Scenes/Game.scene' failure", StringComparison.Ordinal)));

        HomeScene.Register(AssetCatalog.Current);
        Tap(world, prompt, "BtnRetry");
        world.RunUntilByWallClock<ProcedureMain>();
        Assert.Empty(world.Game.Host.Exceptions);
    }

    /// <summary>
    /// Runs until the current prompt shows exactly the localised message, so a different prompt is
    /// not mistaken for the expected one. The arguments are passed on only when there are some,
    /// which leaves a plain message unformatted.
    /// </summary>
    private static StartupPrompt WaitForPrompt(StartupWorld world, string messageKey, params object?[] args)
    {
        var message = args.Length == 0 ? Platform.Localisation.Localization.GetString(messageKey) : Platform.Localisation.Localization.GetString(messageKey, args);
        world.RunUntilByWallClock(() => StartupPrompt.Current?.Message == message, $"the prompt \"{message}\"");
        return StartupPrompt.Current!;
    }

    private static void Tap(StartupWorld world, StartupPrompt prompt, string button) =>
        world.Game.Host.TapOn(prompt.Transform.Find("Panel/" + button)!.SceneObject);

    /// <summary>
    /// Old entries for both keys are removed first, so that each key has one value and a lookup
    /// cannot meet an earlier one.
    /// </summary>
    private static void SetRemote(string currentVersion, string url)
    {
        var items = GameEntry.RemoteConfig.defaultConfigItemList;
        items.RemoveAll(i => i.Key is ProcedureCheckForceUpdate.CurrentVersionCodeKey or ProcedureCheckForceUpdate.GameUrlKey);
        items.Add(new RemoteConfigItem(ProcedureCheckForceUpdate.CurrentVersionCodeKey, ConfigValueDataType.String, currentVersion));
        items.Add(new RemoteConfigItem(ProcedureCheckForceUpdate.GameUrlKey, ConfigValueDataType.String, url));
    }

    /// <summary>
    /// Overrides nothing and relies on the base class not reporting itself ready; if that default
    /// changed, the splash would begin before the 9 seconds are up.
    /// </summary>
    private sealed class NeverReadyAnalysis : BaseAnalysisManager
    {
    }
}
