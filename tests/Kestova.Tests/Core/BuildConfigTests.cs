/*
 * Tests how the build configuration, the build information and the loading page are handled when
 * their sources are whole, missing or damaged. Configuration tests prepare environment variables
 * or a temporary content root first and load afterwards, because the values are taken during the
 * load. Whatever is absent must come out as an empty record, list or text, never null, and trouble
 * with the source is told in the error log instead of thrown. Build information differs: it stays
 * null when it cannot be read.
 */
using System.Reflection;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;
using Kestova.UI.Common;

namespace Kestova.Tests.Core;

public class BuildConfigTests
{
    [Fact]
    public void The_build_configuration_fills_the_read_slot_from_build_settings_and_leaves_the_others_empty()
    {
        // Must be set before the configuration is loaded, since the reference in the content file
        // is replaced by this value at that point.
        using var reward = EnvironmentVariable.Set("KESTOVA_REWARD_AD_ID", "reward-from-environment");
        using var game = new GameHost();
        var config = BuiltinAssets.Load<BuildConfig>(BuildConfig.AssetName)!;

        // A second load returns the same object, so a change to it would be seen by whoever loads
        // it later.
        Assert.Same(config, BuiltinAssets.Load<BuildConfig>(BuildConfig.AssetName));
        Assert.Equal("com.kestova.pet", config.VantorI18n.PackageName);
        Assert.Equal(new[] { "reward-from-environment" }, config.VantorI18n.AdConfig.RewardAdIds);
        Assert.Equal("placeholder-ad-app-id", config.VantorI18n.AdConfig.AppId);
        Assert.Equal("placeholder-singular-api-secret", config.VantorI18n.SingularConfig.APISecret);
        Assert.Equal(string.Empty, config.Zenna.ZennaSecret);
        Assert.Empty(config.Demo.AdConfig.RewardAdIds);
        var slots = typeof(BuildConfig).GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Counts the public instance fields by reflection, so adding or removing a slot means
        // changing this number. The next line then checks each slot for null, including those the
        // asset does not fill.
        Assert.Equal(24, slots.Length);
        Assert.All(slots, slot => Assert.NotNull(slot.GetValue(config)));
    }

    [Theory]
    [InlineData("{\"VantorI18n\":{\"AdConfig\":null,\"SingularConfig\":{\"APIKey\":null},\"AppName\":null}}")]
    [InlineData("{\"VantorI18n\":{\"AdConfig\":{\"RewardAdIds\":null}}}")]
    [InlineData("{ secret-value-in-a-broken-file")]
    [InlineData(null)]
    public void Records_lists_and_texts_that_the_asset_leaves_out_are_empty_and_a_bad_asset_is_reported_without_its_values(string? json)
    {
        using var content = new TempContentRoot();
        // For the null row no file is written, which makes it the missing-file case.
        if (json != null) content.With(BuildConfig.ContentFile, json);
        var log = new CapturingLogSink();
        EngineLog.AddSink(log, alwaysCapture: true);
        try
        {
            // Calls Load directly, because BuiltinAssets hands back an object it has already
            // loaded.
            var config = BuildConfig.Load();

            Assert.NotNull(config.VantorI18n.AdConfig.RewardAdIds);
            Assert.Equal(string.Empty, config.VantorI18n.SingularConfig.APIKey);
            Assert.Equal(string.Empty, config.VantorI18n.AppName);
            Assert.NotNull(config.BmI18nIOS.FirebaseConfig);
            // The broken row contains this text, so an error message that quoted the file's
            // contents would be caught here.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret-value"));
            // An error is expected for the missing and the broken file. Nulls inside valid JSON
            // are filled in without one.
            Assert.Equal(json is null || json.StartsWith("{ secret"), log.Contains(LogLevel.Error, "KestovaLogger - Config - The build configuration"));
        }
        finally
        {
            // The sink is attached to the static log and would otherwise go on receiving messages
            // from later tests.
            EngineLog.RemoveSink(log);
        }
    }

