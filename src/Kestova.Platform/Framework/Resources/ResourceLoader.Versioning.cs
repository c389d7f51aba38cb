using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Download;
using Kestova.Platform.Framework.Events;

namespace Kestova.Platform.Framework.Resources;

/// <summary>What the check of the read-write version list found.</summary>
public enum CheckVersionListResult
{
    /// <summary>The read-write folder holds the list of the latest internal resource version.</summary>
    Updated,

    /// <summary>The list is missing, damaged or of another version: it must be downloaded.</summary>
    NeedUpdate,
}

/// <summary>The outcome of a resource check: moved and removed files, and the resources still to download with their lengths.</summary>
public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);

/// <summary>
/// The resource modes. Package and editor resources are the files of the content folder; initialising the
/// package checks that the folder is there. Updatable resources are checked against a version list that the
/// version server serves below <see cref="UpdatePrefixUri"/>: the list ("version-list.{hash}.dat") and each
/// resource ("{name}.{hash}.dat", hashes as eight hex digits) come GZip-compressed, and each is checked for
/// its length and CRC-32 before and after unpacking before it is written, atomically, to the read-write folder.
/// A resource equal to the shipped file needs no download. Every step completes on a later frame.
/// </summary>
public sealed partial class ResourceLoader
{
    public const string VersionListFileName = "version-list.json";

    private readonly List<(int Frame, Action Work)> _versioningWork = new();
    private ResourceVersionList? _versionList;
    private readonly List<ResourceVersionEntry> _toUpdate = new();
    private UpdateRun? _update;
    private int _versionListDownload;

    /// <summary>The address below which the version server serves the version list and the resources.</summary>
    public string UpdatePrefixUri { get; set; } = string.Empty;

    /// <summary>Failures of one resource after which its update gives up.</summary>
    public int UpdateRetryCount { get; set; } = 3;

    /// <summary>The folder the updated resources and their version list are written to.</summary>
    public string ReadWritePath => Path.Combine(EngineRuntime.Current.PersistentDataPath, "resources");

    /// <summary>
    /// Called with each path of the read-write folder just before the update or a load of an updated file opens,
    /// makes, moves or removes it: the seam where a test changes what stands there between a look and the act.
    /// Nothing sets it in the game.
    /// </summary>
    public Action<string>? BeforeEachFolderAct { get; set; }

    // Every path the update reads, writes or removes goes through the folder's rule; in a data folder that was out of
    // reach when its path was judged, none is reached.
    private ResourceFolder Folder => new(ReadWritePath, path => BeforeEachFolderAct?.Invoke(path), EngineRuntime.Current.PersistentDataUnreached);

    /// <summary>Resources the last check found to download.</summary>
    public int UpdateWaitingCount => _toUpdate.Count;

    public bool IsUpdatingResources => _update != null;

    /// <summary>Initialises the packaged resources: the content folder must hold its asset folder.</summary>
    public void InitResources(Action onComplete, Action<string>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Schedule(() =>
        {
            var assets = ContentRoot.Resolve(AssetCatalog.FileAssetRoot.TrimEnd('/'));
            if (assets != null && Directory.Exists(assets)) onComplete();
            else Report(onFailure, $"The packaged resources are missing: there is no folder '{AssetCatalog.FileAssetRoot}' in '{ContentRoot.Path}'.");
        });
    }

