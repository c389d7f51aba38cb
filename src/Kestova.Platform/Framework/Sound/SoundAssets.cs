using System.Text.Json;
using Kestova.Platform.Engine.Audio;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Framework.Sound;

/// <summary>Where the sound manager gets sound assets from, asynchronously, by asset path.</summary>
public interface ISoundAssetSource
{
    void LoadSound(string assetPath, int priority, Action<object> onLoaded, Action<string> onFailed);
}

/// <summary>Sound assets through the resource component, from the asset catalog.</summary>
public sealed class ResourceSoundSource : ISoundAssetSource
{
    public static readonly ResourceSoundSource Instance = new();

    public void LoadSound(string assetPath, int priority, Action<object> onLoaded, Action<string> onFailed)
    {
        var resources = ComponentRegistry.Get<ResourceLoader>();
        if (resources == null)
        {
            onFailed("There is no resource component to load sounds with.");
            return;
        }

        resources.LoadAsset(assetPath, priority, new LoadAssetCallbacks((_, asset, _, _) => onLoaded(asset), (_, _, error, _) => onFailed(error)));
    }
}

/// <summary>
/// The sound manifest: the sound clips of the game by asset path with their lengths in seconds, as JSON text
/// <c>{"clips": [{"path": "Assets/.../Click.ogg", "length": 0.15}, ...]}</c>. Its clips are registered in the
/// asset catalog, where the sound manager loads them from.
/// </summary>
public static class SoundManifest
{
    public const string DefaultPath = "audio/sounds.json";

    /// <summary>Registers the clips of the manifest below the content root; the number registered, or 0 with an error in the log.</summary>
    public static int RegisterFile(AssetCatalog catalog, string relativePath = DefaultPath)
    {
        var file = ContentRoot.Resolve(relativePath);
        if (file == null || !File.Exists(file))
        {
            EngineLog.Error($"The sound manifest '{relativePath}' is missing; no sound can be played.");
            return 0;
        }

        try
        {
            return Register(catalog, File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            EngineLog.Error($"The sound manifest '{relativePath}' cannot be read ({ex.Message}); no sound can be played.");
            return 0;
        }
    }

    /// <summary>Registers the clips of manifest text; the number registered.</summary>
    public static int Register(AssetCatalog catalog, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var n = 0;
        foreach (var entry in doc.RootElement.GetProperty("clips").EnumerateArray())
        {
            var path = entry.GetProperty("path").GetString();
            var length = entry.GetProperty("length").GetSingle();
            if (string.IsNullOrEmpty(path) || length < 0f)
            {
                EngineLog.Warning($"A sound manifest entry without a path or with a negative length is left out ('{path}').");
                continue;
            }

            catalog.Register(path, new SoundClip(Path.GetFileNameWithoutExtension(path), length));
            n++;
        }

        return n;
    }
}
