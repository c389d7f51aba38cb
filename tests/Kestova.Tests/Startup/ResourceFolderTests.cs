using System.Text;
using Kestova.Boot;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Tests.Support;
using Kestova.Procedure;
using Kestova.Tests.Support;
using Kestova.UI.Common;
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

    // Each planted kind is met by both forms of the folder: the system's handles, and the by-name form that other
    // systems use, run here too.
    public static IEnumerable<object?[]> PlantedInEitherForm => InEitherForm(Planted);

    public static IEnumerable<object?[]> NoRegularFileInEitherForm => InEitherForm(NoRegularFile);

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
    [MemberData(nameof(PlantedInEitherForm))]
    public async Task A_link_in_the_resource_folder_is_removed_as_a_link_and_nothing_it_reaches_is_read_written_or_removed(string form, string planted, string reaches, string told)
    {
        using var byName = Form(form);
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
        { "resources/version-list.json.tmp~", "a folder", null },
        { "resources/" + Updated + ".tmp~", "a folder holding a file and a link", Updated + ".tmp~/l is a link" },
        { "resources", "a named pipe", "resources is a named pipe where the resource update keeps a folder: it is removed." },
        { "resources", "a file", "resources is a file where the resource update keeps a folder: it is removed." },
        { "resources/Assets", "a named pipe", "resources/Assets is a named pipe where the resource update keeps a folder: it is removed." },
        { "resources/Assets", "a file", "resources/Assets is a file where the resource update keeps a folder: it is removed." },
    };

    /// <summary>
    /// Something that is no regular file where the update reads or writes, or no folder where it keeps one: it is
    /// never opened (a named pipe would hold the start for good) but removed, whatever it is, and the update ends,
    /// within a bound, as it does in a clean folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoRegularFileInEitherForm))]
    public async Task What_is_no_regular_file_is_never_opened_and_the_update_ends_as_in_a_clean_folder(string form, string planted, string oddity, string? told)
    {
        using var byName = Form(form);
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

    public static TheoryData<string, string, string> SwappedWhileTheUpdateRuns => new()
    {
        // while the start clears or writes, which folder is swapped for a link the moment the update comes to it, what the start tells
        { "clearing", "resources/Assets", "resources/Assets is a link" },
        { "clearing", "resources/Assets/Project", "resources/Assets/Project is a link" },
        { "clearing", "resources/Assets/Project/Configs", "resources/Assets/Project/Configs is a link" },
        { "writing", "resources/Assets", "resources/Assets is a link" },
        { "writing", "resources/Assets/Project", "resources/Assets/Project is a link" },
        { "writing", "resources/Assets/Project/Configs", "resources/Assets/Project/Configs is a link" },
    };

    /// <summary>
    /// A folder of the resource folder swapped for a link to a folder elsewhere between the update's look at it and
    /// its act on it, while it clears unlisted files or writes a download: the link is met as a link and removed, the
    /// folder elsewhere is unchanged byte for byte, and the start ends as it does without the swap.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwappedWhileTheUpdateRuns))]
    public async Task A_folder_swapped_for_a_link_while_the_update_clears_or_writes_has_nothing_it_reaches_written_or_removed(string step, string swapped, string told)
    {
        using var server = new VersionServer();
        server.Resources[Updated] = "updated text"u8.ToArray();
        using var elsewhere = new TempFolder();
        var dataFolder = AFolderFromAnEarlierStart(elsewhere);
        var before = OddFiles.Snapshot(elsewhere.Path);
        var swap = new Swap(dataFolder, elsewhere, swapped, "a link");

        await Within(() => AnUpdateAsInACleanFolder(server, dataFolder, told, world => path =>
        {
            if (step == "clearing" ? world.Current is ProcedureCheckResources : world.Current is ProcedureUpdateResources) swap.At(path);
        }));

        Assert.True(swap.Made);
        Assert.Equal(before, OddFiles.Snapshot(elsewhere.Path));
    }

    public static TheoryData<string, string> SwappedWhileALoadRuns => new()
    {
        // what is swapped the moment a load of the updated file comes to it, and for what
        { "resources/" + Updated, "a named pipe" },
        { "resources/" + Updated, "a link" },
        { "resources/Assets/Project/Configs", "a link" },
    };

    /// <summary>
    /// The updated file, or a folder on its way, swapped for a named pipe or a link between a load's look and its
    /// open: the load fails at once with a read error, reads nothing the link reaches, and the next start downloads
    /// the file again and loads it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwappedWhileALoadRuns))]
    public async Task A_file_swapped_for_a_pipe_or_a_link_while_it_loads_is_not_read_and_the_next_start_mends_it(string swapped, string oddity)
    {
        using var server = new VersionServer();
        server.Resources[Updated] = "updated text"u8.ToArray();
        using var elsewhere = new TempFolder();
        var dataFolder = AFolderFromAnEarlierStart(elsewhere);
        var before = OddFiles.Snapshot(elsewhere.Path);
        var swap = new Swap(dataFolder, elsewhere, swapped, oddity);

        await Within(() =>
        {
            using var world = StartupWorld.Boot(StartupResourceMode.Updatable, dataFolder);
            world.RunUntilByWallClock<ProcedurePreload>();
            GameEntry.Resource.BeforeEachFolderAct = swap.At;
            Assert.False(AssetCatalog.Current.TryLoad(Updated, out _, out var status, out var error));
            GameEntry.Resource.BeforeEachFolderAct = null;
            Assert.True(swap.Made);
            Assert.Equal((AssetLoadStatus.ReadError, true), (status, error.StartsWith($"Asset '{Updated}' could not be read: ", StringComparison.Ordinal)));

            world.Restart();
            world.RunUntilByWallClock<ProcedurePreload>();
            Assert.Equal("updated text", AssetCatalog.Current.LoadNow<TextAsset>(Updated)!.Text);
            Assert.DoesNotContain(OddFiles.Snapshot(Path.Combine(dataFolder.Path, "resources")).Values, type => type is "l" or "p");
        });

        Assert.Equal(before, OddFiles.Snapshot(elsewhere.Path));
    }

    /// <summary>
    /// A second process swaps a folder that 200 listed files download into with a link to a folder elsewhere, in one
    /// step and in a loop, for as long as the start runs: nothing elsewhere is written or removed, and once the
    /// swapping stops the next start gets every file into place.
    /// </summary>
    [Fact]
    public async Task A_folder_swapped_for_a_link_in_a_loop_while_files_download_into_it_has_nothing_elsewhere_written_or_removed()
    {
        using var server = new VersionServer();
        var names = Enumerable.Range(0, 200).Select(i => $"Assets/z/f{i:000}.txt").ToArray();
        foreach (var name in names) server.Resources[name] = Encoding.UTF8.GetBytes("server " + name);
        using var elsewhere = new TempFolder();
        foreach (var name in names) Write(elsewhere.Path, "z/" + Path.GetFileName(name), Encoding.UTF8.GetBytes("elsewhere " + name));
        var dataFolder = new TempFolder();
        var folder = Path.Combine(dataFolder.Path, "resources/Assets/z");
        Directory.CreateDirectory(folder);
        var before = OddFiles.Snapshot(elsewhere.Path);
        using var swapper = new Swapper(folder, Path.Combine(dataFolder.Path, "z-link"), Path.Combine(elsewhere.Path, "z"));

        await Within(() =>
        {
            using var world = StartupWorld.Boot(StartupResourceMode.Updatable, dataFolder);
            world.RunUntilByWallClock(() => world.Current is ProcedurePreload || StartupPrompt.Current != null, "the end of the update", 20);
            Assert.True(swapper.Stop() > 0);
            world.Restart();
            world.RunUntilByWallClock<ProcedurePreload>();
            foreach (var name in names) Assert.Equal("server " + name, AssetCatalog.Current.LoadNow<TextAsset>(name)!.Text);
        });

        Assert.Equal(before, OddFiles.Snapshot(elsewhere.Path));
    }

    /// <summary>
    /// Unlisted entries below resources/Assets whose names are no UTF-8 (a file, a link to a file outside, a file in
    /// a folder) are removed by the very bytes of their names, the link as a link, and nothing outside changes; the
    /// folder stays, emptied, as an unlisted folder of any name does.
    /// </summary>
    [Fact]
    public async Task Unlisted_entries_whose_names_are_no_utf8_are_removed_by_the_bytes_of_their_names()
    {
        using var server = new VersionServer();
        server.Resources[Updated] = "updated text"u8.ToArray();
        using var elsewhere = new TempFolder();
        Write(elsewhere.Path, "notes.txt", "notes"u8.ToArray());
        var dataFolder = new TempFolder();
        var assets = Path.Combine(dataFolder.Path, "resources/Assets");
        Directory.CreateDirectory(assets);
        var shell = System.Diagnostics.Process.Start("bash", ["-c", """
            cd "$1" && printf x > "$(printf 'bad\377\376name')" && ln -s "$2" "$(printf 'l\200ink')" &&
            mkdir "$(printf 'dir\303')" && printf y > "$(printf 'dir\303/f\377')"
            """, "bash", assets, Path.Combine(elsewhere.Path, "notes.txt")]);
        shell.WaitForExit();
        Assert.Equal(0, shell.ExitCode);
        var before = OddFiles.Snapshot(elsewhere.Path);

        Dictionary<string, string> left = [];
        await Within(() => AnUpdateAsInACleanFolder(server, dataFolder, $"{assets}/l\uFFFDink is a link", whileKept: () => left = OddFiles.Snapshot(assets)));

        Assert.Equal(["d"], left.Where(entry => entry.Key.Contains('\uFFFD')).Select(entry => entry.Value));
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

    private static IEnumerable<object?[]> InEitherForm(IEnumerable<object?[]> rows) =>
        from form in new[] { "by handle", "by name" } from row in rows select (object?[])[form, .. row];

    private static IDisposable? Form(string form) => form == "by name" ? FileSeam.Begin(byNameOnly: true) : null;

    // The start downloads the list and the resource and reads it from the data folder, telling what it removed; the
    // next start finds both in place and downloads nothing. The first start's acts on the folder may be watched, and
    // the folder looked at as the starts leave it, before it is removed with the world.
    private static void AnUpdateAsInACleanFolder(VersionServer server, TempFolder dataFolder, string? told, Func<StartupWorld, Action<string>>? beforeEachAct = null,
                                                 Action? whileKept = null)
    {
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable, dataFolder);
        if (beforeEachAct != null) GameEntry.Resource.BeforeEachFolderAct = beforeEachAct(world);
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
        whileKept?.Invoke();
    }

    // A data folder as an earlier start left it, with a file the list no longer names, and a folder elsewhere that
    // holds files at the same places below it, which a link to it would lead the update to.
    private static TempFolder AFolderFromAnEarlierStart(TempFolder elsewhere)
    {
        var dataFolder = new TempFolder();
        Write(dataFolder.Path, "resources/Assets/Project/Configs/Old.txt", "no longer listed"u8.ToArray());
        Write(elsewhere.Path, "resources/Assets/Project/Configs/Old.txt", "elsewhere's old"u8.ToArray());
        Write(elsewhere.Path, "resources/" + Updated, "elsewhere's text"u8.ToArray());
        Write(elsewhere.Path, "resources/Assets/Project/notes.txt", "notes"u8.ToArray());
        return dataFolder;
    }

    private static void Write(string folder, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Swaps an entry of the data folder, once, the first time the update acts on it: the entry is moved aside within
    /// the data folder, and a link to the same place below the folder elsewhere, or a named pipe, stands in its place.
    /// </summary>
    private sealed class Swap(TempFolder dataFolder, TempFolder elsewhere, string relativePath, string oddity)
    {
        public bool Made { get; private set; }

        public void At(string path)
        {
            var swapped = Path.Combine(dataFolder.Path, relativePath);
            if (Made || path != swapped) return;
            Made = true;
            var aside = Path.Combine(dataFolder.Path, "moved-aside");
            if (Directory.Exists(swapped)) Directory.Move(swapped, aside);
            else File.Move(swapped, aside);
            if (oddity == "a link") File.CreateSymbolicLink(swapped, Path.Combine(elsewhere.Path, relativePath));
            else OddFiles.NamedPipe(swapped);
        }
    }

    /// <summary>
    /// A thread that swaps a folder with a link to a folder elsewhere, in one step, again and again until stopped; when
    /// the update has removed the link, the real folder it left at the link's place is moved aside and a new link made.
    /// </summary>
    private sealed class Swapper : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        private int _exchanges;

        public Swapper(string folder, string link, string reaches)
        {
            _thread = new Thread(() =>
            {
                for (var aside = 0; !_stop; aside++)
                {
                    try
                    {
                        if (new FileInfo(link).LinkTarget == null)
                        {
                            if (Directory.Exists(link)) Directory.Move(link, $"{link}-aside-{aside}");
                            File.CreateSymbolicLink(link, reaches);
                        }

                        if (OddFiles.Exchange(folder, link)) _exchanges++;
                    }
                    catch (IOException)
                    {
                        // The update acted on the folder meanwhile; the next round starts from what is there now.
                    }
                }
            });
            _thread.Start();
        }

        /// <summary>Stops the swapping; gives how many swaps were made.</summary>
        public int Stop()
        {
            _stop = true;
            _thread.Join();
            return _exchanges;
        }

        public void Dispose() => Stop();
    }
}