    /// <summary>Whether the read-write folder's version list is of <paramref name="latestInternalResourceVersion"/>.</summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        var list = ReadLocalVersionList(out var error, out var refused);
        if (refused) EngineLog.Warning($"{error} It is downloaded again.");
        return list != null && list.InternalResourceVersion == latestInternalResourceVersion ? CheckVersionListResult.Updated : CheckVersionListResult.NeedUpdate;
    }

    /// <summary>Downloads the version list of the given lengths and hashes, checks it and keeps it in the read-write folder.</summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListCompressedLength, int versionListCompressedHashCode,
        Action onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        var uri = CombineUri(UpdatePrefixUri, FormattableString.Invariant($"version-list.{versionListHashCode:x8}.dat"));
        if (uri == null)
        {
            Schedule(() => onFailure("No update address is set for the version list."));
            return;
        }

        var downloader = RequireDownloader();
        if (_versionListDownload != 0) downloader.RemoveDownload(_versionListDownload);
        _versionListDownload = downloader.AddDownload(uri, new DownloadCallbacks(
            (_, bytes) =>
            {
                _versionListDownload = 0;
                var plain = ResourceVersionList.Unpack(bytes, versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode, out var error);
                var list = plain == null ? null : ResourceVersionList.Parse(plain, out error);
                if (list == null)
                {
                    onFailure($"Version list '{uri}': {error}");
                    return;
                }

                try
                {
                    Folder.Write(VersionListFileName, plain!);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    onFailure($"The version list could not be written: {ex.Message}");
                    return;
                }

                _versionList = list;
                onSuccess();
            },
            (_, error) =>
            {
                _versionListDownload = 0;
                onFailure($"Version list '{uri}': {error}");
            }),
            versionListCompressedLength);
    }

    /// <summary>
    /// Compares the read-write version list with the files: read-write files the list no longer names, and every
    /// link below the asset folder, are removed first; then a resource whose read-write or shipped copy matches it
    /// is up to date (and loads from that copy), others are to download.
    /// </summary>
    public void CheckResources(CheckResourcesCompleteCallback onComplete, Action<string>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Schedule(() =>
        {
            var list = ReadLocalVersionList(out var error, out _);
            if (list == null)
            {
                Report(onFailure, error);
                return;
            }

            _versionList = list;
            _toUpdate.Clear();
            var folder = Folder;
            var removed = RemoveUnlisted(folder, list);
            var catalog = AssetCatalog.Current;
            catalog.ClearUpdatedFiles();
            long totalLength = 0, totalCompressed = 0;
            foreach (var entry in list.Resources)
            {
                if (Matches(ReadUpdated(folder, entry), entry))
                {
                    catalog.SetUpdatedFile(entry.Name, folder);
                    continue;
                }

                if (Matches(ReadShipped(AssetCatalog.FilePathOf(entry.Name), entry), entry)) continue;
                _toUpdate.Add(entry);
                totalLength += entry.Length;
                totalCompressed += entry.CompressedLength;
            }

            onComplete(0, removed, _toUpdate.Count, totalLength, totalCompressed);
        });
    }

    /// <summary>
    /// Downloads every resource the last check found, one after the other, each tried up to
    /// <see cref="UpdateRetryCount"/> times, with the start, changed, success and failure events; then calls back
    /// with whether every one of them was updated.
    /// </summary>
    public void UpdateResources(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_update != null) throw new InvalidOperationException("The resources are already being updated.");
        _update = new UpdateRun(new Queue<ResourceVersionEntry>(_toUpdate), onComplete);
        Schedule(NextDownload);
    }

    // The due work is taken in a method of its own: its lambdas capture the frame, and a capture made in this one
    // would cost an allocation on every frame, with work or without.
    private void UpdateVersioning(FrameClock clock)
    {
        if (_versioningWork.Count > 0) RunDueVersioningWork(clock.FrameCount);
    }

    private void RunDueVersioningWork(int now)
    {
        var ready = _versioningWork.Where(d => d.Frame < now).ToList();
        _versioningWork.RemoveAll(d => d.Frame < now);
        foreach (var (_, work) in ready)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, "resource versioning");
            }
        }
    }

    private void NextDownload()
    {
        var run = _update!;
        if (run.Current == null)
        {
            if (run.Queue.Count == 0)
            {
                _update = null;
                _toUpdate.Clear();
                _toUpdate.AddRange(run.Failed);
                run.OnComplete(run.Failed.Count == 0);
                return;
            }

            run.Current = run.Queue.Dequeue();
            run.RetryCount = 0;
        }

        var entry = run.Current;
        var folder = Folder;
        var path = folder.PathOf(entry.Name);
        var uri = CombineUri(UpdatePrefixUri, FormattableString.Invariant($"{entry.Name}.{entry.HashCode:x8}.dat")) ?? string.Empty;
        Fire(ResourceUpdateStartEventArgs.Create(entry.Name, path, uri, 0, entry.CompressedLength, run.RetryCount));
        if (uri.Length == 0)
        {
            Failed(run, entry, uri, "No update address is set for the resources.");
            return;
        }

        RequireDownloader().AddDownload(uri, new DownloadCallbacks(
            (_, bytes) =>
            {
                var plain = ResourceVersionList.Unpack(bytes, entry.Length, entry.HashCode, entry.CompressedLength, entry.CompressedHashCode, out var error);
                if (plain == null)
                {
                    Failed(run, entry, uri, error);
                    return;
                }

                try
                {
                    folder.Write(entry.Name, plain);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Failed(run, entry, uri, $"'{entry.Name}' could not be written: {ex.Message}");
                    return;
                }

                AssetCatalog.Current.SetUpdatedFile(entry.Name, folder);
                Fire(ResourceUpdateSuccessEventArgs.Create(entry.Name, path, uri, entry.Length, entry.CompressedLength));
                run.Current = null;
                Schedule(NextDownload);
            },
            (_, error) => Failed(run, entry, uri, error),
            (_, length) => Fire(ResourceUpdateChangedEventArgs.Create(entry.Name, path, uri, length, entry.CompressedLength))),
            entry.CompressedLength);
    }

    private void Failed(UpdateRun run, ResourceVersionEntry entry, string uri, string error)
    {
        run.RetryCount++;
        EngineLog.Warning($"Resource '{entry.Name}' failed to update ({run.RetryCount}/{UpdateRetryCount}): {error}");
        Fire(ResourceUpdateFailureEventArgs.Create(entry.Name, uri, run.RetryCount, UpdateRetryCount, error));
        if (run.RetryCount >= UpdateRetryCount)
        {
            run.Failed.Add(entry);
            run.Current = null;
        }

        Schedule(NextDownload);
    }

    // Null with the reason when there is no list to read; refused when something stands there that is not read.
    private ResourceVersionList? ReadLocalVersionList(out string error, out bool refused)
    {
        refused = false;
        var folder = Folder;
        FileRead read;
        try
        {
            read = folder.Read(VersionListFileName, ResourceVersionList.MaxListedLength);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"The version list could not be read: {ex.Message}";
            return null;
        }

        if (read.Refusal != null)
        {
            error = $"The version list {folder.PathOf(VersionListFileName)} is not read ({read.Refusal}).";
            refused = true;
            return null;
        }

        if (read.Bytes == null)
        {
            error = "There is no version list in the read-write folder.";
            return null;
        }

        return ResourceVersionList.Parse(read.Bytes, out error);
    }

    private static int RemoveUnlisted(ResourceFolder folder, ResourceVersionList list)
    {
        var listed = new HashSet<string>(list.Resources.Select(r => folder.PathOf(r.Name)), StringComparer.Ordinal);
        return folder.Clear(AssetCatalog.FileAssetRoot.TrimEnd('/'), listed);
    }

    private static bool Matches(byte[]? bytes, ResourceVersionEntry entry) =>
        bytes != null && bytes.Length == entry.Length && ResourceVersionList.Hash(bytes) == entry.HashCode;

    // The read-write copy of a resource when it is a regular file of no more than its listed length, reached through no link.
    private static byte[]? ReadUpdated(ResourceFolder folder, ResourceVersionEntry entry)
    {
        try
        {
            return folder.Read(entry.Name, entry.Length).Bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The shipped copy of a resource when it is a regular file of its listed length, read by the one rule.
    private static byte[]? ReadShipped(string? path, ResourceVersionEntry entry) =>
        path != null && RegularFile.Read(path, entry.Length).Bytes is { } bytes && bytes.Length == entry.Length ? bytes : null;

    private static string? CombineUri(string prefix, string relative)
    {
        if (string.IsNullOrWhiteSpace(prefix)) return null;
        return prefix.TrimEnd('/') + "/" + relative;
    }

    private void Schedule(Action work) => _versioningWork.Add((EngineRuntime.Current.Clock.FrameCount, work));

    private static void Report(Action<string>? onFailure, string error)
    {
        EngineLog.Warning(error);
        onFailure?.Invoke(error);
    }

    private static Downloader RequireDownloader() =>
        ComponentRegistry.Get<Downloader>() ?? throw new InvalidOperationException("There is no download component.");

    private static void Fire(BusEventArgs e) => EventBus.FireOnCurrent(null, e);

    private sealed class UpdateRun
    {
        public UpdateRun(Queue<ResourceVersionEntry> queue, Action<bool> onComplete)
        {
            Queue = queue;
            OnComplete = onComplete;
        }

        public Queue<ResourceVersionEntry> Queue { get; }

        public Action<bool> OnComplete { get; }

        public List<ResourceVersionEntry> Failed { get; } = new();

        public ResourceVersionEntry? Current { get; set; }

        public int RetryCount { get; set; }
    }
}
