using System.Text.Json;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Skeleton;

/// <summary>
/// What a skeleton can play and wear, read from a JSON manifest under the content root
/// (<c>content/skeletons/NAME.json</c>):
/// <code>
/// {
///   "animations": { "walk": 0.8, "idle": 2.0 },          // name: duration in seconds, above 0
///   "skins": {                                            // optional; "default" is the base skin;
///                                                         // a skin maps slots to attachment names
///     "default": { "face": "face-plain" },
///     "face/common": { "face": "face-common" }
///   }
/// }
/// </code>
/// A bad entry is reported in the log and left out; the rest of the manifest still loads.
/// </summary>
public sealed class SkeletonManifest
{
    public const string BaseSkinName = "default";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, float> _durations;
    private readonly Dictionary<string, SkeletonSkin> _skins;

    private SkeletonManifest(string name, Dictionary<string, float> durations, List<string> slots, Dictionary<string, SkeletonSkin> skins)
    {
        Name = name;
        _durations = durations;
        Slots = slots;
        _skins = skins;
        BaseSkin = skins.GetValueOrDefault(BaseSkinName) ?? new SkeletonSkin(BaseSkinName, Array.Empty<KeyValuePair<string, string>>());
    }

    public string Name { get; }

    /// <summary>Every slot that some skin gives an attachment, in the order the manifest names them.</summary>
    public IReadOnlyList<string> Slots { get; }

    /// <summary>The skin named "default", or an empty one when the manifest has none; never null.</summary>
    public SkeletonSkin BaseSkin { get; }

    public IReadOnlyCollection<string> AnimationNames => _durations.Keys;

    public bool HasAnimation(string name) => _durations.ContainsKey(name);

    public bool TryGetDuration(string name, out float seconds) => _durations.TryGetValue(name, out seconds);

    /// <summary>The skin of that name; null when the manifest has none.</summary>
    public SkeletonSkin? GetSkin(string name) => _skins.GetValueOrDefault(name);

    /// <summary>Reads a manifest below the content root; null, with an error in the log, when it cannot.</summary>
    public static SkeletonManifest? Load(string relativePath)
    {
        var path = ContentRoot.Resolve(relativePath);
        if (path == null)
        {
            EngineLog.Error($"Skeleton manifest '{relativePath}' not loaded: the path is outside the content root.");
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Skeleton manifest '{relativePath}' not loaded: {ex.Message}");
            return null;
        }

        return Parse(Path.GetFileNameWithoutExtension(path), text);
    }

    /// <summary>Reads a manifest from its JSON text; null, with an error in the log, when the text is not one.</summary>
    public static SkeletonManifest? Parse(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("animations", out var animations) ||
                animations.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"Skeleton manifest '{name}' not loaded: it needs an object \"animations\" of names and durations.");
                return null;
            }

            var durations = ReadDurations(name, animations);
            var skins = root.TryGetProperty("skins", out var skinsElement) ? ReadSkins(name, skinsElement) : new Dictionary<string, SkeletonSkin>(StringComparer.Ordinal);
            return new SkeletonManifest(name, durations, SlotsOf(skins.Values), skins);
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"Skeleton manifest '{name}' not loaded: {ex.Message}");
            return null;
        }
    }

    private static Dictionary<string, float> ReadDurations(string name, JsonElement animations)
    {
        var durations = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var property in animations.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetSingle(out var seconds) &&
                float.IsFinite(seconds) && seconds > 0f)
            {
                durations[property.Name] = seconds;
            }
            else
            {
                EngineLog.Error($"Skeleton manifest '{name}': animation '{property.Name}' left out, its duration must be a number of seconds above 0.");
            }
        }

        return durations;
    }

    private static Dictionary<string, SkeletonSkin> ReadSkins(string name, JsonElement element)
    {
        var skins = new Dictionary<string, SkeletonSkin>(StringComparer.Ordinal);
        if (element.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Error($"Skeleton manifest '{name}': \"skins\" left out, it must be an object of skins.");
            return skins;
        }

        foreach (var skin in element.EnumerateObject())
        {
            if (skin.Value.ValueKind != JsonValueKind.Object ||
                skin.Value.EnumerateObject().Any(slot => slot.Value.ValueKind != JsonValueKind.String))
            {
                EngineLog.Error($"Skeleton manifest '{name}': skin '{skin.Name}' left out, it must map slots to attachment names.");
                continue;
            }

            skins[skin.Name] = new SkeletonSkin(skin.Name,
                skin.Value.EnumerateObject().Select(slot => KeyValuePair.Create(slot.Name, slot.Value.GetString()!)));
        }

        return skins;
    }

    private static List<string> SlotsOf(IEnumerable<SkeletonSkin> skins) =>
        skins.SelectMany(s => s.Attachments.Keys).Distinct(StringComparer.Ordinal).ToList();
}