    /// <summary>
    /// Something that is no regular file as the build configuration is never opened, and one far larger than any
    /// real one is not read: it is told and taken as missing.
    /// </summary>
    [Theory]
    [InlineData("a named pipe", "is not read (it is a named pipe, not a file)")]
    [InlineData("a link to a named pipe", "is not read (it is a named pipe, not a file)")]
    [InlineData("a folder", "is not read (it is a folder, not a file)")]
    [InlineData("a sparse file of 3 GB", "could not be read (it is larger than 16 MiB)")]
    [InlineData(PipeAtOpen.Oddity, "is not read (it is a named pipe, not a file)")]
    public async Task A_build_configuration_that_is_no_regular_file_or_too_large_is_told_and_every_record_is_empty(string oddity, string told)
    {
        using var content = new TempContentRoot();
        // Nothing is written with With here, so the folder is made by hand before the odd object
        // is put at the path.
        Directory.CreateDirectory(Path.Combine(content.Path, "build"));
        var path = Path.Combine(content.Path, BuildConfig.ContentFile);
        OddFiles.NotAFile(oddity, path, content.Beside);
        using var swap = PipeAtOpen.For(oddity, path);
        using var log = new CapturedLog();

        // Opening a named pipe for reading can block until a writer appears. The time limit turns
        // such a hang into a failed test.
        var config = await TimeBound.Within(BuildConfig.Load);

        // The swap is null for the rows that need none, and null passes. If there is a swap, it
        // must really have taken place, or the row would have tested an ordinary path.
        Assert.NotEqual(false, swap?.Made);

        Assert.Equal(string.Empty, config.VantorI18n.PackageName);
        Assert.True(log.Contains(LogLevel.Error, $"The build configuration {BuildConfig.ContentFile} {told}; every channel record is empty."));
    }

    /// <summary>
    /// In .NET a pattern ending in $ also matches before a final line feed, so the second row
    /// guards against treating that text as a reference. Text or a line feed in front also keeps it
    /// literal.
    /// </summary>
    [Theory]
    [InlineData("${ProbeKey}", "from-env")]
    [InlineData("${ProbeKey}\n", "${ProbeKey}\n")]
    [InlineData("\n${ProbeKey}", "\n${ProbeKey}")]
    [InlineData("x${ProbeKey}", "x${ProbeKey}")]
    public void Only_a_whole_text_of_the_form_of_a_setting_reference_stands_for_the_build_setting(string text, string read)
    {
        // The name ProbeKey is looked up in capitals with underscores and a prefix, as
        // KESTOVA_PROBE_KEY.
        using var probe = EnvironmentVariable.Set("KESTOVA_PROBE_KEY", "from-env");
        // The text goes through the JSON serializer so that its line feeds are escaped and the
        // file stays valid.
        using var content = new TempContentRoot().With(BuildConfig.ContentFile, $"{{\"VantorI18n\":{{\"AppName\":{System.Text.Json.JsonSerializer.Serialize(text)}}}}}");

        Assert.Equal(read, BuildConfig.Load().VantorI18n.AppName);
    }

    [Fact]
    public void Build_information_is_read_from_its_text_asset()
    {
        using var game = new GameHost();
        // BuildInfo is filled by this call, so it has to come before the property is read.
        GameEntry.BuiltinData.InitBuildInfo();
        var info = GameEntry.BuiltinData.BuildInfo!;

        Assert.Equal(("1.0.0", 1), (info.GameVersion, info.InternalGameVersion));
        Assert.Equal("market://details?id=com.kestova.pet", info.AndroidAppUrl);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("{\"GameVersion\":", true)]
    public void A_missing_empty_or_broken_build_information_leaves_it_absent(string? text, bool logsError)
    {
        using var game = new GameHost();
        var data = GameEntry.BuiltinData;
        // Replaces the host's own asset before the read. Null stands for no asset at all, and an
        // empty text for an asset of zero bytes.
        data.m_BuildInfoTextAsset = text == null ? null : new TextAsset(BuiltinDataComponent.BuildInfoAsset, System.Text.Encoding.UTF8.GetBytes(text));
        data.InitBuildInfo();

        Assert.Null(data.BuildInfo);
        // Only the cut-off JSON is reported; a missing or empty asset leaves BuildInfo null
        // without an error.
        Assert.Equal(logsError, game.Log.Contains(LogLevel.Error, "KestovaLogger - Config - The build information asset"));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void Closing_the_loading_page_destroys_it_once()
    {
        using var game = new GameHost();
        var page = new SceneObject("LoadingPage").AddComponent<LoadingPage>();
        GameEntry.BuiltinData.loadingPage = page;
        GameEntry.BuiltinData.CloseLoading();
        Assert.False(page.IsAlive);
        Assert.Null(GameEntry.BuiltinData.LoadingPage);
        // The reference was cleared by the first call, so the second finds no page and must do
        // nothing, without an exception.
        GameEntry.BuiltinData.CloseLoading();
        Assert.Empty(game.Host.Exceptions);
    }
}
