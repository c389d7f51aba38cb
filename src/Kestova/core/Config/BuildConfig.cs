using System.Reflection;
using System.Text.RegularExpressions;
using Kestova.Config;
using Kestova.Platform.Framework.Resources;
using Kestova.Settings;
using Kestova.Utils;

namespace Kestova;

/// <summary>
/// The build configuration asset: one record slot per distribution channel, each an empty record until the
/// asset's values replace it. The game reads only <see cref="VantorI18n"/>. Ids and keys are build settings:
/// a text of the form "${Name}" in the asset stands for the build setting of that name, so the repository
/// holds placeholders and the real values come from an uncommitted local file or the environment.
/// </summary>
public sealed partial class BuildConfig
{
    /// <summary>The name the asset is loaded by.</summary>
    public const string AssetName = "BuildConfig";

    /// <summary>The asset's file in the content folder.</summary>
    public const string ContentFile = "build/build-config.json";

    private const string TAG = "Config";

    public AndroidChannelConfig Demo = new();
    public AndroidChannelConfig Pellaro = new();
    public AndroidSoravelChannelConfig Quorvel = new();
    public AndroidQuorvelOverSeaConfig QuorvelOverSea = new();
    public AndroidFyxConfig Fyx = new();
    public AndroidBelmutoConfig Bm = new();
    public AndroidBasicConfig Mrv = new();
    public DelmoraConfig Delmora = new();
    public ZennaConfig Zenna = new();
    public AndroidQuintaroConfig Quintaro = new();
    public AndroidRovikConfig Rovik = new();
    public AndroidVantorI18nConfig VantorI18n = new();
    public AndroidVantorI18nConfig VantorI18nMaxAds = new();
    public AndroidVantorI18nConfig VantorI18nAdMob = new();
    public AndroidDravoConfig Dravo = new();
    public AndroidFacebookConfig Facebook = new();
    public AndroidVantorConfig Vantor = new();
    public IOSChannelConfig DemoIOS = new();
    public IOSSoravelChannelConfig QuorvelIOS = new();
    public IOSChannelConfig PellaroIOS = new();
    public IOSROVIKConfig RovikIOS = new();
    public IOSFyxConfig FyxIOS = new();
    public IOSI18nBm BmI18nIOS = new();
    public IOSVantorI18nConfig VantorI18nIOS = new();

    /// <summary>
    /// Reads the asset: its JSON, every "${Name}" replaced by that build setting, and every record, list or text
    /// that the JSON leaves out or sets to null made empty. A missing or unreadable asset gives an empty
    /// configuration and an error in the log that never shows a value.
    /// </summary>
    public static BuildConfig Load()
    {
        var read = ContentRoot.Resolve(ContentFile) is { } path ? BuildFile.Read(path) : default;
        BuildConfig? config = null;
        if (read.Bytes != null)
        {
            try
            {
                config = new JsonSettingHelper().ToObject<BuildConfig>(new StreamReader(new MemoryStream(read.Bytes)).ReadToEnd());
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException)
            {
                KestovaLogger.LogError(TAG, $"The build configuration {ContentFile} could not be read ({ex.GetType().Name}); every channel record is empty.");
            }
        }
        else if (read.Refusal == null) KestovaLogger.LogError(TAG, $"The build configuration {ContentFile} is missing; every channel record is empty.");
        else if (read.TooLarge) KestovaLogger.LogError(TAG, $"The build configuration {ContentFile} could not be read ({read.Refusal}); every channel record is empty.");
        else KestovaLogger.LogError(TAG, $"The build configuration {ContentFile} is not read ({read.Refusal}); every channel record is empty.");

        config ??= new BuildConfig();
        Complete(config);
        return config;
    }

    // Fills what is missing with empty values and puts the build settings in place of their references.
    private static void Complete(object record)
    {
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(record);
            if (field.FieldType == typeof(string))
            {
                field.SetValue(record, Resolve((string?)value));
            }
            else if (field.FieldType == typeof(List<string>))
            {
                var list = (List<string>?)value ?? new List<string>();
                for (var i = 0; i < list.Count; i++) list[i] = Resolve(list[i]);
                field.SetValue(record, list);
            }
            else if (field.FieldType.IsClass)
            {
                value ??= Activator.CreateInstance(field.FieldType)!;
                Complete(value);
                field.SetValue(record, value);
            }
        }
    }

    private static string Resolve(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var match = SettingReference().Match(text);
        return match.Success ? BuildSettings.Get(match.Groups[1].Value) : text;
    }

    // Only a whole text is a reference: \z, as "$" would also match before a final line feed.
    [GeneratedRegex(@"\A\$\{([A-Za-z0-9_.]+)\}\z")]
    private static partial Regex SettingReference();
}
