using System.Text.Json;
using Kestova.Platform.Engine.Audio;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Framework.Sound;

/// <summary>Where the sound manager gets sound assets from, asynchronously, by asset path.</summary>
public interface ISoundAssetSource
{
    void LoadSound(string assetPath, int priority, Action<object> onLoaded, Action<string> onFailed);
}

/// <summary>
/// The sound clips of the sound manifest (<see cref="ManifestPath"/> under the content root: asset paths with
/// their lengths in seconds), handed out asynchronously on the next frame. The sound manager's source until
/// the resource component's asset catalog serves them. A manifest that is missing or unreadable leaves the
/// catalog empty, with an error in the log.
/// </summary>
public sealed class SoundClipCatalog : ISoundAssetSource
{
    public const string ManifestPath = "audio/sounds.json";

    private readonly LocalCatalog<object> _catalog = new();
    private bool _manifestRead;

    public static SoundClipCatalog Current => EngineRuntime.Current.GetService<SoundClipCatalog>();

    public int Count
    {
        get
        {
            EnsureManifest();
            return _catalog.Count;
        }
    }

    public void Register(string assetPath, object asset) => _catalog.Register(assetPath, asset);

    public bool Contains(string assetPath)
    {
        EnsureManifest();
        return _catalog.Contains(assetPath);
    }

    public void LoadSound(string assetPath, int priority, Action<object> onLoaded, Action<string> onFailed)
    {
        EnsureManifest();
        _catalog.Load(assetPath, onLoaded, onFailed);
    }

    /// <summary>Reads manifest text: <c>{"clips": [{"path": "...", "length": 1.5}, ...]}</c>; the number of clips read.</summary>
    public int ReadManifest(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var n = 0;
        foreach (var entry in doc.RootElement.GetProperty("clips").EnumerateArray())
        {
            var path = entry.GetProperty("path").GetString();
            var length = entry.GetProperty("length").GetSingle();
            if (string.IsNullOrEmpty(path)) continue;
            var name = Path.GetFileNameWithoutExtension(path);
            _catalog.Register(path, new SoundClip(name, length));
            n++;
        }

        return n;
    }

    private void EnsureManifest()
    {
        if (_manifestRead) return;
        _manifestRead = true;
        var file = ContentRoot.Resolve(ManifestPath);
        if (file == null || !File.Exists(file))
        {
            EngineLog.Error($"The sound manifest '{ManifestPath}' is missing; no sound can be loaded from it.");
            return;
        }

        try
        {
            ReadManifest(File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            EngineLog.Error($"The sound manifest '{ManifestPath}' cannot be read ({ex.Message}); no sound can be loaded from it.");
        }
    }
}
