/*
 * Checks the early start-up at three depths: a whole launch booted through StartupWorld and run by
 * wall clock to ProcedureSDK, a bare GameHost holding just the loading page, and direct calls to
 * the rules for byte lengths and versions. The launch tests plant saved settings in a data folder
 * first, since the launch reads them while it runs, and then look at the static services it has
 * set. Those statics, such as the engine log's switch and the current culture, outlive a test, so
 * a test that changes one puts it back.
 */
using System.Globalization;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Procedure;
using Kestova.Tests.Support;
using Kestova.UI.Common;

namespace Kestova.Tests.Startup;

/// <summary>The launch's settings and debug switches, the loading page, and the small rules of the start-up.</summary>
public sealed class LaunchAndLoadingPageTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Debug_mode_turns_the_engine_log_on_and_analytics_events_off(bool debug, bool eventsOn)
    {
        // An ordinary sink, as the player's console: it sees only what the switch lets through, from the process's start on.
        var console = new CapturingLogSink();
        // Starts from on, so that in the row without debug mode the off read further down can only
        // have come from the launch.
        EngineLog.Enabled = true;
        EngineLog.AddSink(console);
        try
        {
            using var world = StartupWorld.Boot(dataFolder: GameWorld.SavedDataFolder(debug ? new Dictionary<string, int> { [GMComponent.GMUserKey] = 1 } : null));
            world.RunUntilByWallClock<ProcedureSDK>();
            Assert.Equal(debug, EngineLog.Enabled);
            Assert.Equal(eventsOn, GameEntry.Analysis.EventEnabled);
            if (debug) Assert.Contains(console.Lines, l => l.Message.Contains("No time service host", StringComparison.Ordinal));
            else Assert.Empty(console.Lines);
        }
        finally
        {
            EngineLog.RemoveSink(console);
            // The row without debug mode leaves this process-wide switch off, which would silence
            // the log for whatever runs next.
            EngineLog.Enabled = true;
        }
    }

    [Fact]
    public void The_launch_applies_the_saved_quality_and_sound_settings_and_keeps_them()
    {
        // Just these two settings are saved, so the music group's volume of 0.3 and its open mute
        // below are defaults.
        using var world = StartupWorld.Boot(dataFolder: GameWorld.SavedDataFolder(new Dictionary<string, int> { ["Setting.QualityLevel"] = 2, ["Setting.SoundMuted"] = 1 }));
        world.RunUntilByWallClock<ProcedureSDK>();

        Assert.Equal(2, AppServices.QualityLevel);
        Assert.True(GameEntry.Sound.GetSoundGroup("Sound")!.Mute);
        Assert.False(GameEntry.Sound.GetSoundGroup("Music")!.Mute);
        Assert.Equal(0.3f, GameEntry.Sound.GetSoundGroup("Music")!.Volume);
        // Saved at once: a fresh read of the store finds the keys.
        var saved = GameWorld.ReadSavedSettings(world.Game.DataDirectory);
        // Neither key was planted above, so the launch must have written the defaults itself.
        Assert.Contains("Setting.MusicVolume", saved.Keys);
        Assert.Contains("Setting.UISoundMuted", saved.Keys);
    }

    [Fact]
    public void A_saved_volume_that_is_no_number_is_told_and_the_default_is_played_and_saved_in_its_place()
    {
        var folder = GameWorld.SavedDataFolder();
        // The store is closed at the end of this block, before the boot opens the same database.
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(folder.Path)))
        {
            store.SetFloat("Setting.MusicVolume", float.NaN);
            Assert.True(store.Save());
        }

        using var world = StartupWorld.Boot(dataFolder: folder);
        world.RunUntilByWallClock<ProcedureSDK>();

        Assert.Equal(0.3f, GameEntry.Sound.GetSoundGroup("Music")!.Volume);
        Assert.True(world.Game.Log.Contains(LogLevel.Error, "Setting 'Setting.MusicVolume' holds a volume that is no number (NaN), which the game cannot use; the default volume 0.3 is saved in its place."));
        Assert.Equal(0.3f, GameWorld.ReadSavedSettings(world.Game.DataDirectory)["Setting.MusicVolume"].Float);
    }

    [Fact]
    public void The_loading_page_fakes_progress_until_real_progress_stops_it_and_plays_its_logo_then_the_idle_loop()
    {
        using var game = new GameHost();
        var page = SceneObject.Instantiate(LoadingPage.Template).GetComponent<LoadingPage>()!;
        game.Host.Step();
        Assert.Equal("v" + AppServices.Version, page.versionText!.Text);
        Assert.False(page.menuPanel!.ActiveSelf);

        game.Host.RunFor(2.5f);
        // A range is enough here: the fake must have moved, yet still be short of the 0.9 at which
        // the second page below ends.
        Assert.InRange(page.progress!.Value, 0.1f, 0.85f);
        page.SetProgress(0.2f, "1/4, 10 KB");
        // By now the page is 6.5 seconds old, and an untouched page shows 0.9 after 5.5, so a
        // value still at 0.2 means the fake has stopped.
        game.Host.RunFor(4f);
        Assert.Equal(0.2f, page.progress.Value);
        Assert.Equal("1/4, 10 KB", page.progressText!.Text);

        // A second page is needed because SetProgress has ended the fake on the first one.
        var fresh = SceneObject.Instantiate(LoadingPage.Template).GetComponent<LoadingPage>()!;
        game.Host.RunFor(5.5f);
        Assert.Equal(0.9f, fresh.progress!.Value, 3);
        Assert.Equal(0.9f.ToString("0%", CultureInfo.CurrentCulture), fresh.progressText!.Text);
        Assert.Equal(LoadingPage.EnglishLogoIdleAnimation, fresh.logoAnim!.Playback.GetCurrent(0)!.AnimationName);
        Assert.True(fresh.logoAnim.Playback.GetCurrent(0)!.Loop);
        // After 5.5 seconds the track already holds the idle loop, so the logo animation before it
        // can be seen only in the log.
        Assert.True(game.Log.Contains(LogLevel.Info, LoadingPage.EnglishLogoAnimation));
    }

    [Fact]
    public void The_loading_pages_start_button_hides_itself_and_tells_that_the_game_started()
    {
        using var game = new GameHost();
        var page = SceneObject.Instantiate(LoadingPage.Template).GetComponent<LoadingPage>()!;
        var started = 0;
        GameEntry.Event.Subscribe(KV.StartedGameEventArgs.EventId, (_, _) => started++);
        page.OnFBLoginClick();
        game.Host.Step();

        Assert.False(page.btnStart!.ActiveSelf);
        Assert.Equal(1, started);
        Assert.Equal(1, GameEntry.Setting.GetInt(LoadingPage.FBLoginClickedKey, 0));
    }

    /// <summary>
    /// Units step by 1024 and a unit's exact size already counts as that unit: 1536 / 1024 gives
    /// 1.50 KB and 1048576 gives 1.00 MB. Plain bytes carry no decimals. The largest long lies just
    /// under 8 EB and rounds up to 8.00.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5.00 GB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void Byte_lengths_are_written_in_the_largest_unit_below_them(long bytes, string text)
    {
        // The decimal sign follows the current culture, so it is pinned to the point the rows
        // expect.
        using var culture = new CultureScope("en-US");
        Assert.Equal(text, ProcedureUpdateResources.GetByteLengthString(bytes));
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10.0 is newer than 1.9.9 although text order says otherwise.
    /// A missing part ranks below a zero, which makes 1.2 older than 1.2.0 but not the reverse.
    /// Equal versions, and a required version that is empty, a single number or has a negative
    /// part, give false.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.10.0", "1.9.9", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.0", "", false)]
    [InlineData("1.0.0", "7", false)]
    [InlineData("1.0.0", "1.-1", false)]
    public void Versions_compare_as_dotted_numbers_and_one_that_does_not_read_forces_nothing(string app, string required, bool older)
    {
        Assert.Equal(older, ProcedureCheckForceUpdate.IsOlder(app, required));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
