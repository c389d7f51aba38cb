using Kestova.Platform.Engine.Files;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Framework.Resources;

/// <summary>
/// Every asset a runtime can load, by asset path. Object templates and manifest entries (sprites, sounds,
/// skeletal animations) are registered by code; text and binary assets are the files below the content
/// root's "Assets/" folder, read when loaded. A path that is neither fails like a missing asset, and no path
/// reaches a file outside that folder, except the updated copies of file assets that the resource update
/// has checked and written to its read-write folder, which replace the shipped ones.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>The folder of the content root that holds the file assets; asset paths start with it.</summary>
    public const string FileAssetRoot = "Assets/";

    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceFolder> _updatedFiles = new(StringComparer.Ordinal);

    /// <summary>The catalog of the running runtime.</summary>
    public static AssetCatalog Current => EngineRuntime.Current.GetService<AssetCatalog>();

    public int RegisteredCount => _registered.Count;

    /// <summary>Registers an object template under its asset path; a later registration replaces it.</summary>
    public void RegisterTemplate(string assetPath, ObjectTemplate template) => Register(assetPath, template);

    public void RegisterTemplate(string assetPath, Func<SceneObject> build) => Register(assetPath, new ObjectTemplate(assetPath, build));

    /// <summary>Registers any asset object (a manifest entry, a template) under its path.</summary>
    public void Register(string assetPath, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(asset);
        _registered[assetPath] = asset;
    }

    public bool Unregister(string assetPath) => _registered.Remove(assetPath);

    /// <summary>
    /// Makes loads of a file asset read its updated copy, at the asset path in the resource update's folder, by that
    /// folder's rule; only the resource update, which checked the copy, sets one.
    /// </summary>
    internal void SetUpdatedFile(string assetPath, ResourceFolder folder) => _updatedFiles[assetPath] = folder;

    internal void ClearUpdatedFiles() => _updatedFiles.Clear();

    /// <summary>Whether a registered asset or a content file answers to the path.</summary>
    public bool Contains(string assetPath) =>
        !string.IsNullOrEmpty(assetPath) && (_registered.ContainsKey(assetPath)
            || (_updatedFiles.TryGetValue(assetPath, out var folder) ? folder.Holds(assetPath) : FilePathOf(assetPath) is { } path && File.Exists(path)));

    /// <summary>
    /// Loads an asset at once: the registered object, or a <see cref="TextAsset"/> of the file. False with a
    /// reason when the path names nothing in the catalog or the file cannot be read.
    /// </summary>
    public bool TryLoad(string assetPath, out object? asset, out AssetLoadStatus status, out string error)
    {
        asset = null;
        status = AssetLoadStatus.Success;
        error = string.Empty;
        if (string.IsNullOrEmpty(assetPath))
        {
            status = AssetLoadStatus.NotFound;
            error = "The asset path is empty.";
            return false;
        }

        if (_registered.TryGetValue(assetPath, out var registered))
        {
            asset = registered;
            return true;
        }

        FileRead read;
        try
        {
            read = _updatedFiles.TryGetValue(assetPath, out var folder) ? folder.Read(assetPath, ResourceVersionList.MaxListedLength) : ReadShipped(assetPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            read = FileRead.Refused(ex.Message);
        }

        if (read.Bytes != null)
        {
            asset = new TextAsset(assetPath, read.Bytes);
            return true;
        }

        status = read.Refusal == null ? AssetLoadStatus.NotFound : AssetLoadStatus.ReadError;
        error = read.Refusal == null ? $"Asset '{assetPath}' is not in the catalog." : $"Asset '{assetPath}' could not be read: {read.Refusal}";
        return false;
    }

    // The shipped file of a file asset of the content folder, read by the same rule; nothing when the path names none.
    private static FileRead ReadShipped(string assetPath) =>
        FilePathOf(assetPath) is { } file ? RegularFile.Read(file, ResourceVersionList.MaxListedLength) : default;

    /// <summary>Loads an asset at once, as the engine does for the values a builder wires in; null when absent.</summary>
    public T? LoadNow<T>(string assetPath) where T : class =>
        TryLoad(assetPath, out var asset, out _, out _) ? asset as T : null;

    // Only paths below "Assets/" of the content root are files of the catalog; ContentRoot refuses any
    // path that climbs out of the root, and the prefix test keeps the rest of the content folder private.
    internal static string? FilePathOf(string assetPath)
    {
        if (!assetPath.StartsWith(FileAssetRoot, StringComparison.Ordinal) || assetPath.Contains('\\')) return null;
        var full = ContentRoot.Resolve(assetPath);
        if (full == null) return null;
        var assetsRoot = ContentRoot.Resolve(FileAssetRoot.TrimEnd('/'));
        return assetsRoot != null && full.StartsWith(assetsRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Why a load failed.</summary>
public enum AssetLoadStatus
{
    Success,
    NotFound,
    WrongType,
    ReadError,
}
