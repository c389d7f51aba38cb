/*
 * Runs the app-level services on a simulated device: start-up with its dependency check,
 * reachability, the stored user record, the version code, vibration and weighted picks. Each test
 * first makes its own GameHost, then sets up the device through statics such as
 * SdkDependencies.Current, AppServices and JavaBridge.Current, and only then calls the service.
 * Results are read from return values, stored settings, the captured log and the recorded Java
 * calls.
 */
using System.Globalization;
using Kestova.Definition;
using Kestova.Platform.Android;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Sdk.DependencyCheck;
using Kestova.Tests.Support;
using Kestova.User;
using Kestova.Utils;
using Utils;

namespace Kestova.Tests.Core;

public class AppServicesTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("available", true, null)]
    [InlineData("missing", false, "Could not resolve all analytics SDK dependencies: Missing")]
    [InlineData("fault", false, "The analytics dependency check failed: InvalidOperationException: no play services")]
    public void Init_sets_en_us_and_the_dependency_check_always_ends_initialised(string outcome, bool available, string? error)
    {
        using var game = new GameHost();
        // Starts from a culture other than en-US, so the assertions below show that Init changed
        // it, whatever the machine uses.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var sdk = SdkDependencies.Current;
        // The delay keeps the check unfinished when Init returns, so IsInitialized can be seen
        // false first.
        sdk.Delay = TimeSpan.FromMilliseconds(50);
        if (outcome == "missing") sdk.Status = SdkDependencyStatus.Missing;
        if (outcome == "fault") sdk.Fault = new InvalidOperationException("no play services");

        GameEntry.App.Init();
        Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        Assert.Equal("en-US", CultureInfo.DefaultThreadCurrentCulture!.Name);
        Assert.False(GameEntry.App.IsInitialized);

        Assert.True(game.Host.RunUntilByWallClock(() => GameEntry.App.IsInitialized, Wait));
        // IsInitialized turns true in all three cases, so it says only that the check has ended;
        // IsAvailable tells whether it succeeded.
        Assert.Equal(available, GameEntry.App.IsAvailable);
        // Where no error is expected, the search falls back to "analytics" and must find nothing
        // at error level.
        Assert.Equal(error != null, game.Log.Contains(LogLevel.Error, error ?? "analytics"));
        if (error != null) Assert.True(game.Log.Contains(LogLevel.Error, "KestovaLogger - App - " + error));
    }

    [Fact]
    public void Network_reachability_follows_the_device()
    {
        using var game = new GameHost();
        Assert.True(GameEntry.App.NetworkReachable);
        AppServices.Connection = NetworkConnection.MobileData;
        Assert.True(GameEntry.App.NetworkReachable);
        AppServices.Connection = NetworkConnection.None;
        Assert.False(GameEntry.App.NetworkReachable);
    }

    [Fact]
    public void The_user_record_is_made_on_a_fresh_install_kept_later_and_stamped_on_pause_and_quit()
    {
        // Not a using declaration, because the variable is given the restarted host further down,
        // and a using variable cannot be reassigned.
        var game = new GameHost();
        var installed = DateUtil.GetTimeStamp(true);
        GameEntry.User.Init(null);
        var first = GameEntry.Setting.GetObject<UserInfo>(UserComponent.UserInfoKey)!;
        // On a fresh install both stamps are the time of Init.
        Assert.Equal((installed, installed), (first.FirstPlayDate, first.LastSessionTime));
        Assert.Equal(new DateTime(2026, 7, 14), GameEntry.User.FirstPlayDate);

        game.Host.RunFor(30f);
        game.Host.Pause();
        var paused = DateUtil.GetTimeStamp(true);
        game.Host.Resume();
        game.Host.RunFor(30f);
        // Thirty seconds have passed since Resume, yet the stored time is still that of the pause:
        // playing on does not write it.
        Assert.Equal(paused, GameEntry.Setting.GetObject<UserInfo>(UserComponent.UserInfoKey)!.LastSessionTime);

        // The two runs of 30 s already moved the clock by 60, so this brings it to 86399 s after
        // the install, one second short of a day. The next second makes 86400 and the count goes
        // from 0 to 1.
        game.Clock.Advance(TimeSpan.FromSeconds(86399 - 60));
        Assert.Equal(0, GameEntry.User.GetUserPlayDays());
        game.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, GameEntry.User.GetUserPlayDays());
        GameEntry.User.WatchRewardVideo();
        GameEntry.User.WatchBanner();

        game = game.Restart();
        using (game)
        {
            // Read after the restart but compared with the stamp written on quitting, so the game
            // clock must stand still across Restart.
            var quit = DateUtil.GetTimeStamp(true);
            GameEntry.User.Init(null);
            var again = GameEntry.User.GetUserInfo();
            Assert.Equal(installed, again.FirstPlayDate);
            Assert.Equal(quit, again.LastSessionTime);
            // One video and one banner, both watched before the restart, are added into a single
            // stored count.
            Assert.Equal(2, GameEntry.User.GetUserWatchAdTimes());
            Assert.Equal(installed, GameEntry.User.GetUserFirstPlayTimeStamp());
            Assert.IsType<EditorUserManager>(GameEntry.User.GetUserManager<BaseUserManager>());
        }
    }

    /// <summary>
    /// The dots are dropped and the digits joined without padding, so 2.10 gives 210. A letter, a
    /// sign or an empty text gives 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 123)]
    [InlineData("2.10", 210)]
    [InlineData("1.0b", 0)]
    [InlineData("-1.2", 0)]
    [InlineData("", 0)]
    public void The_version_code_is_the_version_without_its_dots(string version, int code)
    {
        using var game = new GameHost();
        AppServices.Version = version;
        Assert.Equal(code, VersionUtil.GetVersionCode());
    }

    /// <summary>
    /// Null means that the setting was never stored, and vibration is then on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Vibration_calls_the_apps_java_class_unless_switched_off(bool? setting, bool calls)
    {
        using var game = new GameHost();
        // The bridge needs a registered method to answer the call; the test after this one leaves
        // it out to reach the error path.
        JavaBridge.Current.Register(NativeUtil.JavaClassName, NativeUtil.VibrateMethod, _ => null);
        if (setting != null) GameEntry.Setting.SetBool(Constant.Setting.Vibrate, setting.Value);

        NativeUtil.Vibrate(50, 25, 1);

        if (!calls)
        {
            Assert.Empty(JavaBridge.Current.Calls);
            return;
        }

        var call = Assert.Single(JavaBridge.Current.Calls);
        Assert.Equal((NativeUtil.JavaClassName, "vibrate"), (call.ClassName, call.MethodName));
        // The second argument goes ahead of the first: Vibrate(50, 25, 1) sends {25, 50, 0, 0},
        // with -1 as a separate argument.
        Assert.Equal(new long[] { 25, 50, 0, 0 }, (long[])call.Args[0]!);
        Assert.Equal(-1, call.Args[1]);
    }

    [Fact]
    public void Vibration_without_the_java_class_logs_an_error_and_goes_on()
    {
        using var game = new GameHost();
        NativeUtil.Vibrate(50, 25, 1);
        Assert.True(game.Log.Contains(LogLevel.Error, "com.kestova.util.NativeUtil"));
        // The failed Java call ends in the log and does not reach the host as an exception.
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void Weighted_picks_skip_zero_weights_and_an_empty_table_gives_minus_one_with_a_warning()
    {
        using var game = new GameHost();
        // Id 7 has weight 0, so in 200 picks it must not turn up once.
        var picks = Enumerable.Range(0, 200).Select(_ => RandomUtil.GetIdByWeight(new Dictionary<int, int> { [7] = 0, [9] = 5 })).Distinct();
        Assert.Equal(new[] { 9 }, picks);
        var both = Enumerable.Range(0, 400).Select(_ => RandomUtil.GetIdByWeight(new Dictionary<int, int> { [1] = 1, [2] = 3 })).GroupBy(i => i).ToDictionary(g => g.Key, g => g.Count());
        // Weights 1 and 3 give id 2 three quarters of 400 picks, about 300. The standard deviation
        // is near 8.7, so a margin of 50 makes a chance failure very unlikely.
        Assert.InRange(both[2], 250, 350);
        Assert.Equal(4, RandomUtil.GetTotalWeight(new Dictionary<int, int> { [1] = 1, [2] = 3 }));

        // An empty table and one with only zero weights both total 0, so there is nothing to pick
        // and both give -1.
        Assert.Equal(-1, RandomUtil.GetIdByWeight(new Dictionary<int, int>()));
        Assert.Equal(-1, RandomUtil.GetIdByWeight(new Dictionary<int, int> { [3] = 0 }));
        Assert.True(game.Log.Contains(LogLevel.Warning, "KestovaLogger - 没有随机到，随机数为：0"));
    }
}
