using Kestova.Boot;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Tests.Support;
using Kestova.Procedure;
using Kestova.Tests.Support;
using static Kestova.Platform.Tests.Support.TimeBound;

namespace Kestova.Tests.Startup;

/// <summary>
/// The resource update reads, writes and removes only inside its own folder of the data folder: whatever is planted
/// there, nothing elsewhere changes, and the update ends as it does in a clean folder.
/// </summary>
public sealed class ResourceFolderTests
{
    private const string Updated = "Assets/Project/Configs/Extra.txt";
    private const string FirstRoad = "Launch > SDK > Splash > CheckVersion > UpdateVersion > CheckResources > UpdateResources > Preload";
    private const string NextRoad = "Launch > SDK > Splash > CheckVersion > CheckResources > Preload";

    public static TheoryData<string, string, string> Planted => new()
    {
        // what stands in the data folder, what it reaches in the folder elsewhere ("" for itself), what the start tells
        { "resources/Assets/evil", "", "resources/Assets/evil is a link" },
        { "resources/Assets/Project", "", "resources/Assets/Project is a link" },
        { "resources", "", "resources is a link" },
        { "resources/Assets", "", "resources/Assets is a link" },
        { "resources/version-list.json", "version-list.json", "resources/version-list.json is a link" },
        { "resources/" + Updated, "Configs/Extra.txt", Updated + " is a link" },
        { "resources/version-list.json.tmp~", "notes.txt", "resources/version-list.json.tmp~ is a link" },
        { "resources/" + Updated + ".tmp~", "notes.txt", Updated + ".tmp~ is a link" },
    };

    /// <summary>
    /// A link planted in the resource folder, to a folder elsewhere that holds the current version list, the
    /// resource as the server serves it wherever the link would lead the update to it, and files the list does not
    /// name: the link is removed as a link and told, the folder elsewhere is unchanged byte for byte, and the
    /// update downloads the list and the resource into the data folder as it does without the link.
    /// </summary>
    [Theory]
    [MemberData(nameof(Planted))]
    public async Task A_link_in_the_resource_folder_is_removed_as_a_link_and_nothing_it_reaches_is_read_written_or_removed(string planted, string reaches, string told)
    {
        using var server = new VersionServer();
        server.Resources[Updated] = "updated text"u8.ToArray();
        using var elsewhere = new TempFolder();
        foreach (var copy in new[] { Updated, "Project/Configs/Extra.txt", "Configs/Extra.txt" }) Write(elsewhere.Path, copy, server.Resources[Updated]);
        Write(elsewhere.Path, ResourceLoader.VersionListFileName, server.ListBytes());
        Write(elsewhere.Path, "notes.txt", "notes"u8.ToArray());
        Write(elsewhere.Path, "photo.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 1]);
        var dataFolder = new TempFolder();
        var link = Path.Combine(dataFolder.Path, planted);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, Path.Combine(elsewhere.Path, reaches));
        var before = OddFiles.Snapshot(elsewhere.Path);

        await Within(() => AnUpdateAsInACleanFolder(server, dataFolder, told));

        Assert.Equal(before, OddFiles.Snapshot(elsewhere.Path));
    }

    public static TheoryData<string, string, string?> NoRegularFile => new()
    {
        // where it stands in the data folder, what it is, what the start tells (null: nothing, it is only replaced)
        { "resources/version-list.json", "a named pipe", "resources/version-list.json is not read (it is a named pipe, not a file). It is downloaded again." },
        { "resources/version-list.json", "a link to a named pipe", "resources/version-list.json is a link" },
        { "resources/version-list.json.tmp~", "a named pipe", null },
        { "resources/" + Updated + ".tmp~", "a named pipe", null },
    };

    /// <summary>
    /// Something that is no regular file where the update reads or writes: it is never opened (a named pipe would
    /// hold the start for good), and the update ends, within a bound, as it does in a clean folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoRegularFile))]
    public async Task What_is_no_regular_file_is_never_opened_and_the_update_ends_as_in_a_clean_folder(string planted, string oddity, string? told)
    {
        using var server = new VersionServer();
        server.Resources[Updated] = "updated text"u8.ToArray();
        using var elsewhere = new TempFolder();
        var dataFolder = new TempFolder();
        var path = Path.Combine(dataFolder.Path, planted);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        OddFiles.NotAFile(oddity, path, elsewhere.Path);
        var before = OddFiles.Snapshot(elsewhere.Path);

        await Within(() => AnUpdateAsInACleanFolder(server, dataFolder, told));

        Assert.Equal(before, OddFiles.Snapshot(elsewhere.Path));
    }

    [Fact]
    public void A_listed_name_ending_in_tmp_is_a_resource_of_its_own_and_it_and_its_namesake_are_both_kept()
    {
        using var server = new VersionServer();
        // In this order: the neighbour is downloaded first, and then stands where the file's temporary file once did.
        server.Resources[Updated + ".tmp"] = "the file's neighbour"u8.ToArray();
        server.Resources[Updated] = "the file"u8.ToArray();
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        world.RunUntilByWallClock<ProcedurePreload>();
        Assert.Equal(FirstRoad, world.RoadText);
        world.Restart();
        world.RunUntilByWallClock<ProcedurePreload>();

        Assert.Equal(NextRoad, world.RoadText);
        Assert.Equal(1, server.Count("/res/" + Updated + ".tmp."));
        Assert.Equal("the file", AssetCatalog.Current.LoadNow<TextAsset>(Updated)!.Text);
        Assert.Equal("the file's neighbour", AssetCatalog.Current.LoadNow<TextAsset>(Updated + ".tmp")!.Text);
    }

    // The start downloads the list and the resource and reads it from the data folder, telling what it removed; the
    // next start finds both in place and downloads nothing.
    private static void AnUpdateAsInACleanFolder(VersionServer server, TempFolder dataFolder, string? told)
    {
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable, dataFolder);
        world.RunUntilByWallClock<ProcedurePreload>();
        Assert.Equal(FirstRoad, world.RoadText);
        Assert.Equal("updated text", AssetCatalog.Current.LoadNow<TextAsset>(Updated)!.Text);
        if (told != null) Assert.True(world.Game.Log.Contains(LogLevel.Warning, told), string.Join('\n', world.Game.Log.Lines.Select(l => l.Message)));
        var resources = Path.Combine(dataFolder.Path, "resources");
        Assert.Equal("f", OddFiles.Snapshot(Path.Combine(resources, Updated))[Path.Combine(resources, Updated)][..1]);
        Assert.DoesNotContain(OddFiles.Snapshot(resources).Values, type => type is "l" or "p");

        var downloads = server.Count("/res/");
        world.Restart();
        world.RunUntilByWallClock<ProcedurePreload>();
        Assert.Equal(NextRoad, world.RoadText);
        Assert.Equal(downloads, server.Count("/res/"));
        Assert.Equal("updated text", AssetCatalog.Current.LoadNow<TextAsset>(Updated)!.Text);
        Assert.Empty(world.Game.Host.Exceptions);
    }

    private static void Write(string folder, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
